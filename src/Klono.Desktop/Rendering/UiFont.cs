using Klono.Platform;
using Raylib_cs;
using System.Collections.Concurrent;
using SkiaSharp;

namespace Klono.Desktop.Rendering;

/// <summary>
/// An interface typeface. Glyphs are rasterised by Skia at the exact pixel size each text needs
/// and packed into atlas textures as they are first used, so text is crisp from 720p to 4K. The
/// game ships its two faces (content/fonts); the system's sans-serif stands in for a missing file,
/// and a machine without any font falls back to raylib's own bitmap font.
/// </summary>
public abstract class UiFont : IFontMetrics, IDisposable
{
    public abstract string Description { get; }
    public abstract float Advance(char c, bool bold);
    public abstract float LineHeight { get; }
    public abstract float Ascent { get; }

    /// <summary>Draws one piece of a line: pen starts at x, the baseline at <paramref name="baseline"/>, both in screen pixels.</summary>
    public abstract void Draw(string text, float x, float baseline, float px, bool bold, PremulColor color);

    public abstract void Dispose();

    /// <summary>Does one piece of the GPU set-up the first text would do, ahead (the window's thread); false when none is left.</summary>
    public virtual bool MakeReadyAhead() => false;

    /// <summary>The reading face's files under content/, regular then bold.</summary>
    public static readonly (string Regular, string Bold) TextFiles = ("fonts/Andika-Regular.ttf", "fonts/Andika-Bold.ttf");
    /// <summary>The display face's files under content/, regular then bold.</summary>
    public static readonly (string Regular, string Bold) DisplayFiles = ("fonts/AveriaSerifGWF-Regular.ttf", "fonts/AveriaSerifGWF-Bold.ttf");

    /// <summary>
    /// The game's two faces read from the content folder, without the window (any thread): the
    /// reading face, or the system's when its file is missing (null when there is none either),
    /// and the display face, null when its file is missing (texts then take the reading face).
    /// The display face draws what it lacks (arrows, say) from the reading face.
    /// </summary>
    public static (SkiaUiFont? Text, SkiaUiFont? Display) FindFonts(string contentDir)
    {
        var text = Shipped(contentDir, TextFiles, null, null) ?? FindSystemFont();
        var display = Shipped(contentDir, DisplayFiles, text?.RegularFace, text?.BoldFace);
        return (text, display);
    }

    private static SkiaUiFont? Shipped(string contentDir, (string Regular, string Bold) files, SKTypeface? fallback, SKTypeface? fallbackBold)
    {
        var regularPath = Path.Combine(contentDir, files.Regular);
        if (!File.Exists(regularPath)) return null;
        var regular = SKTypeface.FromFile(regularPath);
        if (regular is not { GlyphCount: > 0 }) return null;
        var boldPath = Path.Combine(contentDir, files.Bold);
        var bold = File.Exists(boldPath) ? SKTypeface.FromFile(boldPath) : null;
        return new SkiaUiFont(regular, bold is { GlyphCount: > 0 } ? bold : null, files.Regular, fallback, fallbackBold);
    }

    /// <summary>The system's font, made ready without the window (any thread); null when there is none.</summary>
    public static SkiaUiFont? FindSystemFont()
    {
        var (regular, bold, from) = SystemFonts.Find();
        return regular is null ? null : new SkiaUiFont(regular, bold, "system font " + from);
    }

    /// <summary>The faces found earlier, raylib's built-in font for a missing reading face; says which in the log. Needs the window.</summary>
    public static (UiFont Text, UiFont Display) Create(EngineLog log, (SkiaUiFont? Text, SkiaUiFont? Display) found)
    {
        UiFont text;
        if (found.Text is { } t)
        {
            log.Info($"text font: {t.Description}");
            text = t;
        }
        else
        {
            log.Info("text font: no font file or system font found; using raylib's built-in font");
            text = new RaylibUiFont();
        }
        if (found.Display is { } d)
        {
            log.Info($"display font: {d.Description}");
            return (text, d);
        }
        log.Info($"display font: {DisplayFiles.Regular} is missing; titles use the text font");
        return (text, text);
    }
}

