using Klono.Platform;

namespace Klono.Game;

/// <summary>
/// Loads an app-open ad, when enabled or when pressed; it shows the next time the game comes
/// back to the foreground, within four hours.
/// </summary>
public class appopen_req : AdPlacement
{
    protected override void Act(myads ads) => ads.RequestAndLoadAppOpenAd();
}
