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
    /// Real seconds the window holds the game still, for the weight of a heavy hit. Only a
    /// window playing on the wall clock honours it; headless runs and screenshots step on, so
    /// playthroughs are the same with or without it.
    /// </summary>
    public float HitPause { get; set; }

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