/// <summary>Finds a sans-serif font installed on the machine, for when the game's own font files are missing.</summary>
public static class SystemFonts
{
    // Regular and bold file names, most wanted first.
    private static readonly (string Regular, string Bold)[] Candidates =
    [
        ("DejaVuSans.ttf", "DejaVuSans-Bold.ttf"),
        ("NotoSans-Regular.ttf", "NotoSans-Bold.ttf"),
        ("LiberationSans-Regular.ttf", "LiberationSans-Bold.ttf"),
        ("OpenSans-Regular.ttf", "OpenSans-Bold.ttf"),
        ("Ubuntu-R.ttf", "Ubuntu-B.ttf"),
        ("Cantarell-Regular.otf", "Cantarell-Bold.otf"),
        ("FreeSans.ttf", "FreeSansBold.ttf"),
        ("segoeui.ttf", "segoeuib.ttf"),
        ("arial.ttf", "arialbd.ttf"),
        ("Arial.ttf", "Arial Bold.ttf"),
        ("Helvetica.ttc", "Helvetica.ttc"),
        ("HelveticaNeue.ttc", "HelveticaNeue.ttc"),
    ];

    public static IEnumerable<string> FontFolders()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsWindows())
        {
            yield return Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
            yield break;
        }
        if (OperatingSystem.IsMacOS())
        {
            yield return "/System/Library/Fonts";
            yield return "/Library/Fonts";
            yield return Path.Combine(home, "Library/Fonts");
            yield break;
        }
        var dataHome = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(dataHome)) yield return Path.Combine(dataHome, "fonts");
        yield return Path.Combine(home, ".local/share/fonts");
        yield return Path.Combine(home, ".fonts");
        yield return "/usr/local/share/fonts";
        yield return "/usr/share/fonts";
    }

    /// <summary>Regular and bold typefaces (bold may be null), and where they came from; nulls when there are none.</summary>
    public static (SKTypeface? Regular, SKTypeface? Bold, string From) Find()
    {
        // A Skia built with a font manager knows the system's default face.
        var def = SKTypeface.Default;
        if (def is { GlyphCount: > 0 })
            return (def, SKFontManager.Default.MatchFamily(def.FamilyName, SKFontStyle.Bold), def.FamilyName);

        var files = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var folder in FontFolders())
        {
            if (!Directory.Exists(folder)) continue;
            try
            {
                foreach (var f in Directory.EnumerateFiles(folder, "*.*", new EnumerationOptions { RecurseSubdirectories = true, MaxRecursionDepth = 4, IgnoreInaccessible = true }))
                    files.TryAdd(Path.GetFileName(f), f);
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        foreach (var (regularName, boldName) in Candidates)
        {
            if (!files.TryGetValue(regularName, out var regularFile)) continue;
            var regular = SKTypeface.FromFile(regularFile);
            if (regular is not { GlyphCount: > 0 }) continue;
            SKTypeface? bold = null;
            if (boldName != regularName && files.TryGetValue(boldName, out var boldFile)) bold = SKTypeface.FromFile(boldFile);
            return (regular, bold, regularFile);
        }
        return (null, null, "");
    }
}

/// <summary>Glyphs rasterised by Skia into atlas pages per pixel size.</summary>
public sealed class SkiaUiFont : UiFont
{
    private const int PageSize = 1024;
    private const float MeasureSize = 64f;

    private readonly SKTypeface regular;
    private readonly SKTypeface? bold;
    private readonly SKTypeface? fallback, fallbackBold;
    private readonly string from;
    private readonly SKFont measureRegular, measureBold;
    private readonly SKFont? measureFallback, measureFallbackBold;
    private readonly Dictionary<char, float> advances = new(), boldAdvances = new();
    private readonly ConcurrentDictionary<char, bool> ownGlyph = new();
    private readonly Dictionary<(int Px, bool Bold), GlyphSet> sets = new();
    private readonly List<Page> pages = new();

    private sealed class Page
    {
        public Texture2D Texture;
        public int X, Y, RowHeight;
    }

    private readonly record struct Glyph(int Page, int X, int Y, int W, int H, float OffsetX, float OffsetY);

