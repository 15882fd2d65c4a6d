using Klono.Platform;

namespace Klono.Game;

/// <summary>Destroys the held interstitial, when enabled or when pressed.</summary>
public class inters_destroy : AdPlacement
{
    protected override void Act(myads ads) => ads.destroyinterstitial();
}
