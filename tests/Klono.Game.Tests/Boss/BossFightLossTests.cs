using Klono.Platform;

namespace Klono.Game.Tests.Boss;

/// <summary>
/// Each lion fight can be lost: a hero who reads the story and then only waits with his back to
/// the arena's left barrier is bumped down by the lion, in every style. There is no spot beside a
/// turned lion to wait in, and a hero pinned to the barrier is bumped again and again.
/// </summary>
[Collection(Events.HeroCheckpointCollection.Name)]
public class BossFightLossTests
{
    /// <summary>Longer than any of the four lions needs to beat a hero who only waits.</summary>
    private const int WaitFrames = 60 * 30;

    private static readonly string Content = ContentPaths.DefaultContentDir();

    [Theory]
    [InlineData("misi 4.1")]
    [InlineData("misi 4.2")]
    [InlineData("misi 4.3")]
    [InlineData("misi 4.4")]
    public void A_hero_who_only_waits_by_the_left_barrier_is_beaten(string scene)
    {
        // The scene's components are found among the loaded assemblies: load the game's first,
        // so the test also runs on its own.
        Assert.NotNull(typeof(singo).Assembly);
        // The level's own playthrough up to the end of the story, then a walk back to the barrier.
        var lines = File.ReadAllLines(Path.Combine(Content, "playthroughs", scene + ".input"));
        var untilFight = lines.TakeWhile(l => !l.Contains("click lawan button", StringComparison.Ordinal)).ToList();
        string fight = lines.First(l => l.Contains("click lawan button", StringComparison.Ordinal));
        int start = int.Parse(fight.Split(' ')[0]);
        var text = string.Join('\n', untilFight.Append(fight)
            .Append($"{start + 10} hold Left")
            .Append($"{start + 100} release Left"));
        var input = InputScript.Parse(text, scene + " waiting.input");

        var data = Directory.CreateTempSubdirectory("klono-boss-");
        try
        {
            var result = Simulation.Run(Content, data.FullName, scene, start + WaitFrames, input,
                ["/Player:player.gameIsOver", "/Player:transform.position", "/enemy/" + StyleOf(scene) + ":singo.HP"], TestCatalog.Components);
            var probes = result.Probes.ToDictionary(p => p.Key, p => p.Value);

            Assert.DoesNotContain(result.Log, l => l.StartsWith("error:", StringComparison.Ordinal));
            Assert.True(Equals(probes["/Player:player.gameIsOver"], true),
                $"the hero still stands at {probes["/Player:transform.position"]}; the lion has {probes["/enemy/" + StyleOf(scene) + ":singo.HP"]} HP");
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }

    private static string StyleOf(string scene) => "singo Mech " + scene[^1];
}
