using System.Text.RegularExpressions;
using YamlDotNet.Core;
using YamlDotNet.Core.Events;

namespace Klono.Platform;

/// <summary>A node of a content file read by <see cref="YamlTree"/>; it remembers where it was written.</summary>
internal abstract class YNode
{
    public int Line { get; internal set; }
    public int Column { get; internal set; }

    /// <summary>Nodes in this subtree, with aliases counted as many times as they are used.</summary>
    internal long ExpandedSize { get; set; } = 1;
    /// <summary>Nesting levels of collections in this subtree (a scalar has none).</summary>
    internal int Height { get; set; }
    internal string? PendingAnchor { get; set; }

    public abstract string KindName { get; }
}

internal sealed class YScalar : YNode
{
    public YScalar(string value, bool plain)
    {
        Value = value;
        IsPlain = plain;
    }

    public string Value { get; }
    /// <summary>Written without quotes, so "null" or "~" mean nothing rather than the text.</summary>
    public bool IsPlain { get; }
    public bool IsNull => IsPlain && Value is "" or "~" or "null" or "Null" or "NULL";
    public override string KindName => IsNull ? "nothing" : "a single value";
    public override string ToString() => Value;
}

internal sealed class YMap : YNode
{
    public List<KeyValuePair<YScalar, YNode>> Entries { get; } = new();
    public override string KindName => "a mapping";
    internal HashSet<string>? KeysSeen { get; set; }

    public YNode? this[string key]
    {
        get
        {
            foreach (var e in Entries)
                if (e.Key.Value == key) return e.Value;
            return null;
        }
    }

    public YScalar? KeyNode(string key)
    {
        foreach (var e in Entries)
            if (e.Key.Value == key) return e.Key;
        return null;
    }
}

internal sealed class YSeq : YNode
{
    public List<YNode> Items { get; } = new();
    public override string KindName => "a list";
}

/// <summary>
/// Reads a YAML content file into a light tree of <see cref="YNode"/>s, refusing what could take
/// the process down: files over 4 MB, nesting deeper than 64, and aliases that expand into more
/// than 100 000 extra nodes. It walks YamlDotNet's event stream with a stack of its own, so even a
/// hostile file cannot overflow the call stack.
/// </summary>
public static partial class YamlTree
{
    // The same limits as the strict readers: animation and sound files pass through here first.
    public const long MaxFileBytes = StrictYaml.MaxBytes;
    public const int MaxDepth = StrictYaml.MaxDepth;
    public const long MaxAliasExpansion = 100_000;

    /// <summary>Reads a file, checking its size before reading it.</summary>
    /// <exception cref="SceneLoadException">The file is missing, too large or not good YAML.</exception>
    internal static YNode? Load(string path, string displayPath)
    {
        var info = new FileInfo(path);
        if (!info.Exists) throw Error(displayPath, 1, 1, "the file does not exist");
        if (info.Length > MaxFileBytes) throw Error(displayPath, 1, 1, StrictYaml.TooLarge);
        var bytes = File.ReadAllBytes(path);
        if (TakeReadAhead(path, displayPath, bytes) is { } ready) return ready.Root;
        return Parse(displayPath, Decode(displayPath, bytes));
    }

    /// <summary>A file parsed ahead of its use: the bytes it was parsed from, so a changed file is parsed again.</summary>
    private sealed record ReadAheadFile(string DisplayPath, byte[] Bytes, YNode? Root);

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Lazy<ReadAheadFile?>> readAhead = new(StringComparer.Ordinal);

    /// <summary>
    /// Parses files on worker threads ahead of their first <see cref="Load"/> (start-up: the first
    /// scene's prefabs, while its own file is still being built). Each parse is used once, and
    /// only if the file still holds the very bytes it was parsed from; a file that doesn't parse is
    /// left to <see cref="Load"/>, which reports it as usual.
    /// </summary>
    public static Task ReadAhead(IEnumerable<string> paths)
    {
        var list = new List<Lazy<ReadAheadFile?>>();
        foreach (var path in paths)
        {
            var lazy = new Lazy<ReadAheadFile?>(() => ParseAhead(path), LazyThreadSafetyMode.ExecutionAndPublication);
            if (readAhead.TryAdd(path, lazy)) list.Add(lazy);
        }
        // A parse the loader gets to first runs on the loader's thread; the others wait their turn here.
        return Task.Run(() => Parallel.ForEach(list, lazy => _ = lazy.Value));
    }

