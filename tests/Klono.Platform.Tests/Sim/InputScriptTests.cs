/*
 * Covers the text format that drives a simulated run: InputScript.Parse turns lines of frame,
 * action and argument into ordered events, and collects faulty lines in an InputScriptException.
 * Version 2 adds save lines, written by StartLines and kept as StartSave, that tell which stored
 * progress the run began on. PutStartSave then copies that progress into a PreferenceStore,
 * provided it is empty. Order in the file matters: version first, then save lines, then events.
 */
namespace Klono.Platform.Tests.Sim;

public class InputScriptTests
{
    [Fact]
    public void Lines_become_events_in_frame_order_with_comments_and_blank_lines_skipped()
    {
        var script = InputScript.Parse("""
            # warm up
            90 release Right
            0 hold Right   # run
            95 press Space

            120 click jump button
            130 down left button
            160 up left button
            0 press left_shift
            """, "a.input");

        // Sorting by frame keeps the written order within a frame, so hold Right stays before
        // press left_shift at frame 0. That key name matches LeftShift despite its case and
        // underscore, and a click target may contain spaces.
        Assert.Equal(
        [
            (0, InputAction.Hold, Key.Right, ""),
            (0, InputAction.Press, Key.LeftShift, ""),
            (90, InputAction.Release, Key.Right, ""),
            (95, InputAction.Press, Key.Space, ""),
            (120, InputAction.Click, Key.None, "jump button"),
            (130, InputAction.Down, Key.None, "left button"),
            (160, InputAction.Up, Key.None, "left button"),
        ], script.Events.Select(e => (e.Frame, e.Action, e.Key, e.Target)));
    }

    [Theory]
    [InlineData("10 hold", "a.input:1: expected 'FRAME ACTION ARGUMENT'")]
    [InlineData("-1 hold Right", "a.input:1: '-1' is not a frame number")]
    [InlineData("ten hold Right", "a.input:1: 'ten' is not a frame number")]
    [InlineData("5 hold Banana", "a.input:1: 'Banana' is not a key")]
    [InlineData("5 jump Space", "a.input:1: unknown action 'jump'")]
    public void A_bad_line_is_an_error_with_its_line_number(string line, string expected)
    {
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse(line, "a.input"));
        Assert.StartsWith(expected, e.Errors[0]);
    }

    [Fact]
    public void Every_bad_line_is_listed()
    {
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse("0 hold Right\n1 hop A\n2 hold Q\n3 hold Nope\n", "a.input"));
        Assert.Equal(["a.input:2", "a.input:4"], e.Errors.Select(l => l[..l.IndexOf(": ", StringComparison.Ordinal)]));
    }

    [Fact]
    public void A_recording_carries_the_saved_progress_it_began_on_and_reads_it_back_exactly()
    {
        // These values need care in a line-based format: a key with a space, a # that elsewhere
        // starts a comment, a backslash, a newline and a negative zero.
        var save = new Dictionary<string, object>
        {
            ["coin"] = 7350,
            ["misi 1.1"] = 1,
            ["bgm_volume"] = -0f,
            ["name"] = "Klono #1 \\ sang pahlawan\n",
        };
        // StartLines supplies the version line itself; the comment above it does not keep it from
        // counting as the first line.
        var script = InputScript.Parse("# Recorded\n" + InputScript.StartLines(save) + "0 hold Right\n", "r.input");

        Assert.Equal(InputScript.CurrentVersion, script.Version);
        Assert.Equal(save.OrderBy(p => p.Key), script.StartSave!.OrderBy(p => p.Key));
        // Needed besides the comparison above, because -0f and 0f compare as equal.
        Assert.True(float.IsNegative((float)script.StartSave!["bgm_volume"]));
        Assert.Single(script.Events);
    }

    /// <summary>
    /// No version line means version 1, and version 1 leaves StartSave null. Version 2 without save
    /// lines gives an empty one instead, so null and empty are different answers.
    /// </summary>
    [Theory]
    [InlineData("0 hold Right\n", 1, false)]
    [InlineData("version 1\n0 hold Right\n", 1, false)]
    [InlineData("version 2\n0 hold Right\n", 2, true)]
    public void A_file_says_whether_it_starts_from_saved_progress(string text, int version, bool startsFromSave)
    {
        var script = InputScript.Parse(text, "a.input");
        Assert.Equal(version, script.Version);
        Assert.Equal(startsFromSave, script.StartSave is not null);
        if (startsFromSave) Assert.Empty(script.StartSave!);
    }

    /// <summary>
    /// A float in a save line is not accepted as the decimal 0.5, and b is no known type; both get
    /// the same message as a bad integer.
    /// </summary>
    [Theory]
    [InlineData("version 3\n", "a.input:1: version 3 is newer than this klono reads (up to 2)")]
    [InlineData("version two\n", "a.input:1: expected 'version 2'")]
    [InlineData("0 hold Right\nversion 2\n", "a.input:2: 'version' is the file's first line")]
    [InlineData("version 2\nversion 2\n", "a.input:2: 'version' is the file's first line")]
    [InlineData("save i coin 5\n", "a.input:1: a 'save' line needs 'version 2'")]
    [InlineData("version 1\nsave i coin 5\n", "a.input:2: a 'save' line needs 'version 2'")]
    [InlineData("version 2\n0 hold Right\nsave i coin 5\n", "a.input:3: 'save' lines say where the run starts")]
    [InlineData("version 2\nsave i coin 5\nsave i coin 6\n", "a.input:3: the key 'coin' is saved twice")]
    [InlineData("version 2\nsave i coin five\n", "a.input:2: expected 'save i|f|s KEY VALUE'")]
    [InlineData("version 2\nsave f bgm_volume 0.5\n", "a.input:2: expected 'save i|f|s KEY VALUE'")]
    [InlineData("version 2\nsave b coin 1\n", "a.input:2: expected 'save i|f|s KEY VALUE'")]
    public void The_version_and_save_lines_are_read_strictly(string text, string expected)
    {
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse(text, "a.input"));
        Assert.StartsWith(expected, e.Errors[0]);
    }

    [Fact]
    public void The_saved_progress_goes_only_into_a_store_that_holds_nothing()
    {
        var script = InputScript.Parse("version 2\nsave i coin 900\nsave s who Klono\n", "r.input");
        using var fresh = PreferenceStore.InMemory();
        script.PutStartSave(fresh, "fresh");
        Assert.Equal(900, fresh.GetInt("coin"));
        Assert.Equal("Klono", fresh.GetString("who"));

        using var played = PreferenceStore.InMemory();
        played.SetInt("coin", 12);
        // The refusal must leave the store as it was: coin stays 12 instead of becoming 900. The
        // second argument turns up in the message as the store's name.
        var e = Assert.Throws<InputScriptException>(() => script.PutStartSave(played, "/home/pemain/klono"));
        Assert.Contains("/home/pemain/klono holds saved progress already", e.Errors[0]);
        Assert.Equal(12, played.GetInt("coin"));
    }
}
