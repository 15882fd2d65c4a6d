using Klono.Platform;

namespace Klono.Game;

/// <summary>Shows the loaded banner, when enabled or when pressed.</summary>
public class banner_show : AdPlacement
{
    protected override void Act(myads ads) => ads.ShowBanner();
}