    private static ReadAheadFile? ParseAhead(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists || info.Length > MaxFileBytes) return null;
            var bytes = File.ReadAllBytes(path);
            return new ReadAheadFile(path, bytes, Parse(path, Decode(path, bytes)));
        }
        catch (Exception e) when (e is SceneLoadException or IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static ReadAheadFile? TakeReadAhead(string path, string displayPath, byte[] bytes)
    {
        if (readAhead.IsEmpty || !readAhead.TryRemove(path, out var lazy)) return null;
        // Parsed under another name, its positions would name the wrong file.
        return lazy.Value is { } ready && ready.DisplayPath == displayPath && ready.Bytes.AsSpan().SequenceEqual(bytes) ? ready : null;
    }

    private static readonly System.Text.UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>The text of a content file, which must be UTF-8: a bad byte is an error where it stands, not a silent '?'.</summary>
    public static string Decode(string file, byte[] bytes)
    {
        try
        {
            int start = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
            return StrictUtf8.GetString(bytes, start, bytes.Length - start);
        }
        catch (System.Text.DecoderFallbackException)
        {
            int bad = FirstBad(bytes);
            int line = 1, lineStart = 0;
            for (int i = 0; i < bad; i++)
                if (bytes[i] == (byte)'\n') { line++; lineStart = i + 1; }
            int column = StrictUtf8.GetCharCount(bytes, lineStart, bad - lineStart) + 1;
            throw Error(file, line, column, "the file is not UTF-8 text (a byte here is no character)");
        }
    }

    /// <summary>The first byte of the first sequence that is no character.</summary>
    private static int FirstBad(byte[] bytes)
    {
        int i = 0;
        while (i < bytes.Length)
        {
            if (System.Text.Rune.DecodeFromUtf8(bytes.AsSpan(i), out _, out int used) != System.Buffers.OperationStatus.Done) return i;
            i += used;
        }
        return bytes.Length;
    }

    /// <summary>Text values longer than this are a damaged file, not a designer's text.</summary>
    public const int MaxScalarLength = 20_000;

    /// <summary>A control character that has no place in a content file's text, or null.</summary>
    private static string? BadCharacter(string value)
    {
        foreach (char c in value)
            if ((c < ' ' && c is not ('\t' or '\n' or '\r')) || c is >= '\u007F' and <= '\u009F' or '\uFFFE' or '\uFFFF')
                return $"U+{(int)c:X4}";
        return null;
    }

    /// <summary>Whether a text passes the reader's safety pass, as every content file must before anything else reads it.</summary>
    /// <exception cref="SceneLoadException">The text is too large, too deep or not good YAML.</exception>
    public static void Check(string file, string text) => Parse(file, text);

    /// <summary>The document's root node, or null for an empty file.</summary>
    /// <exception cref="SceneLoadException">The text is too large, too deep or not good YAML.</exception>
    internal static YNode? Parse(string file, string text)
    {
        if (text.Length > MaxFileBytes) throw Error(file, 1, 1, StrictYaml.TooLarge);

        var parser = new Parser(new StringReader(text));
        try
        {
            return ReadNodes(file, parser);
        }
        catch (YamlException ye)
        {
            throw Error(file, ye.Start, CleanMessage(ye.Message));
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            // YamlDotNet gives up like this on some malformed input; point past the last part it understood.
            var at = parser.Current?.End ?? Mark.Empty;
            throw Error(file, Math.Max(1, (int)at.Line), Math.Max(1, (int)at.Column), "malformed YAML after this point");
        }
    }

    /// <summary>The parser's events made into the tree, anchors and aliases resolved; the root, or null for an empty file.</summary>
    private static YNode? ReadNodes(string file, Parser parser)
    {
        var open = new Stack<(YNode Node, YScalar? PendingKey)>();
        var anchors = new Dictionary<string, YNode>(StringComparer.Ordinal);
        YNode? root = null;
        int documents = 0;
        long aliasExpansion = 0;

        while (parser.MoveNext())
        {
            var e = parser.Current!;
            switch (e)
            {
                case StreamStart or StreamEnd or DocumentEnd:
                    continue;
                case DocumentStart:
                    if (++documents > 1) throw Error(file, e.Start, "a content file holds one YAML document");
                    continue;
                case Comment:
                    continue;
            }

            if (e is MappingEnd or SequenceEnd)
            {
                Close(file, open, anchors);
                continue;
            }

            var node = NodeOf(file, e, open.Count, anchors, ref aliasExpansion, out var anchorName);
            // An alias is the anchored node itself, and keeps the anchor's position.
            if (e is not AnchorAlias)
            {
                node.Line = (int)e.Start.Line;
                node.Column = (int)e.Start.Column;
            }

            Attach(file, open, ref root, node);

            if (node is YMap or YSeq && e is not AnchorAlias) Open(file, e, open, node, anchorName);
            else if (anchorName is not null) anchors[anchorName] = node;
        }
        return root;
    }

    /// <summary>A mapping or list starts: its items go in it until it ends, and its anchor waits for that.</summary>
    private static void Open(string file, ParsingEvent e, Stack<(YNode Node, YScalar? PendingKey)> open, YNode node, string? anchorName)
    {
        if (open.Count >= MaxDepth) throw Error(file, e.Start, $"nesting deeper than {MaxDepth} levels");
        node.PendingAnchor = anchorName;
        open.Push((node, null));
    }

    private static void Close(string file, Stack<(YNode Node, YScalar? PendingKey)> open, Dictionary<string, YNode> anchors)
    {
        var (done, pending) = open.Pop();
        if (pending is not null) throw Error(file, pending, "a key without a value");
        Finish(done);
        // Anchors count only once finished, so a node cannot contain an alias of itself.
        if (done.PendingAnchor is { } anchor) anchors[anchor] = done;
    }

    /// <summary>The node an event opens or is (an alias is the finished node its anchor named), and the anchor it sets.</summary>
    private static YNode NodeOf(string file, ParsingEvent e, int depth, Dictionary<string, YNode> anchors, ref long aliasExpansion,
        out string? anchorName)
    {
        anchorName = null;
        switch (e)
        {
            case Scalar s:
                if (s.Value.Length > MaxScalarLength)
                    throw Error(file, e.Start, $"a value longer than {MaxScalarLength} characters");
                if (BadCharacter(s.Value) is { } bad)
                    throw Error(file, e.Start, $"a value holds the control character {bad}");
                if (!s.Anchor.IsEmpty) anchorName = s.Anchor.Value;
                return new YScalar(s.Value, s.Style == ScalarStyle.Plain);
            case MappingStart m:
                if (!m.Anchor.IsEmpty) anchorName = m.Anchor.Value;
                return new YMap();
            case SequenceStart q:
                if (!q.Anchor.IsEmpty) anchorName = q.Anchor.Value;
                return new YSeq();
            case AnchorAlias a:
                if (!anchors.TryGetValue(a.Value.Value, out var target))
                    throw Error(file, e.Start, $"alias *{a.Value.Value} names no finished anchor");
                if (depth + target.Height > MaxDepth)
                    throw Error(file, e.Start, $"alias *{a.Value.Value} nests deeper than {MaxDepth} levels");
                aliasExpansion += target.ExpandedSize;
                if (aliasExpansion > MaxAliasExpansion)
                    throw Error(file, e.Start, $"aliases expand to more than {MaxAliasExpansion} nodes");
                return target;
            default:
                throw Error(file, e.Start, $"unexpected YAML event {e.GetType().Name}");
        }
    }

    private static void Attach(string file, Stack<(YNode Node, YScalar? PendingKey)> open, ref YNode? root, YNode node)
    {
        if (open.Count == 0)
        {
            root = node;
            return;
        }
        var (parent, pending) = open.Peek();
        if (parent is YSeq seq)
        {
            seq.Items.Add(node);
            return;
        }
        var map = (YMap)parent;
        if (pending is null)
        {
            if (node is not YScalar key) throw Error(file, node.Line, node.Column, "a key must be a single value");
            // A set, not a scan of the entries: a mapping of many keys must not take quadratic time.
            if (!(map.KeysSeen ??= new HashSet<string>(StringComparer.Ordinal)).Add(key.Value))
                throw Error(file, key.Line, key.Column, $"'{key.Value}' is given twice");
            open.Pop();
            open.Push((map, key));
        }
        else
        {
            map.Entries.Add(new(pending, node));
            open.Pop();
            open.Push((map, null));
        }
    }

    private static void Finish(YNode node)
    {
        if (node is YMap finished) finished.KeysSeen = null;
        long size = 1;
        int height = 0;
        IEnumerable<YNode> children = node is YMap m ? m.Entries.Select(e => e.Value) : ((YSeq)node).Items;
        foreach (var child in children)
        {
            size += child.ExpandedSize;
            height = Math.Max(height, child.Height);
        }
        node.ExpandedSize = size;
        node.Height = height + 1;
    }

    // Made by the source generator: building a regex at run time would be on every start's first parse.
    [GeneratedRegex(@"^\(Line: \d+, Col: \d+, Idx: \d+\) - \(Line: \d+, Col: \d+, Idx: \d+\): ", RegexOptions.CultureInvariant)]
    private static partial Regex LocationPrefix();

    private static string CleanMessage(string message) => LocationPrefix().Replace(message, "");

    internal static SceneLoadException Error(string file, int line, int column, string message) =>
        new($"{file}:{line}:{column}: {message}");

    private static SceneLoadException Error(string file, Mark mark, string message) =>
        Error(file, (int)Math.Max(1, mark.Line), (int)Math.Max(1, mark.Column), message);

    private static SceneLoadException Error(string file, YNode node, string message) =>
        Error(file, node.Line, node.Column, message);
}
