using System.Globalization;
using System.Text;
using YamlDotNet.Core;
using YamlDotNet.Core.Events;
using YamlDotNet.RepresentationModel;

namespace Klono.Platform;

/// <summary>
/// Strict reading of an animation file's YAML tree: every mistake, however deep, comes out as an
/// <see cref="AnimationLoadException"/> naming the file, line and column.
/// </summary>
internal sealed class AnimationYaml(string file)
{
    public const int MaxDepth = 64;
    public const int MaxBytes = 4 * 1024 * 1024;

    public string File { get; } = file;

    public AnimationLoadException Error(YamlNode node, string message) =>
        new(File, (int)node.Start.Line, (int)node.Start.Column, message);

    public AnimationLoadException Error(Mark mark, string message) => new(File, (int)mark.Line, (int)mark.Column, message);

    /// <summary>The root mapping, after the size and shape of the text have been checked.</summary>
    public YamlMappingNode LoadRoot(string text)
    {
        // Measure before anything is built: a file is read whole into a tree, so the limits keep a
        // damaged or hostile file from eating memory or the stack.
        if (text.Length > MaxBytes || Encoding.UTF8.GetByteCount(text) > MaxBytes)
            throw new AnimationLoadException(File, 1, 1, $"the file is larger than {MaxBytes / (1024 * 1024)} MB");

        try
        {
            CheckShape(text);
            var stream = new YamlStream();
            stream.Load(new StringReader(text));
            if (stream.Documents.Count == 0)
                throw new AnimationLoadException(File, 1, 1, "the file is empty");
            var root = stream.Documents[0].RootNode;
            if (root is not YamlMappingNode map)
                throw Error(root, $"an animation file must be a mapping of keys (states, clips, ...), not {Describe(root)}");
            return map;
        }
        catch (YamlException e)
        {
            throw Error(e.Start, Lowercase(e.Message));
        }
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
                    throw Error(alias.Start, $"aliases (*{alias.Value}) are not allowed in animation files");
                case DocumentStart:
                    if (++documents > 1)
                        throw Error(parser.Current.Start, "only one YAML document is allowed in an animation file");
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

    public int Integer(YamlNode node, string name)
    {
        if (node is not YamlScalarNode { Style: ScalarStyle.Plain } s || IsNull(node)
            || !int.TryParse(s.Value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value))
            throw Error(node, $"{name} must be a whole number, not {Describe(node)}");
        return value;
    }

    public bool Flag(YamlNode node, string name)
    {
        if (node is YamlScalarNode { Style: ScalarStyle.Plain, Value: "true" or "false" } s)
            return s.Value == "true";
        throw Error(node, $"{name} must be true or false, not {Describe(node)}");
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
    private readonly AnimationYaml yaml;
    private readonly Dictionary<string, YamlNode> values = new(StringComparer.Ordinal);

    public YamlFields(AnimationYaml yaml, YamlNode node, string what, params string[] allowed)
    {
        this.yaml = yaml;
        What = what;
        Node = node as YamlMappingNode
            ?? throw yaml.Error(node, $"{what} must be a mapping of keys ({string.Join(", ", allowed)}), not {AnimationYaml.Describe(node)}");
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
}
