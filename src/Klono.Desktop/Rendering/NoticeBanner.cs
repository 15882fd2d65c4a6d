using Klono.Platform;

namespace Klono.Desktop.Rendering;

/// <summary>
/// Shows the platform's notices to the player (the save cannot be written, another copy of the
/// game holds the data folder): a dark strip across the top of the window, one notice at a time,
/// each for a few seconds, over whatever the scene draws.
/// </summary>
public sealed class NoticeBanner
{
    private const double ShowSeconds = 8;
    private const float FontPx = 26;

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

    /// <summary>Draws the notice (premultiplied blending, as every frame), wrapped to the window's width.</summary>
    public void Draw(int width, int height)
    {
        if (current is null) return;
        float px = MathF.Max(14, MathF.Min(FontPx, height / 28f));
        float margin = px;
        float maxWidth = MathF.Max(px * 8, width - 4 * margin);
        var lines = Wrap(current, px, maxWidth);
        float lineHeight = font.LineHeight * px;
        float boxHeight = lines.Count * lineHeight + margin;
        Gpu.SolidRect(0, 0, width, boxHeight, new PremulColor(20, 14, 8, 225));
        Gpu.SolidRect(0, boxHeight - 3, width, 3, new PremulColor(217, 163, 59, 255)); // gold rule
        float y = margin / 2;
        foreach (var line in lines)
        {
            float x = (width - Measure(line, px)) / 2;
            font.Draw(line, x, y + font.Ascent * px, px, bold: false, new PremulColor(243, 227, 195, 255));
            y += lineHeight;
        }
    }

    private float Measure(string text, float px)
    {
        float w = 0;
        foreach (char c in text) w += font.Advance(c, false);
        return w * px;
    }

    private List<string> Wrap(string text, float px, float maxWidth)
    {
        var lines = new List<string>();
        string line = "";
        foreach (var word in text.Split(' '))
        {
            string tried = line.Length == 0 ? word : line + " " + word;
            if (line.Length > 0 && Measure(tried, px) > maxWidth)
            {
                lines.Add(line);
                line = word;
            }
            else
            {
                line = tried;
            }
        }
        if (line.Length > 0) lines.Add(line);
        return lines;
    }
}
