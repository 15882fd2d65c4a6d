using System.Numerics;
using Klono.Platform;

namespace Klono.Game;

/// <summary>
/// A blade thrown by the boss: it flies level the way the boss faced, hurts the hero it passes
/// (his own rule, by its tag "kerisSingo"), stops hurting once the boss is beaten, and is removed
/// once it is far from the boss.
/// </summary>
[FindsTag("singo")]
[NeedsComponent(typeof(Body))]
public class kerisSingo : Behaviour
{
    /// <summary>A blade this far from the boss, sideways, is gone.</summary>
    public const float Reach = 25f;

    public float speedKeris;

    private SceneObject? player;
    private float direction;

    private singo? boss;

    protected override void OnEnable()
    {
        player = Need.Tagged(Scene, "singo");
        boss = player.GetComponent<singo>();
        // The boss's picture is mirrored by scale: +1 faces left, −1 faces right.
        float s = player.Transform.LocalScale.X;
        direction = s > 0 ? MathF.Ceiling(s) : MathF.Floor(s);
        var own = Transform.LocalScale;
        Transform.LocalScale = new Vector3(direction * own.X, own.Y, 0);
    }

    protected override void OnPhysicsStep()
    {
        if (player is null) return;
        var body = GetComponent<Body>();
        if (body is not null) body.Velocity = new Vector2(speedKeris * direction, 0);

        float x = Transform.Position.X, bossX = player.Transform.Position.X;
        if (x > bossX + Reach || x < bossX - Reach) Destroy(Object);

        if (boss is { HP: <= 0 } && GetComponent<PolygonCollider>() is { Enabled: true } edge) edge.Enabled = false;
    }
}
