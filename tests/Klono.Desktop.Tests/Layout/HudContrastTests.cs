using Klono.Platform;

namespace Klono.Desktop.Tests.Layout;

/// <summary>
/// The numbers of a level's display (spears, coins, the percentage, hints left) must read over
/// the brightest and the darkest thing the level can put behind them: every colour of its own
/// sky (the camera's clear colour and the sky pictures' gradients, from a pale morning to a night
/// over the palace), a sun, and dark earth. A ring around the letters counts as their background.
/// </summary>
public class HudContrastTests
{
    // Brightest: the sun's disc and the sky near the horizon; darkest: outline brown and shaded earth.
    private static readonly Color[] Backgrounds =
        [Hex("#FFF1CF"), Hex("#F6C98E"), Hex("#8FC3E8"), Hex("#6B3E1F"), Hex("#2B1A0E")];

    [Theory]
    [MemberData(nameof(WorldEdgeTests.Levels), MemberType = typeof(WorldEdgeTests))]
    public void Every_number_of_the_display_reads_on_any_background(string level)
    {
        using var run = new SceneRun(level);
        var numbers = NumberTexts(run.Scene).ToList();
        Assert.True(numbers.Count >= 4, $"only {numbers.Count} numbers found on the display of {level}");
        var backgrounds = Backgrounds.Concat(SkyColours(run.Scene)).ToList();
        Assert.True(backgrounds.Count > Backgrounds.Length, $"no sky colours found in {level}");
        var faults = new List<string>();
        foreach (var text in numbers)
        {
            if (text.OutlineWidth > 0)
            {
                double ring = Contrast(text.Color, text.OutlineColor);
                if (ring < 4.5) faults.Add($"{text.Object.Path}: {ring:0.0}:1 against its own outline");
                continue;
            }
            foreach (var bg in backgrounds)
            {
                double c = Contrast(text.Color, bg);
                if (c < 4.5) faults.Add($"{text.Object.Path} \"{text.Text}\": {c:0.0}:1 on {bg}");
            }
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Theory]
    [InlineData("#F3E3C3", "#8FC3E8", 1.49)]
    [InlineData("#F3E3C3", "#2B1A0E", 13.20)]
    [InlineData("#FFFFFF", "#000000", 21.0)]
    public void Contrast_is_measured_as_the_web_guidelines_measure_it(string a, string b, double expected) =>
        Assert.Equal(expected, Contrast(Hex(a), Hex(b)), 2);

    /// <summary>Texts of the level's display (not its panels) that show a number.</summary>
    private static IEnumerable<TextWidget> NumberTexts(Scene scene)
    {
        var layout = WidgetLayout.Compute(scene, 1280, 720);
        foreach (var node in layout.Nodes)
        {
            if (node.Object.GetComponent<TextWidget>() is not { Enabled: true } text) continue;
            // The counts, and the meter's reading; a boss level shows the lion's name in its place.
            bool meter = (node.Object.Name == "text" && node.Object.Transform.Parent?.Object.Name == "bar")
                || (node.Object.Name == "name" && node.Object.Transform.Parent?.Object.Name == "singo bar");
            if (!meter && (text.Text.Length == 0 || !text.Text.All(ch => char.IsDigit(ch) || ch == '%'))) continue;
            yield return text;
        }
    }

    /// <summary>The camera's clear colour and every colour drawn in the pictures of the sky layer.</summary>
    private static IEnumerable<Color> SkyColours(Scene scene)
    {
        foreach (var cam in scene.FindAll<GameCamera>()) yield return cam.BackgroundColor;
        string content = ContentPaths.FindContentDir(AppContext.BaseDirectory);
        foreach (var r in scene.FindAll<SpriteRenderer>())
        {
            if (r.SortingLayer != "Background" || r.Sprite is null) continue;
            string file = Path.Combine(content, r.Sprite.Path);
            if (!File.Exists(file)) continue;
            foreach (System.Text.RegularExpressions.Match m in
                     System.Text.RegularExpressions.Regex.Matches(File.ReadAllText(file), "(?:stop-color|fill)=\"(#[0-9A-Fa-f]{6})\""))
                yield return Hex(m.Groups[1].Value);
        }
    }

    internal static double Contrast(Color a, Color b)
    {
        double la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    private static double Luminance(Color c)
    {
        static double Channel(float v) => v <= 0.03928 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        return 0.2126 * Channel(c.R) + 0.7152 * Channel(c.G) + 0.0722 * Channel(c.B);
    }

    private static Color Hex(string s) => new(
        Convert.ToInt32(s.Substring(1, 2), 16) / 255f, Convert.ToInt32(s.Substring(3, 2), 16) / 255f, Convert.ToInt32(s.Substring(5, 2), 16) / 255f);
}
