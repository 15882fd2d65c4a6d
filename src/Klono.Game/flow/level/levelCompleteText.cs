using Klono.Platform;

namespace Klono.Game;

/// <summary>
/// Announces the level that completing this one opens: "Misi 2 Level 4 telah Terbuka" in "misi 2.3".
/// The last level opens nothing (there is no fifth mission): it announces the end of the tale.
/// </summary>
[NeedsComponent(typeof(TextWidget))]
public class levelCompleteText : Behaviour
{
    public const string EndText = "Kisah Klono telah Tamat";

    protected override void OnFrame()
    {
        string scene = Scene.Name;
        // A name that isn't "misi M.L" leaves the text as it is.
        if (LevelName.LevelNumber(scene) is not { } level || LevelName.MissionNumber(scene) is not { } mission) return;
        if (LevelName.IsFinalLevel(mission, level))
        {
            Need.Component<TextWidget>(Object).Text = EndText;
            return;
        }
        (int openedMission, int openedLevel) = level + 1 > LevelName.LevelsPerMission ? (mission + 1, 1) : (mission, level + 1);
        Need.Component<TextWidget>(Object).Text = $"Misi {openedMission} Level {openedLevel} telah Terbuka";
    }
}
