/*
 * Checks that openHyperlink colours a link's words while the pointer is on them and opens the
 * address on a click. LinkText builds a canvas with one text and runs a frame; PointOn then asks
 * the text layout where given words lie, so the tests need no fixed coordinates. PointAt moves the
 * pointer for hovering, while clicks pass their position through Press and Release.
 */
using System.Numerics;
using Klono.Platform;

namespace Klono.Game.Tests.Flow;

public class HyperlinkTests
{
    private const string Address = "https://situs.example/situs";
    // The link's words appear a second time outside it, and inside its own address.
    private const string Original = "Kunjungi <link=\"" + Address + "\">situs</link> kami. Semua situs aman.";
    /// <summary>
    /// Both visible occurrences get the colour, but the address inside the tag must stay untouched
    /// or the link would break.
    /// </summary>
    private const string Hovered = "Kunjungi <link=\"" + Address + "\"><color=#D9A33B>situs</color></link> kami. Semua <color=#D9A33B>situs</color> aman.";

    private static (FlowScene, TextWidget) LinkText(string text)
    {
        var s = new FlowScene();
        var canvas = s.Add("Canvas");
        canvas.AddComponent<Canvas>();
        var obj = s.Add("text", canvas);
        // The wide rectangle, together with Wrap off, keeps the sentence on one line.
        obj.AddComponent<WidgetRect>().Size = new Vector2(1600, 120);
        var widget = obj.AddComponent<TextWidget>();
        (widget.Text, widget.Wrap) = (text, false);
        obj.AddComponent<openHyperlink>().hovercolor = "#D9A33B";
        s.Frame();
        return (s, widget);
    }

    /// <summary>The middle of the n-th place where these words are laid out.</summary>
    private static Vector2 PointOn(FlowScene s, TextWidget widget, string words, int nth = 0)
    {
        // Computed anew on each call, because hovering changes the widget's text and with it the
        // layout.
        var block = WidgetLayout.Compute(s.Scene, s.Application.ScreenWidth, s.Application.ScreenHeight).LayoutText(widget)!;
        foreach (var run in block.Runs)
            for (int at = run.Text.IndexOf(words, StringComparison.Ordinal); at >= 0; at = run.Text.IndexOf(words, at + 1, StringComparison.Ordinal))
            {
                // nth counts down across the runs: with nth 1 the first match lowers it to 0 and
                // is skipped, and the second is used.
                if (nth-- > 0) continue;
                // Run start, plus the width before the words, plus half their own width: a run at
                // 100 with 40 before and words 60 wide gives 170.
                float x = run.X + TextLayout.Measure(run.Text[..at], block.FontPixels, block.Bold)
                    + TextLayout.Measure(words, block.FontPixels, block.Bold) / 2;
                return new Vector2(x, run.Y + block.LineHeight / 2);
            }
        // Throwing stops the test here, where a default point could let a "no link" case pass by
        // accident.
        throw new InvalidOperationException($"\"{words}\" is not laid out that often");
    }

    private static void PointAt(FlowScene s, Vector2 p)
    {
        s.Engine.Input.PointerPosition = p;
        s.Frame();
    }

    [Fact]
    public void HoveringColoursEveryOccurrenceAndLeavingRestoresTheTextExactly()
    {
        var (s, widget) = LinkText(Original);
        var onLink = PointOn(s, widget, "situs", 0);
        // Taken while the text is plain; colour tags take up no room, so the point still fits once
        // the words are coloured.
        var onPlainWords = PointOn(s, widget, "situs", 1);

        PointAt(s, onLink);
        Assert.Equal(Hovered, widget.Text);
        // Still a link while coloured: staying on it keeps the colour instead of flickering.
        PointAt(s, onLink);
        Assert.Equal(Hovered, widget.Text);

        // The same words outside the link are no link.
        PointAt(s, onPlainWords);
        Assert.Equal(Original, widget.Text);
    }

    [Fact]
    public void MovingStraightToAnotherLinkKeepsTheFirstColoured()
    {
        const string text = "<link=\"https://a.example\">satu</link> dan <link=\"https://b.example\">dua</link>";
        var (s, widget) = LinkText(text);

        PointAt(s, PointOn(s, widget, "satu"));
        PointAt(s, PointOn(s, widget, "dua"));

        // No frame runs with the pointer off a link, so the original text is not restored in
        // between: "satu" stays coloured and "dua" plain.
        Assert.Equal("<link=\"https://a.example\"><color=#D9A33B>satu</color></link> dan <link=\"https://b.example\">dua</link>", widget.Text);
    }

    [Theory]
    [InlineData("situs", 0, Address)]
    [InlineData("situs", 1, null)]
    [InlineData("Kunjungi ", 0, null)]
    public void ClickOpensOnlyTheLinkUnderThePointer(string words, int nth, string? opened)
    {
        var (s, widget) = LinkText(Original);
        var p = PointOn(s, widget, words, nth);

        // The target is the whole text in each case, so only the position can tell the link from
        // the words around it.
        s.Press(widget.Object, PointerTargetKind.Widget, p);
        s.Release(widget.Object, PointerTargetKind.Widget, p);

        Assert.Equal(opened is null ? [] : [opened], s.Application.OpenedUrls);
    }

    [Fact]
    public void TextWithoutLinksNeverChanges()
    {
        // The colour tag shows that markup alone is not taken for a link.
        const string text = "Tidak ada <color=red>tautan</color> di sini.";
        var (s, widget) = LinkText(text);

        PointAt(s, PointOn(s, widget, "tautan"));
        s.Press(widget.Object, PointerTargetKind.Widget, s.Engine.Input.PointerPosition);
        s.Release(widget.Object, PointerTargetKind.Widget, s.Engine.Input.PointerPosition);

        Assert.Equal(text, widget.Text);
        Assert.Empty(s.Application.OpenedUrls);
    }
}
