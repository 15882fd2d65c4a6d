namespace Klono.Platform.Tests.Widgets;

public class RichTextTests
{
    // Runs written as "text{colour}[link]" joined by " + ", colour as #RRGGBBAA.
    private static string Show(IReadOnlyList<TextRun> runs) => string.Join(" + ", runs.Select(r =>
        r.Text + (r.Color is { } c ? "{" + c.ToHex() + "}" : "") + (r.Link is { } l ? "[" + l + "]" : "")));

    [Theory]
    [InlineData("Halo dunia", "Halo dunia")]
    [InlineData("<color=#FF0000>merah</color> biasa", "merah{#FF0000FF} +  biasa")]
    [InlineData("<color=#11223344>tembus</color>", "tembus{#11223344}")]
    [InlineData("<color=red>x</color>", "x{#FF0000FF}")]
    [InlineData("<color=\"#00FF00\">x</color>", "x{#00FF00FF}")]
    [InlineData("<COLOR=Red>x</Color>", "x{#FF0000FF}")]
    [InlineData("Baca <link=\"panduan\">panduan</link>.", "Baca  + panduan[panduan] + .")]
    [InlineData("<link=toko>beli</link>", "beli[toko]")]
    public void Tags_colour_and_link_their_runs(string text, string expected) =>
        Assert.Equal(expected, Show(RichText.Parse(text)));

    [Theory]
    [InlineData("<link=\"a\">x<color=red>y</color>z</link>", "x[a] + y{#FF0000FF}[a] + z[a]")]
    [InlineData("<color=red>a<color=#0000FF>b</color>c</color>", "a{#FF0000FF} + b{#0000FFFF} + c{#FF0000FF}")]
    [InlineData("<color=red><link=\"a\">both</link></color>", "both{#FF0000FF}[a]")]
    public void Nested_tags_stack_and_unwind(string text, string expected) =>
        Assert.Equal(expected, Show(RichText.Parse(text)));

    [Theory]
    [InlineData("<color=red>never closed")]
    [InlineData("3 < 5 dan 7 > 2")]
    [InlineData("a < b")]
    [InlineData("trailing <")]
    [InlineData("stray </color> close")]
    [InlineData("<b>bold is not ours</b>")]
    [InlineData("<color=#GG0000>bad hex</color>")]
    [InlineData("<color=rainbow>unknown name</color>")]
    [InlineData("<link=>empty id</link>")]
    [InlineData("<link=\"open>quote</link>")]
    public void Anything_not_a_closed_tag_shows_as_typed(string text) =>
        Assert.Equal(text, Show(RichText.Parse(text)));

    [Theory]
    // A stray '<' just before a real tag stays text; the tag still works.
    [InlineData("a<<color=red>b</color>", "a< + b{#FF0000FF}")]
    // Crossed tags: the colour closes first, so the link inside it was never closed and shows as text.
    [InlineData("<color=red><link=a>x</color>y</link>", "<link=a>x{#FF0000FF} + y</link>")]
    // An unclosed tag inside a closed one shows as text; the outer one still counts.
    [InlineData("<link=a>x<color=red>y</link>", "x<color=red>y[a]")]
    public void Mixed_faults_keep_what_is_well_formed(string text, string expected) =>
        Assert.Equal(expected, Show(RichText.Parse(text)));

    [Fact]
    public void Strip_leaves_what_a_player_reads() =>
        Assert.Equal("Kumpulkan koin dan <b>", RichText.Strip("Kumpulkan <color=#D9A33B>koin</color> dan <b>"));
}
