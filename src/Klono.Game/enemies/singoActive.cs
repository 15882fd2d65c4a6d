using Klono.Platform;

namespace Klono.Game;

/// <summary>
/// Starts the fight when the arena's story has been read: the end of the story shows this
/// object, which wakes the boss and hands the hero his controls back.
/// </summary>
[Finds("Player")]
[FindsTag("singo", Optional = true)]
public class singoActive : Behaviour
{
    protected override void OnFirstFrame()
    {
        // Enabled, the boss runs its set-up and, in styles 2 to 4, its first routine.
        var boss = Scene.FindWithTag("singo")?.GetComponent<singo>();
        if (boss is not null) boss.Enabled = true;
        Need.Hero(Need.Object(Scene, "Player")).LeaveBossScene();
    }
}
