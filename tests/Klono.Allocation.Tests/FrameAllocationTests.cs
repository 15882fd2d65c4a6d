using Klono.Platform;
using Klono.Testing;

namespace Klono.Allocation.Tests;

/// <summary>
/// A level's frames make no garbage once it has settled: the hero standing, enemies patrolling,
/// the HUD and the meter up to date. What still allocates is a real change (an enemy turning
/// round mirrors its shapes, a falling body is swept against tunnelling), so most frames allocate
/// nothing at all.
/// </summary>
public class FrameAllocationTests
{
    private const int ScreenWidth = 1920, ScreenHeight = 1080;
    private static readonly string Content = ContentPaths.DefaultContentDir();

    /// <summary>Every level that has a playthrough, the levels the other tests play to the end.</summary>
    public static TheoryData<string> Levels() => LevelNames.WithPlaythroughs();

    [Theory]
    [MemberData(nameof(Levels))]
    public void AtRestALevelsFramesAllocateNothing(string scene)
    {
        var log = new EngineLog();
        var assets = new ContentAssets(Content, ComponentCatalog.For(typeof(Klono.Game.player).Assembly), log);
        var engine = new Engine(assets.Scenes, PreferenceStore.InMemory(), log,
            new HeadlessApplication { ScreenWidth = ScreenWidth, ScreenHeight = ScreenHeight }) { Assets = assets };
        Assert.True(engine.LoadSceneNow(scene));
        for (int i = 0; i < 600; i++) engine.Frame(Simulation.FrameTime);

        var allocated = new List<long>();
        for (int i = 0; i < 240; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            engine.Frame(Simulation.FrameTime);
            allocated.Add(GC.GetAllocatedBytesForCurrentThread() - before);
        }

        int clean = allocated.Count(a => a == 0);
        Assert.True(clean >= allocated.Count * 3 / 4,
            $"{allocated.Count - clean} of {allocated.Count} frames allocated: {string.Join(' ', allocated)}");
        Assert.DoesNotContain(log.Lines, l => l.StartsWith("error:", StringComparison.Ordinal));
    }
}