    private sealed class GlyphSet(SKFont font, SKFont? fallback)
    {
        public readonly SKFont Font = font;
        public readonly SKFont? Fallback = fallback;
        public readonly Dictionary<char, Glyph> Glyphs = new();
    }

    /// <param name="fallback">Where the characters this face lacks are drawn from (the reading face, for the display face).</param>
    public SkiaUiFont(SKTypeface regular, SKTypeface? bold, string from, SKTypeface? fallback = null, SKTypeface? fallbackBold = null)
    {
        this.regular = regular;
        this.bold = bold;
        this.from = from;
        this.fallback = fallback;
        this.fallbackBold = fallbackBold;
        measureRegular = MeasureFont(regular, emboldenIfSame: false);
        measureBold = MeasureFont(bold ?? regular, emboldenIfSame: bold is null);
        if (fallback is not null)
        {
            measureFallback = MeasureFont(fallback, emboldenIfSame: false);
            measureFallbackBold = MeasureFont(fallbackBold ?? fallback, emboldenIfSame: fallbackBold is null);
        }
        var m = measureRegular.Metrics;
        Ascent = -m.Ascent / MeasureSize;
        LineHeight = (m.Descent - m.Ascent + m.Leading) / MeasureSize;
    }

    internal SKTypeface RegularFace => regular;
    internal SKTypeface? BoldFace => bold;

    public override string Description => $"{regular.FamilyName} ({from}), {(bold is null ? "bold by emboldening" : "with its bold face")}";

    /// <summary>Whether this face draws the character itself, rather than its fallback.</summary>
    private bool Owns(char c) => fallback is null || ownGlyph.GetOrAdd(c, ch => { lock (ownGlyph) return measureRegular.ContainsGlyph(ch); });
    public override float LineHeight { get; }
    public override float Ascent { get; }

    private static SKFont MeasureFont(SKTypeface face, bool emboldenIfSame) => new(face, MeasureSize)
    {
        Subpixel = true,
        Hinting = SKFontHinting.None,
        LinearMetrics = true,
        Embolden = emboldenIfSame,
    };

    public override float Advance(char c, bool bold)
    {
        var cache = bold ? boldAdvances : advances;
        if (cache.TryGetValue(c, out float a)) return a;
        var font = Owns(c) ? bold ? measureBold : measureRegular : bold ? measureFallbackBold! : measureFallback!;
        a = font.MeasureText(c.ToString()) / MeasureSize;
        cache[c] = a;
        return a;
    }

    public override void Draw(string text, float x, float baseline, float px, bool bold, PremulColor color)
    {
        int size = SizeFor(px);
        var set = SetFor(size, bold);
        float scale = px / size;
        float pen = x;
        float by = MathF.Round(baseline);
        foreach (char c in text)
        {
            if (c != ' ' && GlyphOf(set, size, bold, c) is { W: > 0 } g)
            {
                var page = pages[g.Page];
                float gx = scale == 1f ? MathF.Round(pen) + g.OffsetX : pen + g.OffsetX * scale;
                float gy = by + g.OffsetY * scale;
                float tw = page.Texture.Width, th = page.Texture.Height;
                Gpu.Rect(page.Texture.Id, gx, gy, g.W * scale, g.H * scale,
                    g.X / tw, g.Y / th, (g.X + g.W) / tw, (g.Y + g.H) / th, color);
            }
            pen += Advance(c, bold) * px;
        }
    }

    private static int SizeFor(float px) => Math.Clamp((int)MathF.Round(px), 4, 512);

    private GlyphSet SetFor(int size, bool isBold)
    {
        if (sets.TryGetValue((size, isBold), out var set)) return set;
        set = new GlyphSet(MakeFont(size, isBold), fallback is null ? null : MakeFallbackFont(size, isBold));
        sets[(size, isBold)] = set;
        return set;
    }

    private SKFont MakeFont(int size, bool isBold) => new(isBold ? bold ?? regular : regular, size)
    {
        Edging = SKFontEdging.Antialias,
        Hinting = SKFontHinting.Slight,
        Subpixel = false,
        Embolden = isBold && bold is null,
    };

