using Klono.Platform;

namespace Klono.Game;

/// <summary>
/// Loads a rewarded video, which the ad service shows once loaded: when enabled, or on the
/// widget press or the release of a press on the object.
/// </summary>
[Finds("myads", Optional = true)]
public class video_show : Behaviour
{
    public bool onload;

    /// <summary>
    /// The panel's own "reward_manager", which hears how this button's piece ended. Left empty, it
    /// is the nearest one around the button (its own panel's before any other), so with two reward
    /// panels open (a HUD notice under the game-over panel) each piece answers the one that asked;
    /// only a button with none around it leaves the choice to the ad service.
    /// </summary>
    public reward_manager? penerima;

    protected override void OnEnable() { if (onload) Act(); }
    protected override void OnPointerDown() { if (!onload) Act(); }
    protected override void OnColliderUp() { if (!onload) Act(); }

    /// <summary>Shows the video held already.</summary>
    public void loadvideo()
    {
        var ads = AdService.Find(this, Scene.Find("myads"));
        if (ads is null) return;
        if (Asker() is { } asker) ads.showvideoreward(asker);
        else ads.showvideoreward();
    }

    private void Act()
    {
        var ads = AdService.Find(this, Scene.Find("myads"));
        if (ads is null) return;
        if (Asker() is { } asker) ads.reqvideoreward(asker);
        else ads.reqvideoreward();
    }

    // Up from the button: the first object holding a "reward_manager" among its own is the panel's.
    private reward_manager? Asker()
    {
        if (penerima is not null) return penerima;
        for (var t = Transform; t is not null; t = t.Parent)
            if (t.Object.GetComponentInChildren<reward_manager>() is { } nearest) return nearest;
        return null;
    }
}
