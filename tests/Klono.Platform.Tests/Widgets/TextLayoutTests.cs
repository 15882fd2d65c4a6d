namespace Klono.Platform.Tests.Widgets;

public class TextLayoutTests
{
    /// <summary>Every character half an em wide, lines one em apart: widths are easy to reckon.</summary>
    private sealed class HalfEm : IFontMetrics
    {
        public float Advance(char c, bool bold) => 0.5f;
        public float LineHeight => 1f;
        public float Ascent => 0.8f;
    }

    private static readonly HalfEm Metrics = new();

    // At 10 px a character is 5 px wide and a line 10 px high.
    private static TextBlock Lay(string text, float boxWidth, TextAlignment align = TextAlignment.TopLeft, bool wrap = true, float boxHeight = 100) =>
        TextLayout.Layout(RichText.Parse(text), Color.White, 10, new ScreenRect(100, 200, boxWidth, boxHeight), align, wrap, false, Metrics);

    // Line by line; an empty line shows as nothing between two bars.
    private static string Lines(TextBlock block) =>
        string.Join("|", Enumerable.Range(0, block.Runs.Max(r => r.Line) + 1)
            .Select(line => string.Concat(block.Runs.Where(r => r.Line == line).Select(r => r.Text))));

    [Theory]
    [InlineData("aa bb cc", 27f, "aa bb |cc")]
    [InlineData("aa bb cc", 40f, "aa bb cc")]
    [InlineData("abcdefghij", 27f, "abcde|fghij")]
    [InlineData("a\nb", 1000f, "a|b")]
    [InlineData("a\n\nb", 1000f, "a||b")]
    [InlineData("aa bbbbbbbb", 27f, "aa |bbbbb|bbb")]
    public void Lines_break_at_spaces_then_inside_words_too_long(string text, float width, string expected) =>
        Assert.Equal(expected, Lines(Lay(text, width)));

    [Fact]
    public void Without_wrap_a_line_runs_past_its_box() =>
        Assert.Equal("aa bb cc", Lines(Lay("aa bb cc", 10f, wrap: false)));

    [Theory]
    [InlineData(TextAlignment.TopLeft, 100f, 200f)]
    [InlineData(TextAlignment.Top, 100f + (60f - 20f) / 2, 200f)]
    [InlineData(TextAlignment.Right, 100f + 60f - 20f, 200f + (100f - 10f) / 2)]
    [InlineData(TextAlignment.BottomLeft, 100f, 200f + 100f - 10f)]
    [InlineData(TextAlignment.Center, 120f, 245f)]
    public void Alignment_places_the_block_in_its_box(TextAlignment align, float x, float y)
    {
        // "abcd" is 20 px wide and 10 px high in a 60×100 box at (100, 200).
        var run = Assert.Single(Lay("abcd", 60f, align).Runs);
        Assert.Equal(x, run.X, 3);
        Assert.Equal(y, run.Y, 3);
    }

    [Fact]
    public void Trailing_spaces_do_not_push_a_centred_line_off_centre()
    {
        // "aa " and "bb" on two lines of a 12 px box: both 10 px of ink, both centred alike.
        var block = Lay("aa bb", 12f, TextAlignment.Top);
        Assert.Equal("aa |bb", Lines(block));
        Assert.All(block.Runs, r => Assert.Equal(101f, r.X, 3));
    }

    [Fact]
    public void A_link_is_found_where_its_letters_are_and_nowhere_else()
    {
        // "go <link>help</link> now": "go " is 15 px, the link 20 px, on the first line (y 200–210).
        var block = Lay("go <link=\"help\">help</link> now", 1000f);
        Assert.Equal("help", block.LinkAt(new(100 + 15 + 1, 205)));
        Assert.Equal("help", block.LinkAt(new(100 + 35 - 1, 201)));
        Assert.Null(block.LinkAt(new(100 + 14, 205)));
        Assert.Null(block.LinkAt(new(100 + 36, 205)));
        Assert.Null(block.LinkAt(new(100 + 20, 211)));
    }

    [Fact]
    public void A_link_wrapped_onto_two_lines_answers_on_both()
    {
        var block = Lay("ab <link=x>cd ef</link>", 27f);
        Assert.Equal("ab cd |ef", Lines(block));
        Assert.Equal("x", block.LinkAt(new(100 + 17, 205)));
        Assert.Equal("x", block.LinkAt(new(100 + 2, 215)));
        Assert.Null(block.LinkAt(new(100 + 2, 205)));
    }

    [Fact]
    public void Runs_keep_their_colour_and_the_widget_colour_fills_the_rest()
    {
        var block = TextLayout.Layout(RichText.Parse("a<color=red>b</color>"), Color.FromHex("#F3E3C3"), 10,
            new ScreenRect(0, 0, 100, 100), TextAlignment.TopLeft, true, false, Metrics);
        Assert.Equal([Color.FromHex("#F3E3C3"), Color.FromHex("#FF0000")], block.Runs.Select(r => r.Color));
    }

    // Fitting: a 40 px wide label; at 20 px "abcdefgh" is 80 px across, at 12 px (the minimum) 48.
    [Theory]
    [InlineData("abcd", 20f, 40f, false, 20f)]        // fits as wanted
    [InlineData("abcdefgh", 20f, 200f, false, 12f)]   // shrinks, but not below the minimum
    [InlineData("abcdef", 20f, 60f, false, 13.25f)]   // shrinks until it fits: 6 x 0.5 em <= 40 px
    [InlineData("ab", 6f, 40f, false, 12f)]           // a size set below the minimum is raised
    [InlineData("aa bb cc dd", 20f, 40f, true, 16f)]  // a paragraph too tall for its box shrinks and rewraps: two lines at 16 px
    public void A_text_shrinks_to_fit_its_box_and_never_below_the_minimum(string text, float wanted, float boxHeight, bool wrap, float drawn)
    {
        var box = new ScreenRect(0, 0, 40, boxHeight);
        var block = TextLayout.LayoutFitted(RichText.Parse(text), Color.White, wanted, box, TextAlignment.Center, wrap, false, shrink: true, TextFace.Text, Metrics);
        Assert.Equal(drawn, block.FontPixels, 2);
        Assert.Equal(wanted, block.WantedPixels);
        Assert.True(block.FontPixels >= TextLayout.MinimumPixels);
    }

    [Fact]
    public void A_text_that_does_not_fit_even_at_the_minimum_says_so()
    {
        var box = new ScreenRect(0, 0, 40, 40);
        var block = TextLayout.LayoutFitted(RichText.Parse("abcdefghijkl"), Color.White, 20, box, TextAlignment.Center, false, false, shrink: true, TextFace.Text, Metrics);
        Assert.Equal(TextLayout.MinimumPixels, block.FontPixels);
        Assert.False(TextLayout.Fits(block, box));
        // Without shrinking it keeps its size and spills.
        var spill = TextLayout.LayoutFitted(RichText.Parse("abcdefgh"), Color.White, 20, box, TextAlignment.Center, false, false, shrink: false, TextFace.Text, Metrics);
        Assert.Equal(20f, spill.FontPixels);
    }
}
