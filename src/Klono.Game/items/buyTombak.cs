using Klono.Platform;

namespace Klono.Game;

/// <summary>The shop's spare spear: one more in stock for 100 coins.</summary>
[Finds("tombak icon", Optional = true)]
public class buyTombak : HeroPurchase
{
    public const int Price = 100;

    protected override int Cost => Price;
    protected override void Give(player hero) => hero.tombakTotal += 1;
    protected override SceneObject? Icon() => Scene.Find("tombak icon");
}
