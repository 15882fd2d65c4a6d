using System.Globalization;
using System.Text;
using YamlDotNet.Core;
using YamlDotNet.Core.Events;
using YamlDotNet.RepresentationModel;

namespace Klono.Platform;

/// <summary>
/// Where the readers built on <see cref="StrictYaml"/> still part ways. Each one is kept as it was
/// when the readers were merged, so that no file reads differently than before.
/// </summary>
/// <param name="OneFile">How messages name one file of this kind: "an animation file".</param>
/// <param name="ManyFiles">And several: "animation files".</param>
/// <param name="Empty">The reason given for a text without a document.</param>
/// <param name="Guard">Measure the text and walk its events (depth, aliases, documents) before a tree is built.</param>
/// <param name="Lowercase">Start the YAML library's messages with a small letter, like our own.</param>
/// <param name="NameKeys">List the allowed keys when a mapping is something else.</param>
internal readonly record struct StrictYamlRules(
    string OneFile, string ManyFiles, string Empty, bool Guard, bool Lowercase, bool NameKeys);

/// <summary>
/// Strict reading of a content file's YAML tree. Everything goes through here so that every
/// mistake, however deep, comes out as the reader's own <see cref="ContentFileException"/> naming
/// the file, line and column an author can jump to.
/// </summary>
internal abstract class StrictYaml(string file, StrictYamlRules rules)
{
    public const int MaxDepth = 64;
    public const int MaxBytes = 4 * 1024 * 1024;

    public static readonly string TooLarge = $"the file is larger than {MaxBytes / (1024 * 1024)} MB";

    public string File { get; } = file;
    public StrictYamlRules Rules { get; } = rules;

    /// <summary>The reader's own exception, so callers can tell an animation fault from a sound fault.</summary>
    public abstract ContentFileException Error(int line, int column, string message);

    public ContentFileException Error(YamlNode node, string message) =>
        Error((int)node.Start.Line, (int)node.Start.Column, message);

    public ContentFileException Error(Mark mark, string message) => Error((int)mark.Line, (int)mark.Column, message);

    /// <summary>The root node of the text's one document.</summary>
    protected YamlNode LoadDocument(string text)
    {
        // Measure before anything is built: a file is read whole into a tree, so the limits keep a
        // damaged or hostile file from eating memory or the stack.
        if (Rules.Guard && (text.Length > MaxBytes || Encoding.UTF8.GetByteCount(text) > MaxBytes))
            throw Error(1, 1, TooLarge);

        var stream = new YamlStream();
        var parser = new Parser(new StringReader(text));
        try
        {
            if (Rules.Guard) CheckShape(text);
            stream.Load(parser);
        }
        catch (YamlException e)
        {
            throw Error(e.Start, Rules.Lowercase ? Lowercase(e.Message) : e.Message);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            // YamlDotNet gives up like this on some malformed input; point past the last part it understood.
            var at = parser.Current?.End ?? Mark.Empty;
            throw Error(Math.Max(1, (int)at.Line), Math.Max(1, (int)at.Column), "malformed YAML after this point");
        }

        if (stream.Documents.Count == 0)
            throw Error(1, 1, Rules.Empty);
        if (stream.Documents.Count > 1)
            throw Error(stream.Documents[1].RootNode, $"only one YAML document is allowed in {Rules.OneFile}");
        return stream.Documents[0].RootNode;
    }

    /// <summary>Walks the parser's events only: depth, aliases and document count, without a tree.</summary>
    private void CheckShape(string text)
    {
        var parser = new Parser(new StringReader(text));
        int depth = 0, documents = 0;
        while (parser.MoveNext())
        {
            switch (parser.Current)
            {
                case MappingStart or SequenceStart:
                    if (++depth > MaxDepth)
                        throw Error(parser.Current.Start, $"nested more than {MaxDepth} levels deep");
                    break;
                case MappingEnd or SequenceEnd:
                    depth--;
                    break;
                case AnchorAlias alias:
                    // Aliases can multiply a small file into a huge tree; nothing here needs them.
                    throw Error(alias.Start, $"aliases (*{alias.Value}) are not allowed in {Rules.ManyFiles}");
                case DocumentStart:
                    if (++documents > 1)
                        throw Error(parser.Current.Start, $"only one YAML document is allowed in {Rules.OneFile}");
                    break;
            }
        }
    }

    private static string Lowercase(string message) =>
        message.Length > 0 && char.IsUpper(message[0]) && (message.Length == 1 || !char.IsUpper(message[1]))
            ? char.ToLowerInvariant(message[0]) + message[1..]
            : message;

