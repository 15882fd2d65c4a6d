using Klono.Platform;

namespace Klono.Game.Tests.RandomPlay;

/// <summary>
/// Every scene played by a seeded random player (keys held, tapped, the scene's own buttons and
/// on-screen controls pressed and clicked, through whatever scenes they lead to): no exception
/// and no error line in the log. The test plays 900 frames a scene; KLONO_RANDOM_PLAY_FRAMES=N
/// plays N (README: "Random play"), KLONO_RANDOM_PLAY_SEED=S another session.
/// </summary>
public class RandomPlayTests
{
    private static readonly string Content = ContentPaths.DefaultContentDir();

    public static TheoryData<string> Scenes()
    {
        var data = new TheoryData<string>();
        foreach (var name in new SceneLoader(Content, TestCatalog.Components).SceneNames()) data.Add(name);
        return data;
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void A_random_player_breaks_nothing(string scene)
    {
        int frames = int.TryParse(Environment.GetEnvironmentVariable("KLONO_RANDOM_PLAY_FRAMES"), out int f) && f > 0 ? f : 900;
        int seed = int.TryParse(Environment.GetEnvironmentVariable("KLONO_RANDOM_PLAY_SEED"), out int s) ? s : 1;
        seed = seed * 7919 + scene.Sum(c => c);

        var log = new EngineLog();
        var assets = new ContentAssets(Content, TestCatalog.Components, log);
        var engine = new Engine(assets.Scenes, PreferenceStore.InMemory(), log, new HeadlessApplication { ScreenWidth = 1920, ScreenHeight = 1080 })
        {
            Assets = assets,
        };
        Assert.True(engine.LoadSceneNow(scene), string.Join("\n", log.Lines));
        var player = new Klono.Platform.RandomPlay(seed);
        var visited = new HashSet<string> { scene };
        for (int frame = 0; frame < frames; frame++)
        {
            player.Apply(engine);
            engine.Frame(1f / 60f);
            visited.Add(engine.SceneName);
            // The log is looked at as the run goes, so a long run stops at the first fault.
            if (frame % 600 == 599 || frame == frames - 1)
            {
                var errors = log.Lines.Where(l => l.StartsWith("error: ", StringComparison.Ordinal)).Take(10).ToList();
                Assert.True(errors.Count == 0,
                    $"seed {seed}, by frame {frame}, through {string.Join(" → ", visited)}:\n{string.Join("\n", errors)}");
            }
        }
        Console.WriteLine($"random play from '{scene}', seed {seed}, {frames} frames: {string.Join(", ", visited)}");
    }
}
