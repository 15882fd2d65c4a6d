using Klono.Platform;

namespace Klono.Game;

/// <summary>
/// A shop button that sells the hero something: on release the hero is found first (without him
/// nothing is spent), the price paid from "coin" (or the notice shown), the item given, the till
/// rung and the item's icon effect started over.
/// </summary>
[Finds("Player")]
[Finds("sfx_cashier", Optional = true)]
public abstract class HeroPurchase : Behaviour
{
    public SceneObject? notifNotEnoughCoin;

    protected abstract int Cost { get; }

    protected abstract void Give(player hero);

    /// <summary>The icon whose second child is the effect that starts over; null skips it.</summary>
    protected abstract SceneObject? Icon();

    protected override void OnPointerUp()
    {
        var hero = Need.Hero(Need.Object(Scene, "Player"));
        if (!ShopSteps.Pay(Prefs, Cost, notifNotEnoughCoin)) return;
        Give(hero);
        ShopSteps.PlaySound(Scene, "sfx_cashier");
        ShopSteps.Restart(Icon(), 1);
    }
}
