using Klono.Platform;

namespace Klono.Game;

/// <summary>A button that opens the ad consent screen through the ad service, when released.</summary>
[Finds("myads", Optional = true)]
public class consentbutton : Behaviour
{
    protected internal override void OnPointerUp() => AdService.Find(this, Scene.Find("myads"))?.LoadUmpScene();
    protected internal override void OnColliderUp() => AdService.Find(this, Scene.Find("myads"))?.LoadUmpScene();
}
