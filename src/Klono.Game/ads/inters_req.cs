/*
 * Turns either an enable or a press, as onload decides, into an interstitial load request.
 */
using Klono.Platform;

namespace Klono.Game;

/// <summary>Loads an interstitial, when enabled or when pressed.</summary>
[Finds("myads", Optional = true)]
public class inters_req : Behaviour
{
    /// <summary>
    /// When true, each re-enable requests again; when false, only presses do.
    /// </summary>
    public bool onload;

    protected internal override void OnEnable() { if (onload) Act(); }
    protected internal override void OnPointerDown() { if (!onload) Act(); }
    protected internal override void OnColliderDown() { if (!onload) Act(); }

    private void Act() => AdService.Find(this, Scene.Find("myads"))?.RequestAndLoadInterstitialAd();
}
