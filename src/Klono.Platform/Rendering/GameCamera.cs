using System.Numerics;

namespace Klono.Platform;

/// <summary>An orthographic camera looking down the z axis at its object's position.</summary>
public sealed class GameCamera : Behaviour
{
    /// <summary>Half the height of the view, in world units.</summary>
    public float OrthographicSize { get; set; } = 5f;
    public Color BackgroundColor { get; set; } = Color.FromHex("#8FC3E8");
    /// <summary>
    /// Added to where the view looks from, for a shake; it moves only the picture, never the
    /// camera's transform, so nothing that follows the camera shakes with it.
    /// </summary>
    public System.Numerics.Vector2 ShakeOffset { get; set; }
    /// <summary>
    /// Real seconds the game is held still, for the weight of a heavy hit. The frame stepper
    /// honours it in every loop (window, screenshots, `sim`), so a playthrough ends the same in each.
    /// </summary>
    public float HitPause { get; set; }

    /// <summary>
    /// The point kept in view, with the box around it (<see cref="KeepMin"/> to
    /// <see cref="KeepMax"/>, from the point) and <see cref="KeepMargin"/> to spare on every side.
    /// </summary>
    public Transform? Keep { get; set; }
    public Vector2 KeepMin { get; set; }
    public Vector2 KeepMax { get; set; }
    public float KeepMargin { get; set; }
    /// <summary>Set while the view is meant to be elsewhere (a look at what lies ahead).</summary>
    public bool KeepHeld { get; set; }
    /// <summary>The level's edges the view never looks past; none where left empty.</summary>
    public float? BoundLeft { get; set; }
    public float? BoundRight { get; set; }
    public float? BoundBottom { get; set; }
    public float? BoundTop { get; set; }

    /// <summary>Half the width and height of the world the view shows on this screen.</summary>
    public Vector2 HalfView(int screenWidth, int screenHeight) =>
        new(OrthographicSize * Math.Max(1, screenWidth) / Math.Max(1, screenHeight), OrthographicSize);

    /// <summary>
    /// Moves the camera as little as it takes for the kept box to be in view with its margin, then
    /// keeps the view inside the level's edges (centred between them where it is wider than the
    /// level). Run once a frame after everything that moves the camera.
    /// </summary>
    public void FitView(int screenWidth, int screenHeight)
    {
        var half = HalfView(screenWidth, screenHeight);
        var p = Transform.Position;
        float x = p.X, y = p.Y;
        if (Keep is { } keep && !keep.Object.IsDestroyed && !KeepHeld)
        {
            var k = keep.Position;
            x = KeepAxis(x, half.X, k.X + KeepMin.X - KeepMargin, k.X + KeepMax.X + KeepMargin);
            y = KeepAxis(y, half.Y, k.Y + KeepMin.Y - KeepMargin, k.Y + KeepMax.Y + KeepMargin);
        }
        x = BoundAxis(x, half.X, BoundLeft, BoundRight);
        y = BoundAxis(y, half.Y, BoundBottom, BoundTop);
        if (x != p.X || y != p.Y) Transform.Position = new Vector3(x, y, p.Z);
    }

    /// <summary>Whether the kept box, without its margin, is wholly in view.</summary>
    public bool ShowsKept(int screenWidth, int screenHeight)
    {
        if (Keep is not { } keep || keep.Object.IsDestroyed) return true;
        var half = HalfView(screenWidth, screenHeight);
        var c = Transform.Position;
        var k = keep.Position;
        return k.X + KeepMin.X >= c.X - half.X && k.X + KeepMax.X <= c.X + half.X
            && k.Y + KeepMin.Y >= c.Y - half.Y && k.Y + KeepMax.Y <= c.Y + half.Y;
    }

    /// <summary>The centre nearest to <paramref name="centre"/> that shows lo..hi, or their middle when they don't fit.</summary>
    public static float KeepAxis(float centre, float half, float lo, float hi) =>
        hi - lo >= 2 * half ? (lo + hi) / 2 : Math.Clamp(centre, hi - half, lo + half);

    /// <summary>The centre nearest to <paramref name="centre"/> that looks past neither edge; between them when both can't be kept.</summary>
    public static float BoundAxis(float centre, float half, float? lo, float? hi)
    {
        if (lo is { } l && hi is { } h && h - l <= 2 * half) return (l + h) / 2;
        if (lo is { } left) centre = Math.Max(centre, left + half);
        if (hi is { } right) centre = Math.Min(centre, right - half);
        return centre;
    }

    /// <summary>The scene's main camera: the object tagged "MainCamera", else the one named "Main Camera".</summary>
    public static GameCamera? Main(Scene scene) =>
        scene.FindWithTag("MainCamera")?.GetComponent<GameCamera>()
        ?? scene.Find("Main Camera")?.GetComponent<GameCamera>();

    /// <summary>World units per screen pixel for a screen of this height.</summary>
    public float UnitsPerPixel(int screenHeight) => 2f * OrthographicSize / Math.Max(1, screenHeight);

    /// <summary>A screen pixel (origin top-left, y down) on the world plane z = 0.</summary>
    public Vector2 ScreenToWorld(Vector2 screen, int screenWidth, int screenHeight)
    {
        float upp = UnitsPerPixel(screenHeight);
        var p = Transform.Position;
        return new Vector2(p.X + (screen.X - screenWidth / 2f) * upp, p.Y - (screen.Y - screenHeight / 2f) * upp);
    }

    public Vector2 WorldToScreen(Vector2 world, int screenWidth, int screenHeight)
    {
        float upp = UnitsPerPixel(screenHeight);
        var p = Transform.Position;
        return new Vector2(screenWidth / 2f + (world.X - p.X) / upp, screenHeight / 2f - (world.Y - p.Y) / upp);
    }
}
