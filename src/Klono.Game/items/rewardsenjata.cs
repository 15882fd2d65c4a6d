using Klono.Platform;

namespace Klono.Game;

/// <summary>
/// A reward object: each time it is enabled (after a rewarded video was watched to the end) it
/// grants what its name says.
/// </summary>
[Finds("Player")]
[Finds("sfx_collectItem", Optional = true)]
public class rewardsenjata : Behaviour
{
    protected override void OnEnable()
    {
        ShopSteps.PlaySound(Scene, "sfx_collectItem");
        switch (Name)
        {
            case "reward keris": Need.Hero(Need.Object(Scene, "Player")).AddKeris(); break;
            case "reward tombak": Need.Hero(Need.Object(Scene, "Player")).tombakTotal += 1; break;
            case "reward checkpoint": Need.Hero(Need.Object(Scene, "Player")).CheckPointSet(); break;
        }
    }
}
