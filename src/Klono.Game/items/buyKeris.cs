using Klono.Platform;

namespace Klono.Game;

/// <summary>The shop's keris repair: a fifth of the keris back for 100 coins.</summary>
[Finds("Player")]
[Finds("sfx_cashier", Optional = true)]
[Finds("keris icon", Optional = true)]
public class buyKeris : Behaviour
{
    public const int Price = 100;

    public SceneObject? notifNotEnoughCoin;

    protected override void OnPointerUp()
    {
        // The hero first: without him nothing is spent.
        var hero = ShopSteps.Hero(Need.Object(Scene, "Player"));
        if (!ShopSteps.Pay(Prefs, Price, notifNotEnoughCoin)) return;
        hero.AddKeris();
        ShopSteps.PlaySound(Scene, "sfx_cashier");
        ShopSteps.Restart(Scene.Find("keris icon"), 1);
    }
}
