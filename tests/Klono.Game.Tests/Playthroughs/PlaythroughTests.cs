using Klono.Platform;
using Klono.Testing;

namespace Klono.Game.Tests.Playthroughs;

/// <summary>
/// Every level's playthrough, run as `klono sim` runs it on a fresh data folder, must complete its
/// level: every box emptied, Klono through the gate and the level's completion flag written.
/// </summary>
[Collection(Events.HeroCheckpointCollection.Name)]
public class PlaythroughTests
{
    /// <summary>Time after the last input for the gate's 1.5 s wait and the flag's write.</summary>
    private const int FramesAfterLastInput = 180;

    private static readonly string Content = ContentPaths.DefaultContentDir();

    public static TheoryData<string> Levels() => LevelNames.WithPlaythroughs();

    [Theory]
    [MemberData(nameof(Levels))]
    public void ThePlaythroughCompletesTheLevel(string scene)
    {
        var input = InputScript.Load(Path.Combine(Content, "playthroughs", scene + ".input"));
        int frames = input.Events.Max(e => e.Frame) + FramesAfterLastInput;
        var data = Directory.CreateTempSubdirectory("klono-play-");
        try
        {
            string flag = "pref:int:" + scene;
            var result = Simulation.Run(Content, data.FullName, scene, frames, input, [flag, "scene", "/Player:transform.position"], TestCatalog.Components);
            var probes = result.Probes.ToDictionary(p => p.Key, p => p.Value);

            Assert.DoesNotContain(result.Log, l => l.StartsWith("error:", StringComparison.Ordinal));
            Assert.Equal(scene, probes["scene"]);
            Assert.True(Equals(probes[flag], 1), $"the completion flag of {scene} reads {probes[flag]}; Klono ended at {probes["/Player:transform.position"]}");
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }
}
