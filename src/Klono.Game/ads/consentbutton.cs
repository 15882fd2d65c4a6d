using Klono.Platform;

namespace Klono.Game;

/// <summary>A button that opens the ad consent screen through the ad service, when released.</summary>
[Finds("myads", Optional = true)]
public class consentbutton : ReleaseButton
{
    protected override void Released() => AdService.Find(this, Scene.Find("myads"))?.LoadUmpScene();
}
