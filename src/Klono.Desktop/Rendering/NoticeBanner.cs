using Klono.Platform;

namespace Klono.Desktop.Rendering;

/// <summary>
/// Shows the platform's notices to the player (the save cannot be written, another copy of the
/// game holds the data folder, a settings line was skipped): a dark strip across the top of the
/// window, one notice at a time, each for a few seconds, over whatever the scene draws. Every
/// line is kept inside the window at any size: words wrap, a word too long for a line (a folder's
/// path) is broken where it has a separator, and a notice too long for the strip is set smaller.
/// </summary>
public sealed class NoticeBanner
{
    private const double ShowSeconds = 8;
    private const float FontPx = 26;
    private const float MinPx = 10;

    /// <summary>The most of the window's height the strip takes.</summary>
    private const float MaxShare = 0.45f;

    private readonly UiFont font;
    private string? current;
    private double shownSince;

    public NoticeBanner(UiFont font) => this.font = font;

    /// <summary>The notice on screen now, if any.</summary>
    public string? Current => current;

    /// <summary>Takes the next notice when the one on screen has had its time; call once a frame.</summary>
    public void Update(PlayerNotices notices, double realTime)
    {
        if (current != null && realTime - shownSince < ShowSeconds) return;
        current = notices.TryTake(out var next) ? next : null;
        shownSince = realTime;
    }

    /// <summary>One line of a laid-out notice: its text and its box, in pixels from the window's top left.</summary>
    public readonly record struct PlacedLine(string Text, float X, float Top, float Width, float Height);

    /// <summary>A notice laid out for a window: the font size, the strip's height and its lines.</summary>
    public sealed record Layout(float Px, float StripHeight, IReadOnlyList<PlacedLine> Lines);

    /// <summary>Draws the notice (premultiplied blending, as every frame), wrapped to the window.</summary>
    public void Draw(int width, int height)
    {
        if (current is null) return;
        var layout = Arrange(current, font, width, height);
        Gpu.SolidRect(0, 0, width, layout.StripHeight, new PremulColor(20, 14, 8, 225));
        Gpu.SolidRect(0, layout.StripHeight - 3, width, 3, new PremulColor(217, 163, 59, 255)); // gold rule
        foreach (var line in layout.Lines)
            font.Draw(line.Text, line.X, line.Top + font.Ascent * layout.Px, layout.Px, bold: false, new PremulColor(243, 227, 195, 255));
    }

    /// <summary>Where each line of <paramref name="text"/> goes in a window of this size, measured with <paramref name="metrics"/>.</summary>
    public static Layout Arrange(string text, IFontMetrics metrics, int width, int height)
    {
        float px = MathF.Max(MinPx, MathF.Min(FontPx, height / 28f));
        while (true)
        {
            float margin = px;
            float maxWidth = MathF.Max(1, width - 2 * margin);
            var lines = Wrap(text, metrics, px, maxWidth);
            float lineHeight = metrics.LineHeight * px;
            float strip = lines.Count * lineHeight + margin;
            if (strip > height * MaxShare && px > MinPx)
            {
                px = MathF.Max(MinPx, px * 0.85f);
                continue;
            }
            // Even at the smallest size it does not fit: the lines that fit, the last one cut short.
            int fit = Math.Max(1, (int)((height * MaxShare - margin) / lineHeight));
            if (lines.Count > fit)
            {
                lines = lines.Take(fit).ToList();
                lines[^1] = Shorten(lines[^1] + "…", metrics, px, maxWidth);
                strip = lines.Count * lineHeight + margin;
            }
            var placed = new List<PlacedLine>(lines.Count);
            float y = margin / 2;
            foreach (var line in lines)
            {
                float w = Measure(line, metrics, px);
                placed.Add(new PlacedLine(line, MathF.Max(margin, (width - w) / 2), y, w, lineHeight));
                y += lineHeight;
            }
            return new Layout(px, MathF.Min(strip, height), placed);
        }
    }

    private static float Measure(string text, IFontMetrics metrics, float px)
    {
        float w = 0;
        foreach (char c in text) w += metrics.Advance(c, false);
        return w * px;
    }

    private static List<string> Wrap(string text, IFontMetrics metrics, float px, float maxWidth)
    {
        var lines = new List<string>();
        string line = "";
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            string tried = line.Length == 0 ? word : line + " " + word;
            if (Measure(tried, metrics, px) <= maxWidth)
            {
                line = tried;
                continue;
            }
            if (line.Length > 0) lines.Add(line);
            line = "";
            // A word wider than a whole line is broken into pieces that fit.
            foreach (var piece in Pieces(word, metrics, px, maxWidth))
            {
                if (line.Length > 0) lines.Add(line);
                line = piece;
            }
        }
        if (line.Length > 0) lines.Add(line);
        return lines;
    }

    /// <summary>A word in pieces no wider than a line, broken after a separator where one is near.</summary>
    private static IEnumerable<string> Pieces(string word, IFontMetrics metrics, float px, float maxWidth)
    {
        int start = 0;
        while (start < word.Length)
        {
            int end = start;
            float w = 0;
            while (end < word.Length && (end == start || w + metrics.Advance(word[end], false) * px <= maxWidth))
                w += metrics.Advance(word[end++], false) * px;
            if (end < word.Length)
            {
                int cut = word.LastIndexOfAny(['/', '\\', '-', '.', '_'], end - 1, end - start);
                if (cut > start + (end - start) / 2) end = cut + 1;
            }
            yield return word[start..end];
            start = end;
        }
    }

    private static string Shorten(string line, IFontMetrics metrics, float px, float maxWidth)
    {
        while (line.Length > 1 && Measure(line, metrics, px) > maxWidth) line = line[..^2] + "…";
        return line;
    }
}
