using Klono.Platform;

namespace Klono.Game;

/// <summary>
/// Shows an interstitial only every <see cref="repmax"/>-th time it is triggered, so a player
/// going round the same screens sees one now and then rather than each time.
/// </summary>
[Finds("myads", Optional = true)]
public class inters_showrep : Behaviour
{
    public bool onload;
    public bool ondown;
    public int repmax = 3;
    private int rep;

    /// <summary>Triggers counted since the last show.</summary>
    public int Rep => rep;

    protected internal override void OnEnable() { if (onload) Count(); }
    protected internal override void OnPointerDown() { if (ondown) Count(); }
    protected internal override void OnColliderDown() { if (ondown) Count(); }
    protected internal override void OnPointerUp() { if (!onload && !ondown) Count(); }
    protected internal override void OnColliderUp() { if (!onload && !ondown) Count(); }

    private void Count()
    {
        rep++;
        if (rep < repmax) return;
        rep = 0;
        AdService.Find(this, Scene.Find("myads"))?.ShowInterstitialAd();
    }
}
