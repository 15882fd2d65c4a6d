using Klono.Platform;

namespace Klono.Game;

/// <summary>A button that opens the ad inspector (the loaded ads and the last events), when released.</summary>
[Finds("myads", Optional = true)]
public class adinspector : Behaviour
{
    protected internal override void OnPointerUp() => AdService.Find(this, Scene.Find("myads"))?.OpenAdInspector();
    protected internal override void OnColliderUp() => AdService.Find(this, Scene.Find("myads"))?.OpenAdInspector();
}
