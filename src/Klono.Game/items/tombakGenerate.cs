using Klono.Platform;

namespace Klono.Game;

/// <summary>
/// The spear launcher on the hero's picture; the throw clip calls <see cref="generatetombak"/>
/// once, at the moment of release.
/// </summary>
public class tombakGenerate : Behaviour
{
    [Required(Scenes = "misi *")]
    public SceneObject? tombak;
    [Required(Scenes = "misi *")]
    public Transform? target;

    public void generatetombak()
    {
        var template = Need.Set(tombak, nameof(tombak));
        var launch = Need.Set(target, nameof(target));
        var spear = Scene.Instantiate(template, launch.Position);
        spear.Transform.Rotation = launch.Rotation;
    }
}
