using Klono.Platform;

namespace Klono.Game;

/// <summary>
/// The in-level buttons, told apart by their object's name: "menu button" (to the mission hub),
/// "restart button", "next button" (the next level, "menu" after level 4, the ending "tamat"
/// after the lion's last fight) and "resume button".
/// </summary>
public class sceneControlGameplay : Behaviour
{
    public const string MenuScene = "menu";

    protected override void OnPointerUp()
    {
        // Whatever the button, the game runs again.
        Time.TimeScale = 1f;
        string scene = Scene.Name;
        switch (Object.Name)
        {
            case "menu button":
                Engine.LoadScene(LevelName.HubPart(scene));
                break;
            case "restart button":
                Engine.LoadScene(scene);
                break;
            case "next button":
                if (LevelName.LevelNumber(scene) is not { } level) break;
                if (LevelName.MissionNumber(scene) is { } mission && LevelName.IsFinalLevel(mission, level))
                {
                    Engine.LoadScene(ceritaTamat.SceneName);
                    break;
                }
                Engine.LoadScene(level == LevelName.LevelsPerMission ? MenuScene : $"{LevelName.HubPart(scene)}.{level + 1}");
                break;
            case "resume button":
                // The pause panel is the button's grandparent.
                Object.Parent?.Parent?.SetActive(false);
                break;
        }
    }
}
