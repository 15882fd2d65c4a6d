using Klono.Platform;

namespace Klono.Game;

/// <summary>
/// Takes the banner away, when enabled or when pressed; with <see cref="loop"/> every frame too,
/// so no banner stays on screen while this object is active (over a fight, say).
/// </summary>
[Finds("myads", Optional = true)]
public class banner_destroy : Behaviour
{
    public bool onload;
    public bool loop;

    protected internal override void OnEnable() { if (onload) Act(); }
    protected internal override void OnPointerDown() { if (!onload) Act(); }
    protected internal override void OnColliderDown() { if (!onload) Act(); }
    protected internal override void OnFrame() { if (loop) Act(); }

    private bool told;

    private void Act()
    {
        // A missing ad service is said once, not every frame.
        AdService.Find(this, Scene.Find("myads"), quiet: told)?.DestroyBannerAd();
        told = true;
    }
}
