using System.Globalization;
using System.Text.RegularExpressions;

namespace Klono.Platform;

/// <summary>
/// The settings file's "name: value" entries, read past a slip. A file that reads as a whole is
/// taken as it is. One that does not (an unclosed bracket, a name given twice, a line that is no
/// setting) is read again part by part: each top-level setting with the lines indented under it,
/// and inside a part that still fails each of its own entries, so only the lines at fault are
/// skipped and every other setting is kept. A name given twice counts where it is first given.
/// </summary>
internal static partial class SettingsLines
{
    /// <summary>How deep inside a failing part its entries are tried one by one.</summary>
    private const int MaxDepth = 3;

    private sealed record Line(int Number, int Indent, string Text)
    {
        /// <summary>Blank or only a comment: it belongs to no part.</summary>
        public bool IsFiller => Indent < 0;
    }

    public static List<KeyValuePair<YScalar, YNode>> Entries(string text, string file, List<string> errors)
    {
        YNode? root;
        try
        {
            root = YamlTree.Parse(file, text);
        }
        catch (SceneLoadException e)
        {
            int before = errors.Count;
            var kept = Recover(Split(text), file, errors, depth: 0) ?? [];
            // Every part read on its own but not together (a second document, say): say why all the same.
            if (errors.Count == before) errors.Add($"{(e.Errors.Count > 0 ? e.Errors[0] : e.Message)}; the settings that could be read are kept");
            return kept;
        }
        if (root is null) return [];
        if (root is YMap map) return map.Entries;
        errors.Add(SettingsFile.At(file, root, $"the settings are a mapping of 'name: value' lines, not {root.KindName}; using the defaults"));
        return [];
    }

    private static List<Line> Split(string text)
    {
        var lines = new List<Line>();
        int number = 0;
        foreach (var raw in text.Split('\n'))
        {
            number++;
            string line = raw.TrimEnd('\r');
            int indent = 0;
            while (indent < line.Length && line[indent] is ' ' or '\t') indent++;
            bool filler = indent == line.Length || line[indent] == '#';
            lines.Add(new Line(number, filler ? -1 : indent, line));
        }
        return lines;
    }

    /// <summary>The entries of <paramref name="lines"/>, a mapping whose entries start at their least indent; null when none reads.</summary>
    private static List<KeyValuePair<YScalar, YNode>>? Recover(List<Line> lines, string file, List<string> errors, int depth)
    {
        var content = lines.Where(l => !l.IsFiller).ToList();
        if (content.Count == 0) return null;
        int indent = content.Min(l => l.Indent);
        var entries = new List<KeyValuePair<YScalar, YNode>>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var part in Parts(content, indent))
        {
            foreach (var entry in ReadPart(part, file, errors, depth))
            {
                if (seen.Add(entry.Key.Value)) entries.Add(entry);
                else errors.Add(SettingsFile.At(file, entry.Key, $"'{entry.Key.Value}' is given twice; this one is skipped and the first one counts"));
            }
        }
        return entries;
    }

    /// <summary>Each entry's first line with the lines under it (deeper, or a list item at its own indent).</summary>
    private static IEnumerable<List<Line>> Parts(List<Line> content, int indent)
    {
        List<Line>? part = null;
        foreach (var line in content)
        {
            bool starts = line.Indent <= indent && !line.Text.AsSpan(line.Indent).StartsWith("- ") && line.Text.Trim() != "-";
            if (starts || part is null)
            {
                if (part is not null) yield return part;
                part = [];
            }
            part.Add(line);
        }
        if (part is not null) yield return part;
    }

    private static List<KeyValuePair<YScalar, YNode>> ReadPart(List<Line> part, string file, List<string> errors, int depth)
    {
        var first = part[0];
        string? fault;
        try
        {
            var node = YamlTree.Parse(file, string.Join('\n', part.Select(l => l.Text)));
            if (node is YMap map)
            {
                Shift(map, first.Number - 1);
                return map.Entries;
            }
            fault = node is null ? null : "this is not a 'name: value' line";
        }
        catch (SceneLoadException e)
        {
            fault = e.Errors.Count > 0 ? e.Errors[0] : e.Message;
        }
        if (fault is null) return [];

        // "name:" over indented lines: keep the name and the entries under it that read.
        if (depth < MaxDepth && part.Count > 1 && HeaderName(first.Text) is { } name)
        {
            int before = errors.Count;
            var inner = Recover(part.Skip(1).ToList(), file, errors, depth + 1);
            if (inner is not { Count: > 0 } && errors.Count > before) return []; // the lines under it said what was skipped
            if (inner is { Count: > 0 })
            {
                var key = new YScalar(name, plain: true) { Line = first.Number, Column = first.Indent + 1 };
                var value = new YMap { Line = part[1].Number, Column = part[1].Indent + 1 };
                value.Entries.AddRange(inner);
                return [new(key, value)];
            }
        }
        errors.Add(Skipped(file, fault, first, part[^1]));
        return [];
    }

    /// <summary>The name of a line that is only "name:" (its value on the lines below).</summary>
    private static string? HeaderName(string text)
    {
        var m = Header().Match(text);
        return m.Success ? m.Groups[1].Value.Trim() : null;
    }

    /// <summary>The parser's message moved to the part's place in the file, with what was skipped.</summary>
    private static string Skipped(string file, string fault, Line first, Line last)
    {
        string where = first.Number == last.Number ? $"line {first.Number} is skipped" : $"lines {first.Number} to {last.Number} are skipped";
        var m = fault.StartsWith(file + ":", StringComparison.Ordinal) ? Located().Match(fault[(file.Length + 1)..]) : Match.Empty;
        string message = (m.Success ? m.Groups[3].Value : fault).TrimEnd('.', ' ');
        // The parser often points just past the part (where it gave up); the place is the skipped line.
        int line = first.Number, column = first.Indent + 1;
        if (m.Success)
        {
            int at = int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) + first.Number - 1;
            if (at <= last.Number)
            {
                line = at;
                column = int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
            }
        }
        return $"{file}:{line}:{column}: {message}; {where}, the other settings are kept";
    }

    /// <summary>Moves the nodes of a part read on its own to its lines in the file.</summary>
    private static void Shift(YNode root, int lines)
    {
        if (lines == 0) return;
        var stack = new Stack<YNode>();
        stack.Push(root);
        var done = new HashSet<YNode>(ReferenceEqualityComparer.Instance);
        while (stack.Count > 0)
        {
            var node = stack.Pop();
            // An alias shares its node; it is moved once.
            if (!done.Add(node)) continue;
            node.Line += lines;
            if (node is YMap map)
                foreach (var (k, v) in map.Entries)
                {
                    stack.Push(k);
                    stack.Push(v);
                }
            else if (node is YSeq seq)
                foreach (var item in seq.Items) stack.Push(item);
        }
    }

    [GeneratedRegex(@"^\s*([^#:\[\]{}""'&*!|>%@`][^#:]*?)\s*:\s*(#.*)?$")]
    private static partial Regex Header();

    [GeneratedRegex(@"^(\d+):(\d+): (.*)$", RegexOptions.Singleline)]
    private static partial Regex Located();
}
