using Klono.Platform;

namespace Klono.Game;

/// <summary>The shop's spare spear: one more in stock for 100 coins.</summary>
[Finds("Player")]
[Finds("sfx_cashier", Optional = true)]
[Finds("tombak icon", Optional = true)]
public class buyTombak : Behaviour
{
    public const int Price = 100;

    public SceneObject? notifNotEnoughCoin;

    protected override void OnPointerUp()
    {
        var hero = ShopSteps.Hero(Need.Object(Scene, "Player"));
        if (!ShopSteps.Pay(Prefs, Price, notifNotEnoughCoin)) return;
        hero.tombakTotal += 1;
        ShopSteps.PlaySound(Scene, "sfx_cashier");
        ShopSteps.Restart(Scene.Find("tombak icon"), 1);
    }
}
