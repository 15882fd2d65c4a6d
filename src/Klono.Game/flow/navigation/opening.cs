using Klono.Platform;

namespace Klono.Game;

/// <summary>A scene opener for animation events: one event names the scene, another opens it.</summary>
public class opening : Behaviour
{
    public string scene_name = "";

    public void setscenename(string name) => scene_name = name;

    public void open_scene() => Engine.LoadScene(scene_name);
}
