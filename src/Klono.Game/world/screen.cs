using Klono.Platform;

namespace Klono.Game;

/// <summary>
/// Sets the orthographic size each frame so that `sceneWidth` world units fit across the screen:
/// on "Main Camera" its own camera, anywhere else the follow rig's lens. A window taller than wide
/// fits `tallSceneWidth` instead where it is set, so the hero is not lost in a tall strip of sky.
/// </summary>
public class screen : Behaviour
{
    public float sceneWidth = 10f;
    /// <summary>The width fitted on a window taller than wide; 0 keeps `sceneWidth`.</summary>
    public float tallSceneWidth;
    private GameCamera? camera;

    /// <summary>The width this window fits.</summary>
    public float WidthFor(int width, int height) => height > width && tallSceneWidth > 0 ? tallSceneWidth : sceneWidth;

    protected override void OnFirstFrame() => camera = GetComponent<GameCamera>();

    /// <summary>The size for a screen of W × H pixels.</summary>
    public static float SizeFor(float sceneWidth, int width, int height)
    {
        float h = sceneWidth / width * 0.5f * height;
        return h - (1f - 5f / h);
    }

    protected override void OnFrame()
    {
        int w = Engine.Application.ScreenWidth, h = Engine.Application.ScreenHeight;
        float size = SizeFor(WidthFor(w, h), w, h);
        if (Object.Name == "Main Camera")
        {
            if (camera is not null) camera.OrthographicSize = size;
        }
        else if (GetComponent<FollowRig>() is { } rig)
        {
            rig.LensOrthographicSize = size;
        }
    }
}
