using System.Xml;
using SkiaSharp;
using Svg.Skia;

namespace Klono.Desktop.Rendering;

/// <summary>
/// One SVG drawing, parsed once and rasterised at whatever size the screen needs. Only
/// self-contained drawings are accepted: no DTDs, no embedded or linked images, no references
/// outside the file, so loading art can never reach the disk or the network.
/// </summary>
public sealed class SvgArt : IDisposable
{
    private readonly SKSvg svg;
    /// <summary>
    /// Comes from svg.Load, so svg is kept alive beside it and Dispose releases only svg.
    /// </summary>
    private readonly SKPicture picture;

    /// <summary>
    /// Private, so an instance exists only after FromText has checked the text and found a finite
    /// size above zero; Rasterize divides by both values.
    /// </summary>
    private SvgArt(SKSvg svg, SKPicture picture, float width, float height)
    {
        this.svg = svg;
        this.picture = picture;
        Width = width;
        Height = height;
    }

    /// <summary>Size of the drawing in SVG units.</summary>
    public float Width { get; }
    public float Height { get; }

    /// <summary>
    /// Load applies this to bytes on disk; ReaderSettings applies the same number to characters,
    /// which also covers text given straight to FromText.
    /// </summary>
    public const long MaxFileBytes = 16L * 1024 * 1024;

    /// <summary>Parses a file.</summary>
    /// <exception cref="InvalidDataException">The file is missing, too large, not SVG, or reaches outside itself.</exception>
    public static SvgArt Load(string file)
    {
        var info = new FileInfo(file);
        if (!info.Exists) throw new InvalidDataException($"{file} does not exist");
        if (info.Length > MaxFileBytes) throw new InvalidDataException($"{file} is larger than {MaxFileBytes / (1024 * 1024)} MB");
        return FromText(File.ReadAllText(file), file);
    }

    /// <summary>Parses SVG text; <paramref name="name"/> is what errors call it.</summary>
    public static SvgArt FromText(string text, string name)
    {
        try
        {
            // Must come before svg.Load, which would otherwise act on references before they were
            // checked.
            CheckSelfContained(text, name);
            var svg = new SKSvg();
            using (var reader = XmlReader.Create(new StringReader(text), ReaderSettings()))
            {
                var picture = svg.Load(reader);
                if (picture is null)
                {
                    // No SvgArt owns svg yet, so each failure path has to dispose it here.
                    svg.Dispose();
                    throw new InvalidDataException($"{name}: the drawing could not be read");
                }
                var cull = picture.CullRect;
                // Written as !(x > 0) so that NaN is refused along with zero and negatives;
                // infinity passes that test and needs IsFinite.
                if (!(cull.Width > 0) || !(cull.Height > 0) || !float.IsFinite(cull.Width) || !float.IsFinite(cull.Height))
                {
                    svg.Dispose();
                    throw new InvalidDataException($"{name}: the drawing has no size (give <svg> a width and height or a viewBox)");
                }
                return new SvgArt(svg, picture, cull.Width, cull.Height);
            }
        }
        catch (XmlException e)
        {
            // XmlException reports 0 when it has no position, so the numbers are raised to at
            // least 1.
            throw new InvalidDataException($"{name}:{Math.Max(1, e.LineNumber)}:{Math.Max(1, e.LinePosition)}: {e.Message}");
        }
        catch (Exception e) when (e is not InvalidDataException)
        {
            throw new InvalidDataException($"{name}: {e.GetType().Name}: {e.Message}");
        }
    }

    /// <summary>The drawing scaled to width × height pixels: RGBA bytes, premultiplied alpha, top row first.</summary>
    public byte[] Rasterize(int width, int height)
    {
        var pixels = new byte[width * height * 4];
        unsafe
        {
            fixed (byte* p = pixels) RasterizeInto((nint)p, width, height);
        }
        return pixels;
    }

    /// <summary>The drawing at this size into <paramref name="pixels"/>: width × height × 4 bytes, RGBA premultiplied, top row first.</summary>
    public void RasterizeInto(nint pixels, int width, int height)
    {
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info, pixels, info.RowBytes)
            ?? throw new InvalidOperationException($"cannot make a {width}×{height} drawing surface");
        var canvas = surface.Canvas;
        canvas.Clear(SKColors.Transparent);
        canvas.Scale(width / Width, height / Height);
        canvas.Translate(-picture.CullRect.Left, -picture.CullRect.Top);
        canvas.DrawPicture(picture);
        canvas.Flush();
    }

    public void Dispose() => svg.Dispose();

    /// <summary>
    /// Shared by both passes so they parse under the same rules. A DTD raises XmlException, which
    /// FromText converts.
    /// </summary>
    private static XmlReaderSettings ReaderSettings() => new()
    {
        DtdProcessing = DtdProcessing.Prohibit,
        XmlResolver = null,
        MaxCharactersInDocument = MaxFileBytes,
    };

    /// <summary>Refuses what would make the SVG library fetch anything: images, outside references, CSS imports.</summary>
    private static void CheckSelfContained(string text, string name)
    {
        using var reader = XmlReader.Create(new StringReader(text), ReaderSettings());
        var line = (IXmlLineInfo)reader;
        // Reads the position when called, so it names the node or attribute the reader is on at
        // that moment.
        string Where() => $"{name}:{line.LineNumber}:{line.LinePosition}";
        bool rootSeen = false;
        while (reader.Read())
        {
            if (reader.NodeType == XmlNodeType.Element)
            {
                if (!rootSeen && reader.LocalName != "svg") throw new InvalidDataException($"{Where()}: the root element is <{reader.LocalName}>, not <svg>");
                rootSeen = true;
                if (reader.LocalName is "image" or "foreignObject" or "script")
                    throw new InvalidDataException($"{Where()}: <{reader.LocalName}> is not allowed in game art");
                if (reader.MoveToFirstAttribute())
                {
                    do
                    {
                        // LocalName drops the prefix, so xlink:href is tested too. "#glow" passes;
                        // "other.svg#glow" and an empty value are refused.
                        if (reader.LocalName == "href" && !reader.Value.TrimStart().StartsWith('#'))
                            throw new InvalidDataException($"{Where()}: href=\"{reader.Value}\" points outside the file");
                        if (HasOutsideUrl(reader.Value))
                            throw new InvalidDataException($"{Where()}: {reader.LocalName} points outside the file");
                    } while (reader.MoveToNextAttribute());
                    reader.MoveToElement();
                }
            }
            else if (reader.NodeType is XmlNodeType.Text or XmlNodeType.CDATA)
            {
                if (reader.Value.Contains("@import", StringComparison.OrdinalIgnoreCase) || HasOutsideUrl(reader.Value))
                    throw new InvalidDataException($"{Where()}: the style points outside the file");
            }
        }
        if (!rootSeen) throw new InvalidDataException($"{name}: no <svg> element");
    }

    // url(#gradient) stays inside the file; anything else does not.
    private static bool HasOutsideUrl(string value)
    {
        int i = 0;
        while ((i = value.IndexOf("url(", i, StringComparison.OrdinalIgnoreCase)) >= 0)
        {
            // Stepping past "url(" lets the loop reach later ones: in "url(#a) url(x.png)" the
            // first passes at index 0, and the second, at 8, returns true.
            i += 4;
            // Spaces go before quotes, so url( '#a') counts as inside, while an empty url() counts
            // as outside.
            var rest = value.AsSpan(i).TrimStart().TrimStart("'\"");
            if (!rest.StartsWith("#")) return true;
        }
        return false;
    }
}
