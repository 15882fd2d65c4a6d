using System.Globalization;
using System.Text;

namespace Klono.Platform;

/// <summary>A stretch of text with one look: its colour (null: the widget's) and the link it belongs to.</summary>
public readonly record struct TextRun(string Text, Color? Color, string? Link);

/// <summary>
/// The rich-text tags of interface texts: &lt;color=#RRGGBB[AA]&gt; or &lt;color=red&gt; … &lt;/color&gt;
/// and &lt;link="ID"&gt; … &lt;/link&gt;, nested freely. A tag counts only when it is well formed and
/// closed; anything else (a stray '&lt;', an unknown or unclosed tag) shows as the letters typed.
/// </summary>
public static class RichText
{
    /// <summary>The colour names a designer may write instead of a hex value.</summary>
    public static readonly IReadOnlyDictionary<string, Color> NamedColors = new Dictionary<string, Color>(StringComparer.OrdinalIgnoreCase)
    {
        ["black"] = Color.FromHex("#000000"),
        ["white"] = Color.FromHex("#FFFFFF"),
        ["red"] = Color.FromHex("#FF0000"),
        ["green"] = Color.FromHex("#00FF00"),
        ["blue"] = Color.FromHex("#0000FF"),
        ["yellow"] = Color.FromHex("#FFFF00"),
        ["orange"] = Color.FromHex("#FF8000"),
        ["purple"] = Color.FromHex("#A020F0"),
        ["cyan"] = Color.FromHex("#00FFFF"),
        ["magenta"] = Color.FromHex("#FF00FF"),
        ["grey"] = Color.FromHex("#808080"),
        ["gray"] = Color.FromHex("#808080"),
        ["brown"] = Color.FromHex("#6B3E1F"),
        ["gold"] = Color.FromHex("#D9A33B"),
        ["cream"] = Color.FromHex("#F3E3C3"),
        ["indigo"] = Color.FromHex("#1F2A5A"),
    };

    /// <summary>"#RRGGBB", "#RRGGBBAA" or a name from <see cref="NamedColors"/>.</summary>
    public static bool TryParseColor(string value, out Color color)
    {
        if (value.StartsWith('#')) return Color.TryParseHex(value, out color);
        return NamedColors.TryGetValue(value, out color);
    }

    /// <summary>The text as runs of one look each; adjacent runs of the same look are merged.</summary>
    public static IReadOnlyList<TextRun> Parse(string text)
    {
        var tokens = Tokenize(text);
        PairTags(tokens);

        var runs = new RunGatherer();
        var colors = new Stack<Color>();
        var links = new Stack<string>();
        foreach (var t in tokens)
        {
            if (t.Kind == TagKind.Text || !t.Paired)
            {
                runs.Append(text.Substring(t.Start, t.Length), colors.Count > 0 ? colors.Peek() : null, links.Count > 0 ? links.Peek() : null);
                continue;
            }
            switch (t.Kind, t.Closing)
            {
                case (TagKind.Color, false): colors.Push(t.ColorValue); break;
                case (TagKind.Color, true): colors.Pop(); break;
                case (TagKind.Link, false): links.Push(t.Value!); break;
                case (TagKind.Link, true): links.Pop(); break;
            }
        }
        return runs.Finish();
    }

    /// <summary>Text gathered into runs: a new run where the look changes, adjacent runs of one look merged.</summary>
    private struct RunGatherer()
    {
        private readonly List<TextRun> runs = new();
        private readonly StringBuilder pending = new();
        private Color? pendingColor;
        private string? pendingLink;

        public void Append(string s, Color? color, string? link)
        {
            if (color != pendingColor || link != pendingLink)
            {
                Flush();
                pendingColor = color;
                pendingLink = link;
            }
            pending.Append(s);
        }

        public List<TextRun> Finish()
        {
            Flush();
            return runs;
        }

        private readonly void Flush()
        {
            if (pending.Length == 0) return;
            var s = pending.ToString();
            pending.Clear();
            if (runs.Count > 0 && runs[^1].Color == pendingColor && runs[^1].Link == pendingLink)
                runs[^1] = runs[^1] with { Text = runs[^1].Text + s };
            else
                runs.Add(new TextRun(s, pendingColor, pendingLink));
        }
    }

