using System.Numerics;
using Klono.Platform;

namespace Klono.Game;

/// <summary>
/// The thrown spear: takes the hero's facing and one spear from his stock when it appears, then
/// flies level until it is too far from him.
/// </summary>
[Finds("Player")]
public class tombakShot : Behaviour
{
    /// <summary>A spear farther than this from the hero, left or right, is gone.</summary>
    public const float MaxHeroDistance = 25f;

    public float speedTombak;

    /// <summary>The way the hero faced when he threw it.</summary>
    public float direction { get; private set; }

    private SceneObject? player;

    protected override void OnEnable()
    {
        player = Need.Object(Scene, "Player");
        float s = player.Transform.LocalScale.X;
        direction = s > 0 ? MathF.Ceiling(s) : MathF.Floor(s);
        var own = Transform.LocalScale;
        Transform.LocalScale = new Vector3(direction * own.X, own.Y, 0);
        Need.Component<Klono.Game.player>(player, "\"Player\"").tombakTotal -= 1;
    }

    protected override void OnPhysicsStep()
    {
        if (GetComponent<Body>() is { } body) body.Velocity = new Vector2(speedTombak * direction, 0);
        if (player is null) return;
        float x = Transform.Position.X;
        float heroX = player.Transform.Position.X;
        if (x > heroX + MaxHeroDistance || x < heroX - MaxHeroDistance) Destroy(Object);
    }
}
