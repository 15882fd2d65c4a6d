using Klono.Desktop.Host;
using Klono.Desktop.Rendering;
using Klono.Platform;

namespace Klono.Desktop.Tests.Rendering;

/// <summary>The focus ring's shape, and the live-reload bar's lines in the interface font.</summary>
public class FocusRingTests
{
    public static TheoryData<float, float, float, float, bool, FocusRing, bool> Rings => new()
    {
        // picture w, h; widget w, h; keeps its aspect; designer flag; round?
        { 100, 100, 130, 130, true, FocusRing.Auto, true },    // a round button
        { 100, 100, 300, 130, true, FocusRing.Auto, true },    // its picture fits square inside a wide widget
        { 100, 100, 300, 130, false, FocusRing.Auto, false },  // stretched, it is no longer round
        { 400, 92, 400, 92, true, FocusRing.Auto, false },     // a wide button
        { 100, 100, 130, 130, true, FocusRing.Square, false }, // a square picture the designer marks square
        { 400, 92, 400, 92, true, FocusRing.Round, true },
    };

    [Theory]
    [MemberData(nameof(Rings))]
    public void A_button_with_a_square_picture_gets_a_round_ring_unless_the_designer_says_otherwise(
        float pw, float ph, float w, float h, bool preserve, FocusRing flag, bool round)
    {
        var scene = new Engine(new CodeSceneSource()).Scene;
        var obj = scene.CreateObject("button");
        var image = obj.AddComponent<ImageWidget>();
        image.Sprite = new Sprite("sprites/ui/x.svg", pw, ph);
        image.PreserveAspect = preserve;
        var button = obj.AddComponent<ButtonWidget>();
        button.Ring = flag;

        Assert.Equal(round, WidgetRenderer.IsRoundRing(image, button, new ScreenRect(10, 10, w, h)));
        Assert.False(WidgetRenderer.IsRoundRing(null, new ButtonWidget(), new ScreenRect(0, 0, 50, 50)));
    }

    [Fact]
    public void The_error_bar_breaks_its_lines_by_the_fonts_widths_and_breaks_a_long_path()
    {
        var font = EstimatedFontMetrics.Instance;
        string error = "content/scenes/misi 1.1.yaml:12:7: unknown component 'kerisx' on /Canvas/panel " +
                       "/a/very/long/path/that/cannot/fit/on/one/line/of/the/bar/at/all/whatever/the/window.yaml";
        var lines = LiveReload.Wrap(error, 300, 20, font);

        Assert.True(lines.Count > 2);
        foreach (var line in lines) Assert.True(line.Sum(c => font.Advance(c, false) * 20) <= 300, line);
        Assert.Equal(error.Replace(" ", ""), string.Concat(lines).Replace(" ", ""));
    }
}
