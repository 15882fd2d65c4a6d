using Klono.Platform;

namespace Klono.Game;

/// <summary>Opens `scene` when its widget or collider is released; `set_scene` changes which.</summary>
public class bukascene : ReleaseButton
{
    public string scene = "";

    public void set_scene(string a) => scene = a;

    protected override void Released() => Engine.LoadScene(scene);
}
