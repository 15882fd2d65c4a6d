using System.Numerics;

namespace Klono.Platform;

/// <summary>
/// A follow camera rig: it glides after its target and drives the main camera's position and
/// lens size while it is enabled.
/// </summary>
public sealed class FollowRig : Behaviour
{
    public Transform? Target { get; set; }
    /// <summary>Seconds to close most of the distance on each axis; 0 follows rigidly.</summary>
    public Vector2 Damping { get; set; } = new(1f, 1f);
    public Vector2 Offset { get; set; }
    /// <summary>The orthographic size the rig gives the main camera.</summary>
    public float LensOrthographicSize { get; set; } = 5f;

    protected internal override void OnFrame()
    {
        float dt = Time.DeltaTime;
        if (Target is not null && !Target.Object.IsDestroyed)
        {
            var pos = Transform.Position;
            var goal = Target.Position + new Vector3(Offset, 0);
            pos.X = Approach(pos.X, goal.X, Damping.X, dt);
            pos.Y = Approach(pos.Y, goal.Y, Damping.Y, dt);
            Transform.Position = pos;
        }
        var main = GameCamera.Main(Scene);
        if (main is null || main.Object == Object) return;
        var cam = main.Transform.Position;
        main.Transform.Position = new Vector3(Transform.Position.X, Transform.Position.Y, cam.Z);
        main.OrthographicSize = LensOrthographicSize;
    }

    private static float Approach(float from, float to, float damping, float dt)
    {
        if (damping <= 0) return to;
        // Exponential easing: about 99 % of the gap closes in `damping` seconds, whatever the frame rate.
        float k = 1f - MathF.Exp(-4.6f * dt / damping);
        return from + (to - from) * k;
    }
}
