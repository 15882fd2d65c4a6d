using Klono.Platform;

namespace Klono.Game;

/// <summary>A button that opens the list of loaded ads and the last ad events, when released.</summary>
[Finds("myads", Optional = true)]
public class daftariklan : ReleaseButton
{
    protected override void Released() => AdService.Find(this, Scene.Find("myads"))?.OpenAdInspector();
}
