using Klono.Platform;

namespace Klono.Game;

/// <summary>Asks the ad service for its interstitial reward, which shows nothing.</summary>
[Finds("myads", Optional = true)]
public class inters_showreward : Behaviour
{
    public bool onload;

    protected override void OnFirstFrame() { if (onload) Act(); }
    protected override void OnPointerDown() { if (!onload) Act(); }
    protected override void OnColliderUp() { if (!onload) Act(); }

    private void Act() => AdService.Find(this, Scene.Find("myads"))?.showinterstitialreward();
}