    private SKFont MakeFallbackFont(int size, bool isBold) => new(isBold ? fallbackBold ?? fallback! : fallback!, size)
    {
        Edging = SKFontEdging.Antialias,
        Hinting = SKFontHinting.Slight,
        Subpixel = false,
        Embolden = isBold && fallbackBold is null,
    };

    private Glyph? GlyphOf(GlyphSet set, int size, bool isBold, char c)
    {
        if (set.Glyphs.TryGetValue(c, out var g)) return g;
        var bitmap = ready.TryRemove((size, isBold, c), out var made) ? made : GlyphBitmap.Of(Owns(c) ? set.Font : set.Fallback!, c);
        g = Pack(bitmap);
        set.Glyphs[c] = g;
        return g;
    }

    /// <summary>A glyph drawn white on transparent (premultiplied), with where it sits from the pen on the baseline.</summary>
    private sealed record GlyphBitmap(byte[]? Pixels, int W, int H, int Left, int Top)
    {
        public static GlyphBitmap Of(SKFont font, char c)
        {
            string s = c.ToString();
            if (font.GetGlyphs(s) is not [> 0]) return new GlyphBitmap(null, 0, 0, 0, 0);
            font.MeasureText(s, out SKRect bounds);
            if (bounds.IsEmpty) return new GlyphBitmap(null, 0, 0, 0, 0);
            int left = (int)MathF.Floor(bounds.Left) - 1, top = (int)MathF.Floor(bounds.Top) - 1;
            int w = Math.Min((int)MathF.Ceiling(bounds.Right) + 1 - left, PageSize);
            int h = Math.Min((int)MathF.Ceiling(bounds.Bottom) + 1 - top, PageSize);

            var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul);
            var pixels = new byte[info.BytesSize];
            unsafe
            {
                fixed (byte* p = pixels)
                {
                    using var surface = SKSurface.Create(info, (IntPtr)p, info.RowBytes);
                    surface.Canvas.Clear(SKColors.Transparent);
                    using var paint = new SKPaint { Color = SKColors.White, IsAntialias = true };
                    surface.Canvas.DrawText(s, -left, -top, SKTextAlign.Left, font, paint);
                    surface.Canvas.Flush();
                }
            }
            return new GlyphBitmap(pixels, w, h, left, top);
        }
    }

    private unsafe Glyph Pack(GlyphBitmap bitmap)
    {
        if (bitmap.Pixels is null) return default;
        var (pageIndex, x, y) = Place(bitmap.W, bitmap.H);
        fixed (byte* p = bitmap.Pixels)
            Raylib.UpdateTextureRec(pages[pageIndex].Texture, new Rectangle(x, y, bitmap.W, bitmap.H), p);
        return new Glyph(pageIndex, x, y, bitmap.W, bitmap.H, bitmap.Left, bitmap.Top);
    }

    // Glyphs rasterised ahead of the window (start-up), waiting for their atlas.
    private readonly ConcurrentDictionary<(int Size, bool Bold, char C), GlyphBitmap> ready = new();
    private readonly Lock prepareGate = new();
    private bool disposed;

    /// <summary>
    /// Rasterises the glyphs of texts about to be shown (text, font pixels, bold), on any thread,
    /// before there is a window to pack them into.
    /// </summary>
    public void Prepare(IEnumerable<(string Text, float Px, bool Bold)> texts)
    {
        // A window closed while this runs on a worker disposes the fonts: it waits for this to end.
        lock (prepareGate)
        {
            if (!disposed) PrepareGlyphs(texts);
        }
    }

    private void PrepareGlyphs(IEnumerable<(string Text, float Px, bool Bold)> texts)
    {
        var wanted = new HashSet<(int, bool, char)>();
        foreach (var (text, px, isBold) in texts)
        {
            int size = SizeFor(px);
            foreach (char c in text)
                if (c != ' ' && c != '\n') wanted.Add((size, isBold, c));
        }
        Parallel.ForEach(wanted.GroupBy(w => (w.Item1, w.Item2)), group =>
        {
            using var font = MakeFont(group.Key.Item1, group.Key.Item2);
            using var other = fallback is null ? null : MakeFallbackFont(group.Key.Item1, group.Key.Item2);
            foreach (var (size, isBold, c) in group)
            {
                if (Volatile.Read(ref disposed)) return;
                ready.TryAdd((size, isBold, c), GlyphBitmap.Of(Owns(c) ? font : other!, c));
            }
        });
    }

    // Shelf packing: left to right in rows, a new page when one is full.
    private (int Page, int X, int Y) Place(int w, int h)
    {
        if (pages.Count == 0 || !Fits(pages[^1], w, h)) pages.Add(NewPage());
        var page = pages[^1];
        if (page.X + w + 1 > PageSize)
        {
            page.X = 0;
            page.Y += page.RowHeight + 1;
            page.RowHeight = 0;
        }
        int x = page.X, y = page.Y;
        page.X += w + 1;
        page.RowHeight = Math.Max(page.RowHeight, h);
        return (pages.Count - 1, x, y);
    }

    private static bool Fits(Page page, int w, int h)
    {
        int y = page.X + w + 1 > PageSize ? page.Y + page.RowHeight + 1 : page.Y;
        return y + h <= PageSize;
    }

    private static Page NewPage()
    {
        var blank = new byte[PageSize * PageSize * 4];
        return new Page { Texture = Gpu.Upload(blank, PageSize, PageSize) };
    }

    /// <summary>Makes the first atlas page now (the window's thread, while it waits for the first scene) rather than in the first draw.</summary>
    public override bool MakeReadyAhead()
    {
        if (pages.Count > 0) return false;
        pages.Add(NewPage());
        return true;
    }

    public override void Dispose()
    {
        Volatile.Write(ref disposed, true);
        lock (prepareGate) DisposeFaces();
    }

    private void DisposeFaces()
    {
        foreach (var p in pages) Raylib.UnloadTexture(p.Texture);
        pages.Clear();
        foreach (var s in sets.Values)
        {
            s.Font.Dispose();
            s.Fallback?.Dispose();
        }
        sets.Clear();
        measureRegular.Dispose();
        measureBold.Dispose();
        measureFallback?.Dispose();
        measureFallbackBold?.Dispose();
    }
}

