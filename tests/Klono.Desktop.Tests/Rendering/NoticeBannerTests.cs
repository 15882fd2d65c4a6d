/*
 * Gathers notices from a preference store and a settings file that are made to fail, adds two very
 * long handmade ones, and lays each out at several window sizes. Notices builds the list inside a
 * temporary folder, and the theory passes each text to NoticeBanner.Arrange with estimated metrics
 * and, where one is found, a system font. The returned lines must stay within the window and the
 * strip, and must still spell the notice unless it was cut with an ellipsis.
 */
using Klono.Desktop.Rendering;
using Klono.Platform;

namespace Klono.Desktop.Tests.Rendering;

/// <summary>Every notice the player can be shown stays inside the window, at every size a window has.</summary>
public sealed class NoticeBannerTests : IDisposable
{
    /// <summary>
    /// Three levels deep: a unique folder, a long name, then "klono". Dispose climbs two parents to
    /// delete the unique one, so a change in depth must be matched there.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "klono-notice-" + Guid.NewGuid().ToString("N"), "a folder with a rather long name", "klono");

    public void Dispose()
    {
        try { Directory.Delete(Path.GetDirectoryName(Path.GetDirectoryName(folder))!, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>The notices as the game makes them, the longest kinds included.</summary>
    private List<string> Notices()
    {
        // A directory takes the name prefs.lock, which makes locking fail and gives the store the
        // notice that the test looks for at index 0.
        Directory.CreateDirectory(Path.Combine(folder, "prefs.lock"));
        using var store = PreferenceStore.Open(folder, new EngineLog());
        string settings = Path.Combine(folder, "settings.yaml");
        File.WriteAllText(settings, "music volume: [0.2\neffects volume: loud\nfullscreen: yes\ncolour: red\nkeys:\n  jump: [W\nscreen shake: maybe\nads consent: yes\n");
        var told = new List<string>(store.Notices.All) { SettingsStore.Open(settings, new EngineLog()).PlayerNotice! };
        // The run of 300 x's has no space to break at, so wrapping has to split inside a word.
        told.Add($"Kemajuan tidak dapat disimpan di folder {folder}/{new string('x', 300)}: disk penuh. Permainan berjalan terus dan mencoba menyimpan lagi.");
        told.Add(string.Join(' ', Enumerable.Repeat("Klono sudah berjalan di jendela lain dengan folder data yang sama.", 40)));
        return told;
    }

    public static TheoryData<int, int> Sizes => new() { { 1280, 720 }, { 1920, 1080 }, { 2560, 1080 }, { 800, 600 }, { 720, 1280 }, { 320, 180 } };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Every_notice_wraps_inside_the_window(int width, int height)
    {
        var fonts = new List<IFontMetrics> { EstimatedFontMetrics.Instance };
        // The font the window draws with, where the system has one.
        if (UiFont.FindSystemFont() is { } real) fonts.Add(real);
        var notices = Notices();
        // One notice from the store, one from the settings and two handmade. The order matters,
        // since the next two assertions pick by index.
        Assert.Equal(4, notices.Count);
        Assert.Contains("tidak dapat dikunci", notices[0]);
        Assert.Contains("baris 1, 2, 3, 4, 6 dan 2 lainnya", notices[1]);

        foreach (var metrics in fonts)
            foreach (var notice in notices)
            {
                var layout = NoticeBanner.Arrange(notice, metrics, width, height);
                Assert.NotEmpty(layout.Lines);
                Assert.InRange(layout.StripHeight, 1, height);
                foreach (var line in layout.Lines)
                {
                    // The width is summed again from the font's own advances, so a wrong width
                    // reported by Arrange can't hide a line that runs off.
                    float measured = line.Text.Sum(c => metrics.Advance(c, false)) * layout.Px;
                    Assert.Equal(measured, line.Width, 0.01f);
                    Assert.True(line.X >= 0 && line.X + line.Width <= width, $"'{line.Text}' runs off a {width}x{height} window ({line.X} + {line.Width})");
                    Assert.True(line.Top >= 0 && line.Top + line.Height <= layout.StripHeight + 0.01f, $"'{line.Text}' falls below the strip");
                }
                // Nothing is lost but what had no room at all: the text reads in order.
                string shown = string.Join(' ', layout.Lines.Select(l => l.Text));
                // Spaces are removed from both sides because a line break may replace a space or
                // fall inside a word. A text ending in an ellipsis was cut, so it can't be
                // compared whole.
                if (!shown.EndsWith('…')) Assert.Equal(notice.Replace(" ", ""), shown.Replace(" ", ""));
            }
    }
}
