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
    /// The panel's own "reward_manager", which hears how this button's piece ended. Left empty, the
    /// ad service asks whichever "reward_manager" is up, and with two reward panels open (a HUD
    /// notice under the game-over panel) that may be the wrong one.
    /// </summary>
    public reward_manager? penerima;

    protected internal override void OnEnable() { if (onload) Act(); }
    protected internal override void OnPointerDown() { if (!onload) Act(); }
    protected internal override void OnColliderUp() { if (!onload) Act(); }

    /// <summary>Shows the video held already.</summary>
    public void loadvideo()
    {
        var ads = AdService.Find(this, Scene.Find("myads"));
        if (ads is null) return;
        if (penerima is null) ads.showvideoreward();
        else ads.showvideoreward(penerima);
    }

    private void Act()
    {
        var ads = AdService.Find(this, Scene.Find("myads"));
        if (ads is null) return;
        if (penerima is null) ads.reqvideoreward();
        else ads.reqvideoreward(penerima);
    }
}
