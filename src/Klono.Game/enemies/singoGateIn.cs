using Klono.Platform;
using Platformer;

namespace Klono.Game;

/// <summary>
/// On the boss's picture: once the beaten boss is inside its gate, the gate clip calls
/// <see cref="gateIn"/>, which opens the arena, gives the hero back his camera and controls,
/// offers the whip if he has none, and hides the boss.
/// </summary>
[Finds("barier trigger", Scenes = "misi 4.*")]
[Finds("Main Camera")]
[Finds("Player")]
[Finds("get pecut", Optional = true)]
[Finds("kejar singo", Optional = true)]
public class singoGateIn : Behaviour
{
    public const float StepWait = 0.5f;

    [Required]
    public SceneObject? control;

    public void gateIn() => StartSequence(inGate());

    public IEnumerator<Wait?> inGate()
    {
        yield return Wait.Seconds(StepWait);
        // The arena zone goes, and with it its camera glide; the follow camera takes over.
        Need.Object(Scene, "barier trigger").SetActive(false);
        Need.Component<CameraController>(Need.Object(Scene, "Main Camera"), "\"Main Camera\"").Enabled = true;
        Need.Hero(Need.Object(Scene, "Player")).LeaveBossScene();
        yield return Wait.Seconds(StepWait);

        if (Prefs.GetInt(PrefKeys.PecutItem) != 1) ShowFirstChild(Scene.Find("get pecut"));
        yield return Wait.Seconds(StepWait);

        Need.Set(control, nameof(control)).SetActive(true);
        ShowFirstChild(Scene.Find("kejar singo"));
        // Last: hiding the boss ends this sequence too.
        Object.Parent?.SetActive(false);
    }

    private static void ShowFirstChild(SceneObject? obj)
    {
        if (obj is { Transform.ChildCount: > 0 }) obj.Transform.GetChild(0).Object.SetActive(true);
    }
}
