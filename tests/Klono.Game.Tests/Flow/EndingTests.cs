using Klono.Platform;

namespace Klono.Game.Tests.Flow;

/// <summary>
/// Beating the lion ends the tale: misi 4.4's completion panel says so, its "Lanjut" opens the
/// ending "tamat", whose pages lead through the credits to the menu, and the menu marks the tale
/// as finished from then on. Run as `klono sim` runs it, on the level's own playthrough.
/// </summary>
[Collection(Events.HeroCheckpointCollection.Name)]
public class EndingTests
{
    private const string FinalLevel = "misi 4.4";
    private const string OpenedText = "/Canvas/complete panel/frame/opened:TextWidget.Text";
    private const string Ribbon = "/Canvas/tamat mark/ribbon:active";
    /// <summary>After the playthrough's last input: the gate's 1.5 s, the panel shown.</summary>
    private const int PanelWait = 180;

    private static readonly string Content = ContentPaths.DefaultContentDir();

    /// <summary>The level's playthrough, then each of <paramref name="after"/> every <paramref name="step"/> frames once the panel shows.</summary>
    private static (InputScript Input, int Frames) FinalPlaythrough(int step = 0, params string[] after)
    {
        string text = File.ReadAllText(Path.Combine(Content, "playthroughs", FinalLevel + ".input"));
        int frame = InputScript.Parse(text, FinalLevel).Events.Max(e => e.Frame) + PanelWait;
        var lines = new List<string>();
        foreach (var action in after)
        {
            lines.Add($"{frame} {action}");
            frame += step;
        }
        return (InputScript.Parse(text + "\n" + string.Join("\n", lines) + "\n", FinalLevel), frame + step);
    }

    private static Dictionary<string, object?> Run(string scene, int frames, InputScript input, string dataDir, params string[] probes)
    {
        var result = Simulation.Run(Content, dataDir, scene, frames, input, [.. probes, "scene"], TestCatalog.Components);
        Assert.DoesNotContain(result.Log, l => l.StartsWith("error:", StringComparison.Ordinal));
        return result.Probes.ToDictionary(p => p.Key, p => p.Value);
    }

    private static void InFreshData(Action<string> run)
    {
        var data = Directory.CreateTempSubdirectory("klono-ending-");
        try
        {
            run(data.FullName);
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }

    [Fact]
    public void Beating_the_lion_announces_the_end_and_its_next_button_leads_through_the_ending_to_a_marked_menu()
    {
        InFreshData(data =>
        {
            var (shown, end) = FinalPlaythrough();
            var panel = Run(FinalLevel, end, shown, data, OpenedText, "pref:int:" + FinalLevel, "pref:int:tamat");
            Assert.Equal(FinalLevel, panel["scene"]);
            Assert.Equal(1, panel["pref:int:" + FinalLevel]);
            Assert.Equal("Kisah Klono telah Tamat", panel[OpenedText]);
            Assert.Equal(0, panel["pref:int:tamat"]);

            // The same level again, on the save that has beaten it: the ending comes again. Each
            // Enter first finishes a caption, then turns its page; the credits' button goes home.
            var (road, frames) = FinalPlaythrough(40, ["click next button", .. Enumerable.Repeat("press Enter", 7)]);
            var menu = Run(FinalLevel, frames, road, data, Ribbon, "pref:int:tamat");
            Assert.Equal("menu", menu["scene"]);
            Assert.Equal(1, menu["pref:int:tamat"]);
            Assert.Equal(true, menu[Ribbon]);
        });
    }

    private const string FirstCaption = "/Canvas/panel 1/caption box/caption:TextWidget.Text";
    private const string FirstNext = "/Canvas/panel 1/next button:active";

    [Theory]
    // Escape leaves at once; the tale counts as finished all the same.
    [InlineData("press Escape", "menu", null, null)]
    // Enter, or a click that no button takes, shows the whole caption and the page's "Lanjut".
    [InlineData("press Enter", "tamat", true, true)]
    [InlineData("click dim", "tamat", true, true)]
    // Left alone, the caption is still being typed.
    [InlineData("hold Right", "tamat", false, false)]
    public void The_ending_can_be_hurried_or_left_and_marks_the_tale_finished(string action, string scene, bool? whole, bool? next)
    {
        InFreshData(data =>
        {
            var input = InputScript.Parse($"10 {action}\n", "hurry");
            var end = Run("tamat", 20, input, data, FirstCaption, FirstNext, "pref:int:tamat");
            Assert.Equal(scene, end["scene"]);
            Assert.Equal(1, end["pref:int:tamat"]);
            if (whole is { } w) Assert.Equal(w, ((string)end[FirstCaption]!).StartsWith("Singo Barong akhirnya tunduk.", StringComparison.Ordinal) && ((string)end[FirstCaption]!).EndsWith("Klono.", StringComparison.Ordinal));
            if (next is { } n) Assert.Equal(n, end[FirstNext]);
        });
    }
}
