using Klono.Platform;

namespace Klono.Game.Tests.Boss;

/// <summary>
/// In a boss level the lion's named bar stands where the progress meter stands elsewhere: it
/// shows from the start, follows his health through the fight and goes once he is beaten; the
/// meter and the bar over the arena (with the hero's heart) are not drawn. Run as `klono sim` runs it.
/// </summary>
[Collection(Events.HeroCheckpointCollection.Name)]
public class SingoBarTests
{
    private const string Bar = "/Canvas/singo bar:active";
    private const string Name = "/Canvas/singo bar/name:TextWidget.Text";
    private const string Fill = "/Canvas/singo bar/fill:ImageWidget.FillAmount";
    private const string Meter = "/Canvas/progress:active";

    private static readonly string Content = ContentPaths.DefaultContentDir();

    private static Dictionary<string, object?> Sim(string scene, int frames, params string[] probes)
    {
        var data = Directory.CreateTempSubdirectory("klono-bar-");
        try
        {
            string file = Path.Combine(Content, "playthroughs", scene + ".input");
            var input = File.Exists(file) ? InputScript.Load(file) : InputScript.Empty;
            var result = Simulation.Run(Content, data.FullName, scene, frames, input, probes, TestCatalog.Components);
            Assert.DoesNotContain(result.Log, l => l.StartsWith("error:", StringComparison.Ordinal));
            return result.Probes.ToDictionary(p => p.Key, p => p.Value);
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }

    [Theory]
    [InlineData("misi 4.1")]
    [InlineData("misi 4.4")]
    public void A_boss_level_shows_the_lions_named_bar_full_in_place_of_the_meter(string scene)
    {
        var start = Sim(scene, 5, Bar, Name, Fill, Meter, "/singo health/back:SpriteRenderer.Enabled", "/singo health/fill:SpriteRenderer.Enabled");
        Assert.Equal(true, start[Bar]);
        Assert.Equal("Singo Barong", start[Name]);
        Assert.Equal(1f, start[Fill]);
        Assert.Equal(false, start[Meter]);
        Assert.Equal(false, start["/singo health/back:SpriteRenderer.Enabled"]);
        Assert.Equal(false, start["/singo health/fill:SpriteRenderer.Enabled"]);
    }

    [Fact]
    public void Other_levels_keep_their_meter_and_no_lion_bar()
    {
        var start = Sim("misi 1.1", 5, Bar, Meter);
        Assert.Equal(false, start[Bar]);
        Assert.Equal(true, start[Meter]);
    }

    [Fact]
    public void The_bar_follows_the_lions_health_and_goes_once_he_is_beaten()
    {
        const string hp = "/enemy/singo Mech 4:singo.HP";
        // Part way into the fight of misi 4.4 (his full health is 14), then after the cage.
        var fight = Sim("misi 4.4", 2200, Bar, Fill, hp);
        Assert.Equal(true, fight[Bar]);
        float left = Convert.ToSingle(fight[hp]);
        Assert.InRange(left, 0.5f, 13.5f);
        Assert.Equal(left / 14f, Convert.ToSingle(fight[Fill]), 3);

        var input = InputScript.Load(Path.Combine(Content, "playthroughs", "misi 4.4.input"));
        var end = Sim("misi 4.4", input.Events.Max(e => e.Frame) + 120, Bar, hp);
        Assert.Equal(0f, Convert.ToSingle(end[hp]));
        Assert.Equal(false, end[Bar]);
    }
}
