using Klono.Platform;

namespace Klono.Game;

/// <summary>
/// Loads an app-open ad, when enabled or when pressed; it shows the next time the game comes
/// back to the foreground, within four hours.
/// </summary>
[Finds("myads", Optional = true)]
public class appopen_req : Behaviour
{
    public bool onload;

    protected internal override void OnEnable() { if (onload) Act(); }
    protected internal override void OnPointerDown() { if (!onload) Act(); }
    protected internal override void OnColliderDown() { if (!onload) Act(); }

    private void Act() => AdService.Find(this, Scene.Find("myads"))?.RequestAndLoadAppOpenAd();
}
