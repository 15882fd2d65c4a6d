using Klono.Platform;

namespace Klono.Game;

/// <summary>
/// Takes the banner away, when enabled or when pressed; with <see cref="loop"/> every frame too,
/// so no banner stays on screen while this object is active (over a fight, say).
/// </summary>
public class banner_destroy : AdPlacement
{
    public bool loop;

    private bool told;

    protected override void OnFrame() { if (loop) Trigger(); }

    protected override void Trigger()
    {
        // A missing ad service is said once, not every frame.
        var ads = Service(quiet: told);
        told = true;
        if (ads is not null) Act(ads);
    }

    protected override void Act(myads ads) => ads.DestroyBannerAd();
}
