/*
 * Turns one boxed value into JSON text, appending to a StringBuilder that is handed down through
 * the calls. Value starts a fresh builder at depth 0; Write can instead add to a caller's own
 * text. Write tries the numeric forms first, then the other types, and goes through WriteList and
 * back into itself for nested lists. Nothing is kept between calls.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;

namespace Klono.Platform;

/// <summary>
/// Writes the values of a headless run as JSON by hand, so the text is the same on every machine:
/// floats in their shortest round-trip form, vectors as [x, y(, z)], colours as [r, g, b, a],
/// objects as their paths, and text with only the escapes JSON needs.
/// </summary>
public static class SimJson
{
    /// <summary>
    /// Lists at depths 0 to 15 are written out; one met at depth 16 becomes its ToString text, so a
    /// list that contains itself still ends.
    /// </summary>
    private const int MaxDepth = 16;

    public static string Value(object? value)
    {
        var sb = new StringBuilder();
        Write(sb, value, 0);
        return sb.ToString();
    }

    /// <summary>
    /// Pass depth 0 for a value that stands on its own; only WriteList raises it. The order of the
    /// cases matters, since the first match wins.
    /// </summary>
    public static void Write(StringBuilder sb, object? value, int depth)
    {
        if (TryWriteNumbers(sb, value)) return;
        switch (value)
        {
            case null:
                sb.Append("null");
                return;
            case bool b:
                sb.Append(b ? "true" : "false");
                return;
            // Must stay above the IEnumerable case: a string is also a sequence of chars and would
            // come out as a list.
            case string s:
                String(sb, s);
                return;
            // A boxed enum does not match the integer types tested earlier, so it arrives here and
            // is written by name.
            case Enum e:
                String(sb, e.ToString());
                return;
            case SceneObject o:
                String(sb, o.Path);
                return;
            case Transform t:
                String(sb, t.Object.Path);
                return;
            case Behaviour c:
                String(sb, c.GetType().Name + " on " + c.Object.Path);
                return;
            case AudioClip clip:
                String(sb, clip.Name);
                return;
            // A dictionary also lands here, as a list of its pairs, each written as quoted text by
            // the default case.
            case IEnumerable list when depth < MaxDepth:
                WriteList(sb, list, depth);
                return;
            default:
                String(sb, value.ToString() ?? "");
                return;
        }
    }

    /// <summary>A number, or a vector, quaternion or colour as a list of numbers; false for anything else.</summary>
    private static bool TryWriteNumbers(StringBuilder sb, object? value)
    {
        switch (value)
        {
            case float f:
                Number(sb, f);
                return true;
            case double d:
                Number(sb, d);
                return true;
            case decimal m:
                sb.Append(m.ToString(CultureInfo.InvariantCulture));
                return true;
            case sbyte or byte or short or ushort or int or uint or long or ulong:
                sb.Append(System.Convert.ToString(value, CultureInfo.InvariantCulture));
                return true;
            case Vector2 v:
                Numbers(sb, v.X, v.Y);
                return true;
            case Vector3 v:
                Numbers(sb, v.X, v.Y, v.Z);
                return true;
            case Vector4 v:
                Numbers(sb, v.X, v.Y, v.Z, v.W);
                return true;
            case Quaternion q:
                Numbers(sb, q.X, q.Y, q.Z, q.W);
                return true;
            case Color c:
                Numbers(sb, c.R, c.G, c.B, c.A);
                return true;
            default:
                return false;
        }
    }

    private static void WriteList(StringBuilder sb, IEnumerable list, int depth)
    {
        sb.Append('[');
        bool first = true;
        foreach (var item in list)
        {
            // The separator goes before each item but the first, so an empty list gives [].
            if (!first) sb.Append(", ");
            first = false;
            Write(sb, item, depth + 1);
        }
        sb.Append(']');
    }

    private static void Numbers(StringBuilder sb, params float[] values)
    {
        sb.Append('[');
        for (int i = 0; i < values.Length; i++)
        {
            if (i > 0) sb.Append(", ");
            // Each component is checked by itself, so a vector (1, NaN) becomes [1, "NaN"].
            Number(sb, values[i]);
        }
        sb.Append(']');
    }

    // JSON has no NaN or infinity; those go out as text so they are not mistaken for numbers.
    private static void Number(StringBuilder sb, float f)
    {
        // Floats have their own overload because widening to double would show extra digits: 0.1f
        // is written 0.1, not 0.10000000149011612.
        if (float.IsFinite(f)) sb.Append(f.ToString("R", CultureInfo.InvariantCulture));
        else String(sb, f.ToString(CultureInfo.InvariantCulture));
    }

    private static void Number(StringBuilder sb, double d)
    {
        if (double.IsFinite(d)) sb.Append(d.ToString("R", CultureInfo.InvariantCulture));
        else String(sb, d.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Adds the surrounding quotes itself, so callers pass raw, unescaped text.
    /// </summary>
    public static void String(StringBuilder sb, string s)
    {
        sb.Append('"');
        foreach (char ch in s)
        {
            switch (ch)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default:
                    if (ch < 0x20) sb.Append("\\u").Append(((int)ch).ToString("x4", CultureInfo.InvariantCulture));
                    else sb.Append(ch);
                    break;
            }
        }
        sb.Append('"');
    }
}
