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

    protected internal override void OnEnable() { if (onload) Act(); }
    protected internal override void OnPointerDown() { if (!onload) Act(); }
    protected internal override void OnColliderUp() { if (!onload) Act(); }

    /// <summary>Shows the video held already.</summary>
    public void loadvideo() => AdService.Find(this, Scene.Find("myads"))?.showvideoreward();

    private void Act() => AdService.Find(this, Scene.Find("myads"))?.reqvideoreward();
}
