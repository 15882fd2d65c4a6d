using Klono.Platform;

namespace Klono.Game.Tests.Recipes;

/// <summary>
/// The recipe "add a level": a scene from the level kit alone (Recipes/content/scenes/misi 3.1.yaml:
/// flat ground, "Ground Move", one enemy under "enemy", the gate) under one of the game's level
/// names, and its playthrough; passed by the content check, and run as `klono sim`
/// runs every level's.
/// </summary>
[Collection(Events.HeroCheckpointCollection.Name)]
public sealed class NewLevelTests : IDisposable
{
    private const string Level = "misi 3.1";
    private const string Flag = "pref:int:" + Level;
    private const string Meter = "/Canvas/progress/bar/text:TextWidget.text";
    private const string Opened = "/Canvas/complete panel/frame/opened:TextWidget.text";

    private readonly FixtureContent content =
        new(ContentPaths.DefaultContentDir(), Path.Combine(AppContext.BaseDirectory, "Recipes", "content"));
    private readonly DirectoryInfo data = Directory.CreateTempSubdirectory("klono-level-");

    public void Dispose()
    {
        data.Delete(recursive: true);
        content.Dispose();
    }

    [Fact]
    public void The_fixture_levels_and_the_boars_prefab_pass_the_content_check()
    {
        var check = ContentCheck.Run(content.Dir, TestCatalog.Components);
        Assert.True(check.Ok, string.Join("\n", check.Errors));
    }

    [Fact]
    public void The_playthrough_beats_the_enemy_fills_the_meter_and_completes_the_level_which_opens_the_next()
    {
        var input = InputScript.Load(Path.Combine(content.Dir, "playthroughs", Level + ".input"));
        var result = Simulation.Run(content.Dir, data.FullName, Level, input.Events.Max(e => e.Frame) + 300, input, [Flag, Meter, Opened], TestCatalog.Components);
        var probes = result.Probes.ToDictionary(p => p.Key, p => p.Value);

        Assert.DoesNotContain(result.Log, l => l.StartsWith("error:", StringComparison.Ordinal));
        Assert.Equal("100%", probes[Meter]);
        Assert.Equal(1, probes[Flag]);
        Assert.Equal("Misi 3 Level 2 telah Terbuka", probes[Opened]);
    }

    [Fact]
    public void Without_the_enemy_beaten_the_gate_keeps_the_level_open()
    {
        // The same walk with the keris left in its sheath.
        var walk = InputScript.Parse("0 hold Right\n", "walk.input");
        var result = Simulation.Run(content.Dir, data.FullName, Level, 700, walk, [Flag, Meter], TestCatalog.Components);
        var probes = result.Probes.ToDictionary(p => p.Key, p => p.Value);

        Assert.Equal("0%", probes[Meter]);
        Assert.Equal(0, probes[Flag]);
    }
}
