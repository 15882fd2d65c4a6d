using System.Numerics;
using Klono.Game;
using Klono.Platform;

namespace Platformer;

/// <summary>
/// On "Main Camera": follows the hero with a look-ahead in the direction he faces, or in hint
/// mode flies to the level's next hint position.
/// </summary>
[FindsTag("Player")]
public class CameraController : Behaviour
{
    public const float HintFlightSpeed = 10f;

    public List<Transform> poshint = new();
    public float damping = 1.5f;
    public Vector2 offset;
    /// <summary>The hero starts facing left: the first framing leads to his left.</summary>
    public bool faceLeft;
    /// <summary>
    /// The most of the view's height the ground below the hero's feet may take, on any screen
    /// shape: a tall view frames higher so the ground doesn't fill it. 0 leaves it to `offset`.
    /// </summary>
    public float groundShare;
    /// <summary>
    /// The highest the lift may raise the view's bottom edge (world y), so over a pit or a river
    /// far below the hero the view still reaches down to the level's ground and water. None when NaN.
    /// </summary>
    public float viewFloor = float.NaN;

    /// <summary>Showing the level's hint marks instead of following the hero.</summary>
    public bool hint { get; private set; }
    /// <summary>The hero's x rounded to the whole unit, when the camera last found him.</summary>
    public int lastX { get; private set; }

    private GameCamera? view;
    private Transform? player;
    private Transform? playerParent;
    private bool comingBack;

    protected override void OnFirstFrame()
    {
        offset = new Vector2(MathF.Abs(offset.X), offset.Y);
        view = GetComponent<GameCamera>();
        FindPlayer(faceLeft);
    }

    public void FindPlayer(bool playerFaceLeft)
    {
        var followed = Scene.FindWithTag("Player");
        // Without a hero the camera stays where the scene put it.
        if (followed is null) return;
        player = followed.Transform;
        playerParent = followed.Transform.Parent;
        var p = player.Position;
        lastX = (int)MathF.Round(p.X, MidpointRounding.ToEven);
        float x = playerFaceLeft ? p.X - offset.X : p.X + offset.X;
        Transform.Position = new Vector3(x, FramedY(FeetY(), p.Y + offset.Y), Transform.Position.Z);
    }

    protected override void OnFrame()
    {
        HoldKeepWhileAway();
        float dt = Time.DeltaTime;
        var cam = Transform.Position;
        if (hint)
        {
            var target = targetObject();
            if (target is null) return;
            // The hint view puts its marks round the middle: what it shows stands there, unlifted.
            var goal = new Vector3(target.Position.X, target.Position.Y + offset.Y, cam.Z);
            Transform.Position = MoveTowards(cam, goal, HintFlightSpeed * dt);
            return;
        }
        if (player is null || player.Object.IsDestroyed) return;
        var p = player.Position;
        bool facingLeft = playerParent is not null && playerParent.LocalScale.X < 0;
        float desiredX = facingLeft ? p.X - offset.X : p.X + offset.X;
        float desiredY = FramedY(FeetY(), p.Y + offset.Y);
        float k = Math.Clamp(damping * dt, 0f, 1f);
        Transform.Position = new Vector3(cam.X + (desiredX - cam.X) * k, cam.Y + (desiredY - cam.Y) * k, cam.Z);
    }

    private float FeetY() => playerParent?.Position.Y ?? player?.Position.Y ?? 0f;

    /// <summary>The height to look from: <paramref name="followY"/>, raised where the ground below <paramref name="groundY"/> would take more than `groundShare` of the view.</summary>
    public float FramedY(float groundY, float followY)
    {
        if (groundShare <= 0) return followY;
        float half = ViewHalfHeight();
        float lifted = groundY + (1 - 2 * groundShare) * half;
        if (float.IsFinite(viewFloor)) lifted = MathF.Min(lifted, viewFloor + half);
        return MathF.Max(followY, lifted);
    }

    /// <summary>
    /// How much higher than `offset` alone the view looks on this screen, so the backdrop can
    /// stay where it stands over the ground rather than rise with the view.
    /// </summary>
    public float FramingLift()
    {
        float follow = (player?.LocalPosition.Y ?? 0f) + offset.Y;
        return FramedY(0f, follow) - follow;
    }

    // The size `screen` sets this frame, so the first framing is already right for the window.
    private float ViewHalfHeight()
    {
        int w = Engine.Application.ScreenWidth, h = Engine.Application.ScreenHeight;
        if (GetComponent<screen>() is { Enabled: true } fit) return screen.SizeFor(fit.WidthFor(w, h), w, h);
        return view?.OrthographicSize ?? GetComponent<GameCamera>()?.OrthographicSize ?? 0f;
    }

    // The view keeps the hero on screen, except on a hint's flight and on the glide back from
    // it, which would otherwise jump straight to him.
    private void HoldKeepWhileAway()
    {
        if (view is null) return;
        if (hint) comingBack = true;
        else if (comingBack && view.ShowsKept(Engine.Application.ScreenWidth, Engine.Application.ScreenHeight)) comingBack = false;
        view.KeepHeld = hint || comingBack;
    }

    /// <summary>The first hint position still worth showing, or null.</summary>
    public Transform? targetObject()
    {
        bool enemyLevel = Scene.Name is "misi 3.1" or "misi 3.2" or "misi 3.3" or "misi 3.4";
        foreach (var t in poshint)
        {
            if (t is null || t.Object.IsDestroyed) continue;
            if (enemyLevel) return t;
            // A box's first child shows once the box has been opened.
            if (t.ChildCount > 0 && !t.GetChild(0).Object.ActiveSelf) return t;
        }
        return null;
    }

    public void hintTrigger() => hint = !hint;

    private static Vector3 MoveTowards(Vector3 from, Vector3 to, float maxStep)
    {
        var delta = to - from;
        float distance = delta.Length();
        return distance <= maxStep || distance == 0 ? to : from + delta / distance * maxStep;
    }
}