    /// <summary>The text a player reads: the tags that count removed.</summary>
    public static string Strip(string text)
    {
        var sb = new StringBuilder(text.Length);
        foreach (var run in Parse(text)) sb.Append(run.Text);
        return sb.ToString();
    }

    private enum TagKind { Text, Color, Link }

    private sealed class Token
    {
        public TagKind Kind;
        public bool Closing;
        public bool Paired;
        public int Start;
        public int Length;
        public string? Value;
        public Color ColorValue;
    }

    private static List<Token> Tokenize(string text)
    {
        var tokens = new List<Token>();
        int textStart = 0;
        int i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<' && TryReadTag(text, i) is { } tag)
            {
                if (i > textStart) tokens.Add(new Token { Kind = TagKind.Text, Start = textStart, Length = i - textStart });
                tokens.Add(tag);
                i += tag.Length;
                textStart = i;
            }
            else i++;
        }
        if (text.Length > textStart) tokens.Add(new Token { Kind = TagKind.Text, Start = textStart, Length = text.Length - textStart });
        return tokens;
    }

    private static Token? TryReadTag(string text, int start)
    {
        int end = text.IndexOf('>', start + 1);
        if (end < 0) return null;
        // A '<' inside means the first one was a stray.
        int inner = text.IndexOf('<', start + 1, end - start - 1);
        if (inner >= 0) return null;
        string body = text.Substring(start + 1, end - start - 1);
        int length = end - start + 1;

        if (body.Equals("/color", StringComparison.OrdinalIgnoreCase))
            return new Token { Kind = TagKind.Color, Closing = true, Start = start, Length = length };
        if (body.Equals("/link", StringComparison.OrdinalIgnoreCase))
            return new Token { Kind = TagKind.Link, Closing = true, Start = start, Length = length };

        int eq = body.IndexOf('=');
        if (eq <= 0) return null;
        string name = body[..eq].Trim();
        string? value = Unquote(body[(eq + 1)..].Trim());
        if (value is null || value.Length == 0) return null;

        if (name.Equals("color", StringComparison.OrdinalIgnoreCase))
        {
            if (!TryParseColor(value, out var c)) return null;
            return new Token { Kind = TagKind.Color, Start = start, Length = length, Value = value, ColorValue = c };
        }
        if (name.Equals("link", StringComparison.OrdinalIgnoreCase))
            return new Token { Kind = TagKind.Link, Start = start, Length = length, Value = value };
        return null;
    }

    private static string? Unquote(string v)
    {
        if (v.Length >= 2 && (v[0] == '"' || v[0] == '\''))
            return v[^1] == v[0] ? v[1..^1] : null;
        // Unquoted values stop at nothing but the '>', so refuse ones with quotes or spaces inside.
        foreach (char ch in v)
            if (ch == '"' || ch == '\'' || char.IsWhiteSpace(ch)) return null;
        return v;
    }

    /// <summary>
    /// Matches each closing tag with the nearest open tag of its kind. Open tags left inside a
    /// matched pair, and closing tags with nothing to close, stay unpaired and show as text.
    /// </summary>
    private static void PairTags(List<Token> tokens)
    {
        var open = new List<Token>();
        foreach (var t in tokens)
        {
            if (t.Kind == TagKind.Text) continue;
            if (!t.Closing)
            {
                open.Add(t);
                continue;
            }
            int k = open.FindLastIndex(o => o.Kind == t.Kind);
            if (k < 0) continue;
            open[k].Paired = true;
            t.Paired = true;
            open.RemoveRange(k, open.Count - k);
        }
    }
}

/// <summary>
/// Glyph widths of the interface font, in ems (multiples of the font's pixel size), so a text is
/// laid out alike at every window size. The desktop sets the real font's; headless runs use a
/// close estimate.
/// </summary>
public interface IFontMetrics
{
    /// <summary>How far the pen moves after this character, in ems.</summary>
    float Advance(char c, bool bold);
    /// <summary>Distance between baselines, in ems.</summary>
    float LineHeight { get; }
    /// <summary>From the top of a line to its baseline, in ems.</summary>
    float Ascent { get; }
}

