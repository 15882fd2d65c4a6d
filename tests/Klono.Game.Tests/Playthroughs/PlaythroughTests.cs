using System.Text.Json;
using Klono.Platform;

namespace Klono.Game.Tests.Playthroughs;

/// <summary>Every level's playthrough, run as `klono sim` runs it, must bring Klono to the gate.</summary>
[Collection(Events.HeroCheckpointCollection.Name)]
public class PlaythroughTests
{
    private static readonly string Content = ContentPaths.DefaultContentDir();

    public static TheoryData<string> Levels()
    {
        var data = new TheoryData<string>();
        foreach (var file in Directory.GetFiles(Path.Combine(Content, "playthroughs"), "*.input").Order(StringComparer.Ordinal))
            data.Add(Path.GetFileNameWithoutExtension(file));
        return data;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void ThePlaythroughReachesTheGate(string scene)
    {
        var input = InputScript.Load(Path.Combine(Content, "playthroughs", scene + ".input"));
        int frames = input.Events.Max(e => e.Frame) + 120;
        var data = Directory.CreateTempSubdirectory("klono-play-");
        try
        {
            var result = Simulation.Run(Content, data.FullName, scene, frames, input,
                ["/Player:transform.position", "/exit gate:transform.position"]);
            var probes = result.Probes.ToDictionary(p => p.Key, p => p.Value);
            var hero = Vector(probes["/Player:transform.position"]);
            var gate = Vector(probes["/exit gate:transform.position"]);
            Assert.True(Math.Abs(hero[0] - gate[0]) < 3 && Math.Abs(hero[1] - gate[1]) < 1.5,
                $"Klono ended at ({hero[0]:F2}, {hero[1]:F2}), the gate is at ({gate[0]:F2}, {gate[1]:F2})");
            Assert.DoesNotContain(result.Log, l => l.StartsWith("error:"));
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }

    private static float[] Vector(object? value) => value switch
    {
        System.Numerics.Vector3 v => [v.X, v.Y, v.Z],
        float[] f => f,
        IEnumerable<object> list => list.Select(Convert.ToSingle).ToArray(),
        _ => throw new InvalidOperationException($"not a vector: {JsonSerializer.Serialize(value)}"),
    };
}
