/*
 * Forwards an enable or a press, whichever onload selects, to the ad service's ShowBanner.
 */
using Klono.Platform;

namespace Klono.Game;

/// <summary>Shows the loaded banner, when enabled or when pressed.</summary>
[Finds("myads", Optional = true)]
public class banner_show : Behaviour
{
    /// <summary>
    /// True acts on every enable and ignores presses; false does the reverse.
    /// </summary>
    public bool onload;

    protected internal override void OnEnable() { if (onload) Act(); }
    protected internal override void OnPointerDown() { if (!onload) Act(); }
    protected internal override void OnColliderDown() { if (!onload) Act(); }

    private void Act() => AdService.Find(this, Scene.Find("myads"))?.ShowBanner();
}