/// <summary>
/// The measures of the two faces texts are laid out in: the reading face and the display face
/// (titles, buttons). The engine holds one; a window hands it the fonts it draws with.
/// </summary>
public sealed record FontMeasures(IFontMetrics Text, IFontMetrics Display)
{
    /// <summary>Both faces estimated, for runs without a window.</summary>
    public static readonly FontMeasures Estimated = new(EstimatedFontMetrics.Instance, EstimatedFontMetrics.Instance);

    public IFontMetrics For(TextFace face) => face == TextFace.Display ? Display : Text;
}

/// <summary>An estimate of a plain sans-serif font, for runs without a window.</summary>
public sealed class EstimatedFontMetrics : IFontMetrics
{
    public static readonly EstimatedFontMetrics Instance = new();

    public float LineHeight => 1.2f;
    public float Ascent => 0.95f;

    public float Advance(char c, bool bold)
    {
        float w = c switch
        {
            ' ' => 0.32f,
            'i' or 'j' or 'l' or '!' or '|' or '.' or ',' or ':' or ';' or '\'' => 0.28f,
            'f' or 't' or 'r' or 'I' or '(' or ')' or '[' or ']' or '-' => 0.38f,
            'm' or 'w' or 'M' or 'W' => 0.85f,
            >= 'A' and <= 'Z' => 0.68f,
            >= '0' and <= '9' => 0.6f,
            _ => 0.56f,
        };
        return bold ? w * 1.06f : w;
    }
}

/// <summary>A piece of one line of laid-out text: where it sits on screen and how it looks.</summary>
public readonly record struct PlacedRun(string Text, Color Color, string? Link, float X, float Y, float Width, int Line);

/// <summary>A laid-out text: its pieces in reading order, in screen pixels.</summary>
public sealed class TextBlock
{
    internal TextBlock(IReadOnlyList<PlacedRun> runs, float fontPixels, float lineHeight, float ascent, bool bold)
    {
        Runs = runs;
        FontPixels = fontPixels;
        LineHeight = lineHeight;
        Ascent = ascent;
        Bold = bold;
        WantedPixels = fontPixels;
    }

    public IReadOnlyList<PlacedRun> Runs { get; }
    /// <summary>The font size in screen pixels.</summary>
    public float FontPixels { get; }
    /// <summary>Pixels between lines; each piece's box is <see cref="PlacedRun.Y"/> to Y + LineHeight.</summary>
    public float LineHeight { get; }
    /// <summary>Pixels from a piece's top to its baseline.</summary>
    public float Ascent { get; }
    public bool Bold { get; }
    /// <summary>The face it is set in.</summary>
    public TextFace Face { get; internal set; } = TextFace.Text;
    /// <summary>The size the design asks for at this window size, before the minimum and fitting.</summary>
    public float WantedPixels { get; internal set; }

    /// <summary>
    /// Where the letters are: the lines' widths across, from the first line's capitals to the last
    /// line's descenders down. Empty text gives an empty rectangle at the first pen position.
    /// </summary>
    public ScreenRect Ink
    {
        get
        {
            if (Runs.Count == 0) return default;
            float x0 = float.MaxValue, x1 = float.MinValue, y0 = float.MaxValue, y1 = float.MinValue;
            foreach (var (x, y, w) in Lines)
            {
                if (w <= 0) continue;
                x0 = MathF.Min(x0, x);
                x1 = MathF.Max(x1, x + w);
                y0 = MathF.Min(y0, y + Ascent - CapHeight * FontPixels);
                y1 = MathF.Max(y1, y + Ascent + Descender * FontPixels);
            }
            if (x0 > x1) return new ScreenRect(Runs[0].X, Runs[0].Y, 0, 0);
            return new ScreenRect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
        }
    }

    // Capitals and descenders of the interface's faces, in ems; accents over capitals may rise a little higher.
    internal const float CapHeight = 0.72f;
    internal const float Descender = 0.24f;

    /// <summary>Each line's pen start, top and width without its closing spaces.</summary>
    internal List<(float X, float Y, float Width)> Lines { get; } = new();

