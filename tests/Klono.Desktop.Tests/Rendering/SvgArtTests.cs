/*
 * Checks that SVG text becomes pixels at a requested size, that malformed or outward-pointing
 * drawings are refused with a reason, and that a folder check reports each bad file. The first
 * tests pass text straight to SvgArt.FromText; the later ones run SvgRenderCheck over a temporary
 * folder and over the game's own content. Each test gets its own temporary folder, removed
 * afterwards.
 */
using Klono.Desktop.Rendering;

namespace Klono.Desktop.Tests.Rendering;

public sealed class SvgArtTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "klono-svg-" + Guid.NewGuid().ToString("N"));

    public SvgArtTests() => Directory.CreateDirectory(dir);

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// Left half opaque red, right half blue at half opacity, so one drawing shows both full and
    /// partial alpha.
    /// </summary>
    private const string Half =
        "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"40\" height=\"20\" viewBox=\"0 0 40 20\">" +
        "<rect x=\"0\" y=\"0\" width=\"20\" height=\"20\" fill=\"#FF0000\"/>" +
        "<rect x=\"20\" y=\"0\" width=\"20\" height=\"20\" fill=\"#0000FF\" fill-opacity=\"0.5\"/></svg>";

    [Fact]
    public void A_drawing_rasterises_at_any_size_with_premultiplied_alpha()
    {
        using var art = SvgArt.FromText(Half, "half.svg");
        Assert.Equal((40f, 20f), (art.Width, art.Height));

        // Twice the drawing's own 40 x 20, so the red half covers x 0 to 39 and the blue half 40
        // to 79.
        var px = art.Rasterize(80, 40);
        Assert.Equal(80 * 40 * 4, px.Length);
        // Rows run one after another with four bytes a pixel: Pixel(10, 20) starts at (20 * 80 +
        // 10) * 4 = 6440.
        byte[] Pixel(int x, int y) => px.AsSpan((y * 80 + x) * 4, 4).ToArray();
        Assert.Equal([255, 0, 0, 255], Pixel(10, 20));
        var blue = Pixel(70, 20);
        Assert.Equal(0, blue[0]);
        // Half of 255 is about 127.5, and premultiplying scales the blue by the alpha, so both
        // bytes land near 127. Straight alpha would leave the blue at 255. The range allows for
        // rounding.
        Assert.InRange(blue[2], 126, 129);
        Assert.InRange(blue[3], 126, 129);
    }

    /// <summary>
    /// Each row pairs a text with a piece of the expected message. Malformed XML must report file
    /// and line, while forbidden elements and references are matched by their wording only.
    /// </summary>
    [Theory]
    [InlineData("<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"10\" height=\"10\"><rect width=\"5\"", "broken.svg:1:")]
    [InlineData("not xml at all", "broken.svg:1:1:")]
    [InlineData("<html/>", "not <svg>")]
    [InlineData("<!DOCTYPE svg [<!ENTITY x \"boom\">]><svg xmlns=\"http://www.w3.org/2000/svg\" width=\"10\" height=\"10\"/>", "broken.svg:1:")]
    [InlineData("<svg xmlns=\"http://www.w3.org/2000/svg\" xmlns:xlink=\"http://www.w3.org/1999/xlink\" width=\"10\" height=\"10\"><image xlink:href=\"http://example.com/a.png\" width=\"10\" height=\"10\"/></svg>", "<image> is not allowed")]
    [InlineData("<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"10\" height=\"10\"><use href=\"other.svg#a\"/></svg>", "points outside the file")]
    [InlineData("<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"10\" height=\"10\"><rect width=\"5\" height=\"5\" fill=\"url(http://example.com/p)\"/></svg>", "points outside the file")]
    [InlineData("<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"10\" height=\"10\"><style>@import url(x.css);</style></svg>", "points outside the file")]
    public void Broken_or_outward_looking_art_is_refused_with_the_reason(string text, string reason)
    {
        var e = Assert.Throws<InvalidDataException>(() => SvgArt.FromText(text, "broken.svg"));
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void Gradients_inside_the_file_are_fine()
    {
        // Both references, url(#g) and href="#g", start with # and so stay in the document, unlike
        // other.svg#a, which is refused above.
        const string text = "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"10\" height=\"10\"><defs><linearGradient id=\"g\"><stop offset=\"0\" stop-color=\"#fff\"/></linearGradient></defs>" +
            "<rect width=\"10\" height=\"10\" fill=\"url(#g)\"/><use href=\"#g\"/></svg>";
        using var art = SvgArt.FromText(text, "ok.svg");
        Assert.Equal(10f, art.Width);
    }

    [Fact]
    public void The_check_names_each_bad_drawing_and_passes_good_ones()
    {
        // The drawings sit two folders down, so the check has to search subfolders to find them.
        var sprites = Path.Combine(dir, "sprites", "sub");
        Directory.CreateDirectory(sprites);
        File.WriteAllText(Path.Combine(sprites, "good.svg"), Half);
        File.WriteAllText(Path.Combine(sprites, "broken.svg"), "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"10\" height=\"10\"><rect");
        File.WriteAllText(Path.Combine(sprites, "empty.svg"), "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"10\" height=\"10\"></svg>");

        var errors = SvgRenderCheck.Run(dir).ToList();

        Assert.Equal(2, errors.Count);
        // The order is asserted too: broken.svg comes before empty.svg. The good drawing adds no
        // entry, which the count of 2 confirms.
        Assert.StartsWith(Path.Combine(sprites, "broken.svg") + ":1:", errors[0]);
        // This file is well-formed and parses, so its fault only shows once it is rendered; the
        // message then points at 1:1.
        Assert.Equal(Path.Combine(sprites, "empty.svg") + ":1:1: the drawing renders empty", errors[1]);
    }

    [Fact]
    public void Every_sprite_of_the_game_renders()
    {
        // Runs on the real content folder, so a bad drawing added to the game fails here, with its
        // message in the assertion output.
        var content = Klono.Platform.ContentPaths.FindContentDir(AppContext.BaseDirectory);
        Assert.Empty(SvgRenderCheck.Run(content));
    }
}
