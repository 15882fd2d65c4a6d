using Klono.Platform;

namespace Klono.Game;

/// <summary>Opens `scene` when its widget or collider is released; `set_scene` changes which.</summary>
public class bukascene : Behaviour
{
    public string scene = "";

    public void set_scene(string a) => scene = a;

    protected override void OnPointerUp() => Engine.LoadScene(scene);

    protected override void OnColliderUp() => Engine.LoadScene(scene);
}