    /// <summary>The link under a screen point, or null.</summary>
    public string? LinkAt(System.Numerics.Vector2 point)
    {
        foreach (var r in Runs)
            if (r.Link is not null && point.X >= r.X && point.X < r.X + r.Width && point.Y >= r.Y && point.Y < r.Y + LineHeight)
                return r.Link;
        return null;
    }
}

/// <summary>Lays text out in a box: line breaks, word wrap, alignment.</summary>
public static class TextLayout
{
    /// <summary>No text is drawn smaller than this many screen pixels, at any window size.</summary>
    public const float MinimumPixels = 12f;

    /// <summary>
    /// Lays a text out at its wanted size, raised to <see cref="MinimumPixels"/>, then, when
    /// <paramref name="shrink"/> and it does not fit its box, smaller until it does, never below the minimum.
    /// </summary>
    public static TextBlock LayoutFitted(IReadOnlyList<TextRun> runs, Color baseColor, float wantedPixels, ScreenRect box,
        TextAlignment alignment, bool wrap, bool bold, bool shrink, TextFace face, IFontMetrics? metrics = null)
    {
        var m = metrics ?? EstimatedFontMetrics.Instance;
        float px = MathF.Max(wantedPixels, MinimumPixels);
        var block = Layout(runs, baseColor, px, box, alignment, wrap, bold, m);
        for (int tries = 0; shrink && tries < 8 && px > MinimumPixels && !Fits(block, box); tries++)
        {
            var ink = block.Ink;
            float across = ink.Width > box.Width ? box.Width / MathF.Max(1e-3f, ink.Width) : 1f;
            float down = ink.Height > box.Height ? box.Height / MathF.Max(1e-3f, ink.Height) : 1f;
            // Wrapped lines reflow as the size falls, so a tall paragraph shrinks by steps.
            float k = MathF.Min(across, wrap && down < 1f ? MathF.Max(down, 0.9f) : down);
            px = MathF.Max(MinimumPixels, MathF.Floor(px * MathF.Min(k, 0.98f) * 4f) / 4f);
            block = Layout(runs, baseColor, px, box, alignment, wrap, bold, m);
        }
        block.Face = face;
        block.WantedPixels = wantedPixels;
        return block;
    }

    /// <summary>Half a pixel of slack each way, for rounding.</summary>
    public static bool Fits(TextBlock block, ScreenRect box)
    {
        if (block.Runs.Count == 0) return true;
        var ink = block.Ink;
        const float slack = 0.5f;
        return ink.X >= box.X - slack && ink.Right <= box.Right + slack && ink.Y >= box.Y - slack && ink.Bottom <= box.Bottom + slack;
    }

    public static TextBlock Layout(IReadOnlyList<TextRun> runs, Color baseColor, float fontPixels, ScreenRect box,
        TextAlignment alignment, bool wrap, bool bold, IFontMetrics? metrics = null)
    {
        var m = metrics ?? EstimatedFontMetrics.Instance;
        float lineHeight = m.LineHeight * fontPixels;
        float maxWidth = wrap ? Math.Max(box.Width, 0f) : float.PositiveInfinity;

        var lines = BreakLines(runs, fontPixels, maxWidth, bold, m);

        float total = lines.Count * lineHeight;
        float top = alignment switch
        {
            TextAlignment.TopLeft or TextAlignment.Top or TextAlignment.TopRight => box.Y,
            TextAlignment.BottomLeft or TextAlignment.Bottom or TextAlignment.BottomRight => box.Y + box.Height - total,
            _ => box.Y + (box.Height - total) / 2f,
        };

        var placed = new List<PlacedRun>();
        var lineBoxes = new List<(float, float, float)>();
        for (int li = 0; li < lines.Count; li++)
        {
            var line = lines[li];
            float width = line.Width;
            float x = alignment switch
            {
                TextAlignment.TopLeft or TextAlignment.Left or TextAlignment.BottomLeft => box.X,
                TextAlignment.TopRight or TextAlignment.Right or TextAlignment.BottomRight => box.X + box.Width - width,
                _ => box.X + (box.Width - width) / 2f,
            };
            float y = top + li * lineHeight;
            lineBoxes.Add((x, y, width));
            foreach (var piece in line.Pieces)
            {
                placed.Add(new PlacedRun(piece.Text, piece.Color ?? baseColor, piece.Link, x, y, piece.Width, li));
                x += piece.Width;
            }
        }
        var block = new TextBlock(placed, fontPixels, lineHeight, m.Ascent * fontPixels, bold);
        block.Lines.AddRange(lineBoxes);
        return block;
    }

