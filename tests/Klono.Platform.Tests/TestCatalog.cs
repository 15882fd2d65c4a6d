namespace Klono.Platform.Tests;

/// <summary>The components scene files in these tests may name: the platform's and the tests' own.</summary>
internal static class TestCatalog
{
    public static ComponentCatalog Components => ComponentCatalog.For(typeof(TestCatalog).Assembly);
}
