using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Klono.Platform;

/// <summary>
/// The text form of the preference file: a header line with the SHA-256 of the body, then one
/// line per key, "i|f|s key value", sorted by key. Keys and strings are escaped so any text fits
/// in a blank-separated field; floats carry their exact bits next to the readable number.
/// </summary>
internal static class PreferenceFile
{
    private const string Magic = "klono-prefs 1 sha256 ";
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public static byte[] Encode(IReadOnlyDictionary<string, object> values)
    {
        var body = new StringBuilder();
        foreach (var (key, value) in values.OrderBy(pair => pair.Key, StringComparer.Ordinal))
            body.Append(EntryLine(key, value)).Append('\n');
        return Seal(Utf8.GetBytes(body.ToString()));
    }

    /// <summary>One entry as a line of the file, "i|f|s key value" (also how a recording carries its start).</summary>
    internal static string EntryLine(string key, object value) => value switch
    {
        int i => "i " + Escape(key) + " " + i.ToString(Inv),
        float f => "f " + Escape(key) + " " + FormatFloat(f),
        string s => "s " + Escape(key) + " " + Escape(s),
        _ => throw new ArgumentException($"unsupported value type {value.GetType()}"),
    };

    /// <summary>Parses a whole file; throws <see cref="FormatException"/> on any damage.</summary>
    public static Dictionary<string, object> Decode(byte[] bytes)
    {
        int end = Array.IndexOf(bytes, (byte)'\n');
        if (end < 0) throw new FormatException("no header line");
        byte[] body = bytes[(end + 1)..];
        string header = Encoding.ASCII.GetString(bytes, 0, end);
        if (!header.StartsWith(Magic, StringComparison.Ordinal)) throw new FormatException("not a preference file");
        if (header != HeaderFor(body)) throw new FormatException("checksum mismatch");

        string text;
        try { text = Utf8.GetString(body); }
        catch (DecoderFallbackException) { throw new FormatException("body is not UTF-8"); }
        if (text.Length > 0 && text[^1] != '\n') throw new FormatException("last line is unfinished");

        var values = new Dictionary<string, object>(StringComparer.Ordinal);
        string[] lines = text.Split('\n');
        for (int n = 0; n < lines.Length - 1; n++)
        {
            try
            {
                var (key, value) = ParseLine(lines[n]);
                if (!values.TryAdd(key, value)) throw new FormatException("key appears twice");
            }
            catch (FormatException e)
            {
                // Line 1 is the header, so body lines start at 2.
                throw new FormatException($"line {n + 2}: {e.Message}");
            }
        }
        return values;
    }

    /// <summary>Prefixes a body with its checksum header.</summary>
    public static byte[] Seal(byte[] body) => [.. Encoding.ASCII.GetBytes(HeaderFor(body) + "\n"), .. body];

    private static string HeaderFor(byte[] body) => Magic + Convert.ToHexStringLower(SHA256.HashData(body));

    /// <summary>Reads a line made by <see cref="EntryLine"/>; throws <see cref="FormatException"/> on anything else.</summary>
    internal static (string Key, object Value) ParseLine(string line)
    {
        string[] fields = line.Split(' ');
        if (fields.Length < 3) throw new FormatException("too few fields");
        string key = Unescape(fields[1]);
        string rest = string.Join(' ', fields[2..]);
        switch (fields[0])
        {
            case "i" when fields.Length == 3 && int.TryParse(rest, NumberStyles.AllowLeadingSign, Inv, out int i)
                          && i.ToString(Inv) == rest:
                return (key, i);
            case "f" when fields.Length == 4 && fields[3].Length == 8
                          && int.TryParse(fields[3], NumberStyles.AllowHexSpecifier, Inv, out int bits)
                          && FormatFloat(BitConverter.Int32BitsToSingle(bits)) == rest:
                return (key, BitConverter.Int32BitsToSingle(bits));
            case "s" when fields.Length == 3:
                return (key, Unescape(rest));
            default:
                throw new FormatException("bad entry");
        }
    }

    // The readable number is for people; the hex bits are what is read back (NaN payloads, -0).
    private static string FormatFloat(float value) =>
        value.ToString("R", Inv) + " " + BitConverter.SingleToInt32Bits(value).ToString("X8", Inv);

    internal static string Escape(string text)
    {
        var result = new StringBuilder(text.Length);
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            switch (c)
            {
                case '\\': result.Append(@"\\"); break;
                case ' ': result.Append(@"\s"); break;
                case '\n': result.Append(@"\n"); break;
                case '\r': result.Append(@"\r"); break;
                case '\t': result.Append(@"\t"); break;
                default:
                    if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                        result.Append(c).Append(text[++i]);
                    else if (char.IsControl(c) || char.IsSurrogate(c)) // lone surrogates have no UTF-8 form
                        result.Append(@"\u").Append(((int)c).ToString("X4", Inv));
                    else
                        result.Append(c);
                    break;
            }
        }
        return result.ToString();
    }

    internal static string Unescape(string field)
    {
        var result = new StringBuilder(field.Length);
        for (int i = 0; i < field.Length; i++)
        {
            char c = field[i];
            if (char.IsControl(c)) throw new FormatException("raw control character");
            if (c != '\\')
            {
                result.Append(c);
                continue;
            }
            if (++i == field.Length) throw new FormatException("escape at end of field");
            switch (field[i])
            {
                case '\\': result.Append('\\'); break;
                case 's': result.Append(' '); break;
                case 'n': result.Append('\n'); break;
                case 'r': result.Append('\r'); break;
                case 't': result.Append('\t'); break;
                case 'u' when i + 4 < field.Length
                              && ushort.TryParse(field.AsSpan(i + 1, 4), NumberStyles.AllowHexSpecifier, Inv, out ushort code):
                    result.Append((char)code);
                    i += 4;
                    break;
                default: throw new FormatException("bad escape");
            }
        }
        return result.ToString();
    }
}