    /// <summary>Width in pixels of a plain string on one line.</summary>
    public static float Measure(string text, float fontPixels, bool bold, IFontMetrics? metrics = null)
    {
        var m = metrics ?? EstimatedFontMetrics.Instance;
        float w = 0;
        foreach (char c in text) w += m.Advance(c, bold);
        return w * fontPixels;
    }

    private sealed class Line
    {
        public readonly List<(string Text, Color? Color, string? Link, float Width)> Pieces = new();
        // Width without the spaces that end the line, so alignment isn't thrown off by them.
        public float Width;
    }

    private readonly record struct Glyph(char C, int Run, float Advance);

    private static List<Line> BreakLines(IReadOnlyList<TextRun> runs, float px, float maxWidth, bool bold, IFontMetrics m)
    {
        // Flatten to characters that remember their run, then break into lines.
        var glyphs = new List<Glyph>();
        for (int r = 0; r < runs.Count; r++)
            foreach (char c in runs[r].Text)
                if (c != '\r') glyphs.Add(new Glyph(c, r, c == '\n' ? 0 : m.Advance(c, bold) * px));

        var lineRanges = new List<(int Start, int End)>();
        int paragraphStart = 0;
        for (int i = 0; i <= glyphs.Count; i++)
        {
            if (i < glyphs.Count && glyphs[i].C != '\n') continue;
            WrapParagraph(glyphs, paragraphStart, i, maxWidth, lineRanges);
            paragraphStart = i + 1;
        }

        var lines = new List<Line>();
        foreach (var (start, end) in lineRanges)
        {
            var line = new Line();
            int i = start;
            while (i < end)
            {
                int run = glyphs[i].Run;
                var sb = new StringBuilder();
                float w = 0;
                while (i < end && glyphs[i].Run == run)
                {
                    sb.Append(glyphs[i].C);
                    w += glyphs[i].Advance;
                    i++;
                }
                line.Pieces.Add((sb.ToString(), runs[run].Color, runs[run].Link, w));
            }
            int last = end - 1;
            float width = 0;
            for (int k = start; k < end; k++) width += glyphs[k].Advance;
            while (last >= start && glyphs[last].C == ' ') width -= glyphs[last--].Advance;
            line.Width = Math.Max(0, width);
            lines.Add(line);
        }
        return lines;
    }

    private static void WrapParagraph(List<Glyph> g, int start, int end, float maxWidth, List<(int, int)> lines)
    {
        if (start >= end)
        {
            lines.Add((start, start));
            return;
        }
        int linesBefore = lines.Count;
        int lineStart = start;
        float lineWidth = 0;   // up to the last glyph taken
        int i = start;
        while (i < end)
        {
            // A word: letters, then the spaces after them.
            int wordEnd = i;
            float inkWidth = 0;
            while (wordEnd < end && g[wordEnd].C != ' ') inkWidth += g[wordEnd++].Advance;
            float spaceWidth = 0;
            int spaceEnd = wordEnd;
            while (spaceEnd < end && g[spaceEnd].C == ' ') spaceWidth += g[spaceEnd++].Advance;

            if (lineWidth + inkWidth <= maxWidth)
            {
                lineWidth += inkWidth + spaceWidth;
                i = spaceEnd;
                continue;
            }
            if (lineStart < i)
            {
                // The word goes to the next line.
                lines.Add((lineStart, i));
                lineStart = i;
                lineWidth = 0;
                continue;
            }
            // A word longer than the line: break it between letters.
            int k = i;
            float w = 0;
            while (k < wordEnd && (k == i || w + g[k].Advance <= maxWidth)) w += g[k++].Advance;
            lines.Add((lineStart, k));
            lineStart = k;
            lineWidth = 0;
            i = k;
        }
        if (lineStart < end || lines.Count == linesBefore) lines.Add((lineStart, end));
    }
}
