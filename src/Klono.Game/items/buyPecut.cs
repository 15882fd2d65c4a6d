using Klono.Platform;

namespace Klono.Game;

/// <summary>
/// The whip, bought once for 7000 coins and owned from then on. The button does not look at
/// whether it is owned already; the shop hides it once it is.
/// </summary>
[Finds("get pecut", Optional = true)]
public class buyPecut : Behaviour
{
    public const int Price = 7000;

    public SceneObject? notifNotEnoughCoin;
    public SceneObject? popupWarningPecut;

    protected override void OnPointerUp()
    {
        if (!ShopSteps.Pay(Prefs, Price, notifNotEnoughCoin)) return;
        Prefs.SetInt(PrefKeys.PecutItem, 1);
        popupWarningPecut?.SetActive(false);
        if (Scene.Find("get pecut")?.Transform is { ChildCount: > 0 } panel) panel.GetChild(0).Object.SetActive(true);
    }
}
