using Klono.Platform;

namespace Klono.Game;

/// <summary>Opens `scene_name` when asked, when its collider is released, or at once with `onstart`.</summary>
public class open_scene : Behaviour
{
    public bool onstart;
    public string scene_name = "";

    protected override void OnFirstFrame()
    {
        if (onstart) open();
    }

    protected override void OnColliderUp() => open();

    public void open() => open_scene_baru(scene_name);

    public void open_scene_baru(string scene)
    {
        Engine.LoadScene(scene);
        Prefs.SetInt(PrefKeys.Pause, 0);
    }
}
