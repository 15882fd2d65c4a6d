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
}
