using Klono.Platform;

namespace Klono.Game;

/// <summary>A button that opens the ad consent screen through the ad service, when released.</summary>
[Finds("myads", Optional = true)]
public class consentbutton : Behaviour
{
    protected override void OnPointerUp() => AdService.Find(this, Scene.Find("myads"))?.LoadUmpScene();
    protected override void OnColliderUp() => AdService.Find(this, Scene.Find("myads"))?.LoadUmpScene();
}
