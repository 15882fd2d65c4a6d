/*
 * Passes one kind of trigger, picked by onload, to the ad service's destroyinterstitial.
 */
using Klono.Platform;

namespace Klono.Game;

/// <summary>Destroys the held interstitial, when enabled or when pressed.</summary>
[Finds("myads", Optional = true)]
public class inters_destroy : Behaviour
{
    public bool onload;

    protected internal override void OnEnable() { if (onload) Act(); }
    protected internal override void OnPointerDown() { if (!onload) Act(); }
    protected internal override void OnColliderDown() { if (!onload) Act(); }

    /// <summary>
    /// Without a "myads" service, Find logs a line and the call is skipped.
    /// </summary>
    private void Act() => AdService.Find(this, Scene.Find("myads"))?.destroyinterstitial();
}
