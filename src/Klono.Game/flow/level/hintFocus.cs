using System.Numerics;
using Klono.Platform;
using Platformer;

namespace Klono.Game;

/// <summary>
/// The marks in the middle of the hint view: they show only once the camera has arrived where the
/// hint points, so they never frame the ground it flies over (a hint that follows a walking enemy
/// is reached a little later than one on a box).
/// </summary>
[NeedsComponent(typeof(ImageWidget))]
public class hintFocus : Behaviour
{
    /// <summary>How near (world units) the camera must be to its hint position to have arrived.</summary>
    public const float ArrivedWithin = 0.25f;

    [Required]
    public CameraController? camera;

    protected override void OnEnable() => Follow();

    protected override void OnFrame() => Follow();

    private void Follow()
    {
        var marks = Need.Component<ImageWidget>(Object);
        var cam = Need.Set(camera, nameof(camera));
        marks.Enabled = cam.targetObject() is { } target && Arrived(cam, target);
    }

    private static bool Arrived(CameraController cam, Transform target)
    {
        var at = cam.Transform.Position;
        var goal = new Vector2(target.Position.X, target.Position.Y + cam.offset.Y);
        return Vector2.Distance(new Vector2(at.X, at.Y), goal) <= ArrivedWithin;
    }
}
