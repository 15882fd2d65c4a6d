using System.Numerics;
using Klono.Platform;

namespace Klono.Game;

/// <summary>
/// A background layer that follows `cam` by `parallaxEffect` and jumps by whole sprite widths so
/// it never runs out under the camera. Vertically it follows the camera less the camera's
/// framing lift, so on a tall screen a layer keeps its place over the ground; the sky keeps to
/// the view.
/// </summary>
[NeedsComponent(typeof(SpriteRenderer))]
public class parallax : Behaviour
{
    public SceneObject? cam;
    public float parallaxEffect;
    public float parallaxEffectY;

    /// <summary>The layer's picture's width: it jumps on by this once the view is that far away.</summary>
    public float length { get; private set; }
    /// <summary>The layer's x before the view's share is added, moved on by a length at each jump.</summary>
    public float startpos { get; private set; }

    private float startposY;
    private Platformer.CameraController? framing;

    protected override void OnCreate()
    {
        startpos = Transform.Position.X;
        startposY = Transform.Position.Y;
        var sprite = GetComponent<SpriteRenderer>();
        length = sprite is null ? 0 : sprite.DrawSize.X * MathF.Abs(Transform.LossyScale.X);
    }

    protected override void OnPhysicsStep()
    {
        if (cam is null) return;
        var c = cam.Transform.Position;
        framing ??= cam.GetComponent<Platformer.CameraController>();
        // A layer as far as the sky keeps to the view itself.
        float lift = parallaxEffect >= 1 ? 0f : framing?.FramingLift() ?? 0f;
        float r = c.X * (1 - parallaxEffect);
        float d = c.X * parallaxEffect;
        Transform.Position = new Vector3(startpos + d, startposY + (c.Y - lift) * parallaxEffectY, Transform.Position.Z);
        if (r > startpos + length) startpos += length;
        else if (r < startpos - length) startpos -= length;
    }
}
