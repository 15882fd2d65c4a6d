using Klono.Platform;

namespace Klono.Game;

/// <summary>Shows the loaded interstitial: when enabled, on press, or (with neither flag) on release.</summary>
public class inters_show : AdPlacement
{
    public bool ondown;

    protected override bool ActsOnDown => ondown;
    protected override bool ActsOnUp => !onload && !ondown;

    protected override void Act(myads ads) => ads.ShowInterstitialAd();
}
