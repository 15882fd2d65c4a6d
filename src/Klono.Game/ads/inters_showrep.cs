using Klono.Platform;

namespace Klono.Game;

/// <summary>
/// Shows an interstitial only every <see cref="repmax"/>-th time it is triggered, so a player
/// going round the same screens sees one now and then rather than each time.
/// </summary>
public class inters_showrep : AdPlacement
{
    public bool ondown;
    public int repmax = 3;
    private int rep;

    /// <summary>Triggers counted since the last show.</summary>
    public int Rep => rep;

    protected override bool ActsOnDown => ondown;
    protected override bool ActsOnUp => !onload && !ondown;

    protected override void Trigger()
    {
        rep++;
        if (rep < repmax) return;
        rep = 0;
        base.Trigger();
    }

    protected override void Act(myads ads) => ads.ShowInterstitialAd();
}