/// <summary>raylib's 10-pixel bitmap font, for machines without any font: whole-number scales, point filtered.</summary>
public sealed unsafe class RaylibUiFont : UiFont
{
    private readonly Font font;
    private const float BaseSize = 10f;
    private const float Spacing = 1f;

    public RaylibUiFont()
    {
        font = Raylib.GetFontDefault();
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Point);
    }

    public override string Description => "raylib built-in font";
    public override float LineHeight => 1.4f;
    public override float Ascent => 1.1f;

    public override float Advance(char c, bool bold)
    {
        int i = Raylib.GetGlyphIndex(font, c);
        var g = font.Glyphs[i];
        float adv = g.AdvanceX != 0 ? g.AdvanceX : font.Recs[i].Width + g.OffsetX;
        return (adv + Spacing + (bold ? 1 : 0)) / BaseSize;
    }

    public override void Draw(string text, float x, float baseline, float px, bool bold, PremulColor color)
    {
        float k = Math.Max(1f, MathF.Round(px / BaseSize));
        float top = MathF.Round(baseline - 0.8f * BaseSize * k);
        float pen = x;
        float tw = font.Texture.Width, th = font.Texture.Height;
        foreach (char c in text)
        {
            int i = Raylib.GetGlyphIndex(font, c);
            var r = font.Recs[i];
            var g = font.Glyphs[i];
            if (c != ' ')
            {
                float gx = MathF.Round(pen) + g.OffsetX * k, gy = top + g.OffsetY * k;
                Gpu.Rect(font.Texture.Id, gx, gy, r.Width * k, r.Height * k, r.X / tw, r.Y / th, (r.X + r.Width) / tw, (r.Y + r.Height) / th, color);
                if (bold) Gpu.Rect(font.Texture.Id, gx + k, gy, r.Width * k, r.Height * k, r.X / tw, r.Y / th, (r.X + r.Width) / tw, (r.Y + r.Height) / th, color);
            }
            pen += Advance(c, bold) * px;
        }
    }

    public override void Dispose() { }
}
