using Klono.Platform;

namespace Klono.Game;

/// <summary>The shop's keris repair: a fifth of the keris back for 100 coins.</summary>
[Finds("keris icon", Optional = true)]
public class buyKeris : HeroPurchase
{
    public const int Price = 100;

    protected override int Cost => Price;
    protected override void Give(player hero) => hero.AddKeris();
    protected override SceneObject? Icon() => Scene.Find("keris icon");
}
