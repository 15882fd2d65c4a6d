using System.Globalization;
using System.Xml;

namespace Klono.Platform;

/// <summary>
/// Reads what the engine needs from SVG art: the drawing's size from its root element. XML is read
/// with DTDs refused and no resolver, so a file cannot pull in other files or expand entities.
/// </summary>
internal static class SvgFiles
{
    public const long MaxFileBytes = 16L * 1024 * 1024;

    private static XmlReaderSettings Settings() => new()
    {
        DtdProcessing = DtdProcessing.Prohibit,
        XmlResolver = null,
        IgnoreComments = true,
        IgnoreWhitespace = true,
        MaxCharactersInDocument = MaxFileBytes,
    };

    /// <summary>The drawing's width and height in SVG units.</summary>
    /// <exception cref="SceneLoadException">The file is missing, not XML, or has no usable size.</exception>
    public static (float Width, float Height) ReadSize(string path)
    {
        CheckLength(path);
        try
        {
            using var reader = XmlReader.Create(path, Settings());
            reader.MoveToContent();
            return SizeOfRoot(reader, path);
        }
        catch (XmlException e)
        {
            throw Error(path, e);
        }
    }

    /// <summary>Reads the whole file, so any XML fault anywhere in it is found.</summary>
    /// <exception cref="SceneLoadException">As <see cref="ReadSize"/>, or an XML fault later in the file.</exception>
    public static (float Width, float Height) Check(string path)
    {
        CheckLength(path);
        try
        {
            using var reader = XmlReader.Create(path, Settings());
            reader.MoveToContent();
            var size = SizeOfRoot(reader, path);
            while (reader.Read()) { }
            return size;
        }
        catch (XmlException e)
        {
            throw Error(path, e);
        }
    }

    private static void CheckLength(string path)
    {
        var info = new FileInfo(path);
        if (!info.Exists) throw new SceneLoadException($"{path}:1:1: the file does not exist");
        if (info.Length > MaxFileBytes) throw new SceneLoadException($"{path}:1:1: the file is larger than {MaxFileBytes / (1024 * 1024)} MB");
    }

    private static (float, float) SizeOfRoot(XmlReader reader, string path)
    {
        var line = reader as IXmlLineInfo;
        string Where() => $"{path}:{line?.LineNumber ?? 1}:{line?.LinePosition ?? 1}";
        if (reader.NodeType != XmlNodeType.Element || reader.LocalName != "svg")
            throw new SceneLoadException($"{Where()}: the root element is not <svg>");

        float? w = Length(reader.GetAttribute("width"));
        float? h = Length(reader.GetAttribute("height"));
        if (w is null || h is null)
        {
            var box = reader.GetAttribute("viewBox");
            var parts = box?.Split([' ', ','], StringSplitOptions.RemoveEmptyEntries) ?? [];
            if (parts.Length == 4
                && float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out float bw)
                && float.TryParse(parts[3], NumberStyles.Float, CultureInfo.InvariantCulture, out float bh))
            {
                w ??= bw;
                h ??= bh;
            }
        }
        if (w is not > 0 || h is not > 0 || !float.IsFinite(w.Value) || !float.IsFinite(h.Value))
            throw new SceneLoadException($"{Where()}: <svg> needs a positive width and height, or a viewBox");
        return (w.Value, h.Value);
    }

    // Plain numbers and px only; other units and percentages fall back to the viewBox.
    private static float? Length(string? text)
    {
        if (text is null) return null;
        text = text.Trim();
        if (text.EndsWith("px", StringComparison.Ordinal)) text = text[..^2];
        return float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) ? v : null;
    }

    private static SceneLoadException Error(string path, XmlException e) =>
        new($"{path}:{Math.Max(1, e.LineNumber)}:{Math.Max(1, e.LinePosition)}: {FirstSentence(e.Message)}");

    // XmlException repeats the position at the end of its message; we give it in front already.
    private static string FirstSentence(string message)
    {
        int i = message.IndexOf(" Line ", StringComparison.Ordinal);
        return i > 0 ? message[..i].TrimEnd() : message;
    }
}
