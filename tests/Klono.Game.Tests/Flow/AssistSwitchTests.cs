/*
 * Drives the settings switches aturKecepatan and aturBantuan with simulated clicks, and checks the
 * label, the current settings and, for the assists, that saved preferences stay as they were. Each
 * switch test sets up a button, runs a frame so the label shows the starting state, then clicks
 * and reads the result. The last test skips the switches: it sets BigText directly and measures
 * how the interface layout sizes text.
 */
using System.Numerics;
using Klono.Platform;

namespace Klono.Game.Tests.Flow;

/// <summary>The "Bantuan" page: each switch changes only the player's settings, never the saved progress.</summary>
public class AssistSwitchTests
{
    /// <summary>
    /// Press and Release each run a frame of their own, so with the last one a click spans three
    /// frames and the down and up land in separate frames.
    /// </summary>
    private static void Click(FlowScene s, SceneObject button)
    {
        s.Press(button, PointerTargetKind.Widget);
        s.Release(button, PointerTargetKind.Widget);
        s.Frame();
    }

    [Fact]
    public void The_speed_goes_round_100_80_60_and_the_label_follows()
    {
        var s = new FlowScene();
        var button = s.Add("speed button");
        var label = s.Add("label", button).AddComponent<TextWidget>();
        button.AddComponent<aturKecepatan>().teks = label;
        s.Frame();
        Assert.Equal("100%", label.Text);

        // The setting and the label are recorded together after each click, so a label lagging
        // behind its setting fails as surely as a wrong order. The third click closes the circle
        // at 100.
        var seen = new List<(int, string)>();
        for (int i = 0; i < 3; i++)
        {
            Click(s, button);
            seen.Add((s.Engine.Settings.Current.GameSpeedPercent, label.Text));
        }
        Assert.Equal([(80, "80%"), (60, "60%"), (100, "100%")], seen);
    }

    [Theory]
    [InlineData("tanpa luka")]
    [InlineData("teks besar")]
    [InlineData("garis tegas")]
    public void Each_switch_turns_its_assist_on_and_off_and_leaves_the_saved_progress_alone(string jenis)
    {
        var s = new FlowScene();
        s.Engine.Prefs.SetInt("coin", 12);
        s.Engine.Prefs.SetInt("misi 1.1", 1);
        // Copied to a dictionary before the switch exists, then compared after both clicks, so any
        // preference added, removed or changed in between fails the test.
        var progress = s.Engine.Prefs.Snapshot().ToDictionary();
        var button = s.Add("assist button");
        var label = s.Add("label", button).AddComponent<TextWidget>();
        var assist = button.AddComponent<aturBantuan>();
        assist.jenis = jenis;
        assist.teks = label;
        // The last arm serves "garis tegas" and any other name, so a new assist in the data above
        // needs its own arm or it will read Outlines.
        Func<PlayerSettings, bool> read = jenis switch
        {
            "tanpa luka" => p => p.NoDamage,
            "teks besar" => p => p.BigText,
            _ => p => p.Outlines,
        };
        s.Frame();
        Assert.Equal(("Mati", false), (label.Text, read(s.Engine.Settings.Current)));

        int version = s.Engine.Settings.Version;
        Click(s, button);
        Assert.Equal(("Nyala", true), (label.Text, read(s.Engine.Settings.Current)));
        Assert.True(s.Engine.Settings.Version > version, "the change was not marked for saving");
        Click(s, button);
        Assert.Equal(("Mati", false), (label.Text, read(s.Engine.Settings.Current)));

        Assert.Equal(progress, s.Engine.Prefs.Snapshot().ToDictionary());
    }

    [Fact]
    public void A_switch_for_an_assist_that_does_not_exist_changes_nothing_and_says_so()
    {
        var s = new FlowScene();
        var button = s.Add("assist button");
        button.AddComponent<aturBantuan>().jenis = "terbang";
        s.Frame();
        // The settings are compared in their written form, which covers every value the file holds
        // without listing them here.
        var before = SettingsFile.Write(s.Engine.Settings.Current);

        Click(s, button);

        Assert.Equal(before, SettingsFile.Write(s.Engine.Settings.Current));
        Assert.Contains(s.Engine.Log.Lines, l => l.Contains("no assist 'terbang'", StringComparison.Ordinal));
    }

    [Theory]
    // text, box width, wraps: font pixels without and with "Teks besar" (the canvas is 1:1 at 1920x1080)
    [InlineData("Kecepatan", 1000f, false, 40f, 50f)]
    [InlineData("Kecepatan permainan dan teks yang panjang", 1000f, true, 40f, 50f)]
    // A one-line text whose larger size would overrun its box grows only as far as the box...
    [InlineData("Guncang layar", 300f, false, 40f, -1f)]
    // ...and a text that overruns its box at its own size shrinks to fit it as always, larger or not.
    [InlineData("Guncang layar yang terlalu panjang", 100f, false, 12f, 12f)]
    public void Teks_besar_draws_interface_text_larger_within_one_line_boxes(string text, float boxWidth, bool wrap, float normal, float big)
    {
        var s = new FlowScene();
        var canvas = s.Add("Canvas");
        canvas.AddComponent<Canvas>();
        var obj = s.Add("text", canvas);
        obj.AddComponent<WidgetRect>().Size = new Vector2(boxWidth, 200);
        var widget = obj.AddComponent<TextWidget>();
        (widget.Text, widget.Wrap, widget.FontSize) = (text, wrap, 40f);
        s.Frame();
        // Computes the layout afresh on each call, so the second call sees the changed setting
        // without a frame in between.
        TextBlock Layout() => WidgetLayout.Compute(s.Scene, 1920, 1080).LayoutText(widget)!;

        Assert.Equal(normal, Layout().FontPixels, 3);
        s.Engine.Settings.Current.BigText = true;
        var block = Layout();
        // A negative size stands for "somewhere between". With 40 pixels growing to 50 at full
        // scale, the font must land from 40.5 to 49.5, and the line must fill its 300-pixel box to
        // between 299 and 300.5.
        if (big > 0) Assert.Equal(big, block.FontPixels, 3);
        else
        {
            Assert.InRange(block.FontPixels, normal + 0.5f, normal * PlayerSettings.BigTextScale - 0.5f);
            Assert.InRange(block.Runs.Sum(r => r.Width), boxWidth - 1f, boxWidth + 0.5f);
        }
    }
}
