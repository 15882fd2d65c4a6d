using Klono.Platform;

namespace Klono.Game;

/// <summary>
/// A level button on a mission hub: an uncompleted level opens at once, a completed one asks
/// first through `popup`, whose confirm button is `open_Scene`.
/// </summary>
public class misi3 : Behaviour
{
    public string namemissionlevel = "";
    [Required]
    public SceneObject? popup;
    [Required]
    public open_scene? open_Scene;

    protected override void OnPointerUp()
    {
        if (Prefs.GetInt(PrefKeys.CompletionFlag(namemissionlevel)) != 1)
        {
            Engine.LoadScene(namemissionlevel);
            return;
        }
        Need.Set(popup, nameof(popup)).SetActive(true);
        Need.Set(open_Scene, nameof(open_Scene)).scene_name = namemissionlevel;
    }
}