    public static bool IsNull(YamlNode node) =>
        node is YamlScalarNode { Style: ScalarStyle.Plain } s && (s.Value is null or "" or "~" or "null" or "Null" or "NULL");

    public string Text(YamlNode node, string name)
    {
        if (node is not YamlScalarNode s || IsNull(node))
            throw Error(node, $"{name} must be text, not {Describe(node)}");
        return s.Value ?? "";
    }

    /// <summary>Text that must not be empty, such as a state's name.</summary>
    public string Name(YamlNode node, string name)
    {
        string text = Text(node, name);
        if (text.Trim().Length == 0) throw Error(node, $"{name} must not be empty");
        return text;
    }

    public double Number(YamlNode node, string name, double min, double max)
    {
        if (node is not YamlScalarNode { Style: ScalarStyle.Plain } s || IsNull(node)
            || !double.TryParse(s.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out double value)
            || !double.IsFinite(value))
            throw Error(node, $"{name} must be a number, not {Describe(node)}");
        if (value < min || value > max)
            throw Error(node, $"{name} must be between {Show(min)} and {Show(max)}, not {Show(value)}");
        return value;
    }

    public int Integer(YamlNode node, string name, int min = int.MinValue, int max = int.MaxValue)
    {
        if (node is not YamlScalarNode { Style: ScalarStyle.Plain } s || IsNull(node)
            || !int.TryParse(s.Value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value))
            throw Error(node, $"{name} must be a whole number, not {Describe(node)}");
        if (value < min || value > max)
            throw Error(node, $"{name} must be between {min} and {max}, not {value}");
        return value;
    }

    public bool Flag(YamlNode node, string name)
    {
        if (node is YamlScalarNode { Style: ScalarStyle.Plain, Value: "true" or "false" } s)
            return s.Value == "true";
        throw Error(node, $"{name} must be true or false, not {Describe(node)}");
    }

    public T Choice<T>(YamlNode node, string name, IReadOnlyDictionary<string, T> choices)
    {
        if (node is YamlScalarNode s && !IsNull(node) && s.Value is not null && choices.TryGetValue(s.Value, out var value))
            return value;
        throw Error(node, $"{name} must be one of {string.Join(", ", choices.Keys)}, not {Describe(node)}");
    }

    public YamlSequenceNode List(YamlNode node, string name) =>
        node as YamlSequenceNode ?? throw Error(node, $"{name} must be a list, not {Describe(node)}");

    public YamlMappingNode Mapping(YamlNode node, string name) =>
        node as YamlMappingNode ?? throw Error(node, $"{name} must be a mapping, not {Describe(node)}");

    public static string Describe(YamlNode node) => node switch
    {
        YamlMappingNode => "a mapping",
        YamlSequenceNode => "a list",
        _ when IsNull(node) => "an empty value",
        YamlScalarNode s => $"'{s.Value}'",
        _ => "this value",
    };

    public static string Show(double v) => v.ToString("0.######", CultureInfo.InvariantCulture);
}

/// <summary>One mapping, read key by key. Keys it does not know are errors.</summary>
internal sealed class YamlFields
{
    private readonly StrictYaml yaml;
    private readonly Dictionary<string, YamlNode> values = new(StringComparer.Ordinal);

    public YamlFields(StrictYaml yaml, YamlNode node, string what, params string[] allowed)
    {
        this.yaml = yaml;
        What = what;
        Node = node as YamlMappingNode
            ?? throw yaml.Error(node, $"{what} must be a mapping of keys{(yaml.Rules.NameKeys ? $" ({string.Join(", ", allowed)})" : "")}, not {StrictYaml.Describe(node)}");
        foreach (var (key, value) in Node.Children)
        {
            string name = key is YamlScalarNode { Value: { } k } ? k : "";
            if (Array.IndexOf(allowed, name) < 0)
                throw yaml.Error(key, $"unknown key '{name}' in {what}; expected one of: {string.Join(", ", allowed)}");
            values[name] = value;
        }
    }

    public YamlMappingNode Node { get; }
    public string What { get; }

    public bool Has(string key) => values.ContainsKey(key);

    public YamlNode? Optional(string key) => values.GetValueOrDefault(key);

    public YamlNode Required(string key) =>
        values.GetValueOrDefault(key) ?? throw yaml.Error(Node, $"{What} needs '{key}'");

    public double Number(string key, double fallback, double min, double max) =>
        Optional(key) is { } node ? yaml.Number(node, key, min, max) : fallback;

    public int Integer(string key, int fallback, int min, int max) =>
        Optional(key) is { } node ? yaml.Integer(node, key, min, max) : fallback;

    public bool Flag(string key, bool fallback) =>
        Optional(key) is { } node ? yaml.Flag(node, key) : fallback;
}
