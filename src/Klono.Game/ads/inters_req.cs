using Klono.Platform;

namespace Klono.Game;

/// <summary>Loads an interstitial, when enabled or when pressed.</summary>
public class inters_req : AdPlacement
{
    protected override void Act(myads ads) => ads.RequestAndLoadInterstitialAd();
}
