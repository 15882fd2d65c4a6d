using Klono.Platform;

namespace Klono.Game;

/// <summary>
/// Shows the whip on the hero and unlocks its button once it is owned; nothing is switched back,
/// so a level keeps the designer's locked state until the whip is bought.
/// </summary>
[Finds("senjata pecut")]
[Finds("pecut button")]
public class pecutActivation : Behaviour
{
    private SpriteRenderer? pecutSprite;
    private Transform? pecutControl;

    protected override void OnFirstFrame()
    {
        pecutSprite = Need.Component<SpriteRenderer>(Need.Object(Scene, "senjata pecut"), "\"senjata pecut\"");
        // Levels without the whip button still draw the whip.
        pecutControl = Scene.Find("pecut button")?.Transform;
    }

    protected override void OnFrame()
    {
        if (Prefs.GetInt(PrefKeys.PecutItem) != 1) return;
        if (pecutSprite is not null) pecutSprite.Enabled = true;
        if (pecutControl is { ChildCount: > 0 }) pecutControl.GetChild(0).Object.SetActive(false);
    }
}
