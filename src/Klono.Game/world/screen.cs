using Klono.Platform;

namespace Klono.Game;

/// <summary>
/// Sets the orthographic size each frame so that `sceneWidth` world units fit across the screen:
/// on "Main Camera" its own camera, anywhere else the follow rig's lens.
/// </summary>
public class screen : Behaviour
{
    public float sceneWidth = 10f;
    private GameCamera? camera;

    protected override void OnFirstFrame() => camera = GetComponent<GameCamera>();

    /// <summary>The size for a screen of W × H pixels.</summary>
    public static float SizeFor(float sceneWidth, int width, int height)
    {
        float h = sceneWidth / width * 0.5f * height;
        return h - (1f - 5f / h);
    }

    protected override void OnFrame()
    {
        float size = SizeFor(sceneWidth, Engine.Application.ScreenWidth, Engine.Application.ScreenHeight);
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
