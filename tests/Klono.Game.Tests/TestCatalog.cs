using Klono.Platform;

namespace Klono.Game.Tests;

/// <summary>The components scene files in these tests may name: the platform's, the game's and the tests' own.</summary>
internal static class TestCatalog
{
    public static ComponentCatalog Components => ComponentCatalog.For(typeof(player).Assembly, typeof(TestCatalog).Assembly);
}
