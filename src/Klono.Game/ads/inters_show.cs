using Klono.Platform;

namespace Klono.Game;

/// <summary>Shows the loaded interstitial: when enabled, on press, or (with neither flag) on release.</summary>
[Finds("myads", Optional = true)]
public class inters_show : Behaviour
{
    public bool onload;
    public bool ondown;

    protected internal override void OnEnable() { if (onload) Act(); }
    protected internal override void OnPointerDown() { if (ondown) Act(); }
    protected internal override void OnColliderDown() { if (ondown) Act(); }
    protected internal override void OnPointerUp() { if (!onload && !ondown) Act(); }
    protected internal override void OnColliderUp() { if (!onload && !ondown) Act(); }

    private void Act() => AdService.Find(this, Scene.Find("myads"))?.ShowInterstitialAd();
}
