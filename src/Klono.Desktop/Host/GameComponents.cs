using Klono.Game;
using Klono.Platform;

namespace Klono.Desktop.Host;

/// <summary>The component classes the game's scene files may name: the platform's and the game's.</summary>
public static class GameComponents
{
    public static ComponentCatalog Catalog() => ComponentCatalog.For(typeof(player).Assembly);
}
