using System.Globalization;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace Klono.Platform;

/// <summary>
/// Strict reading of a description's YAML tree. Everything goes through here so that every
/// mistake, however deep, is reported with the file, line and column an author can jump to.
/// </summary>
internal sealed class SynthYaml
{
    public SynthYaml(string file)
    {
        File = file;
    }

    public string File { get; }

    public SoundDescriptionException Error(YamlNode node, string message) =>
        new(File, (int)node.Start.Line, (int)node.Start.Column, message);

    public SoundDescriptionException Error(int line, int column, string message) => new(File, line, column, message);

    public YamlMappingNode LoadRoot(string text)
    {
        var stream = new YamlStream();
        var parser = new Parser(new StringReader(text));
        try
        {
            stream.Load(parser);
        }
        catch (YamlException e)
        {
            throw new SoundDescriptionException(File, (int)e.Start.Line, (int)e.Start.Column, e.Message);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            // YamlDotNet gives up like this on some malformed input; point past the last part it understood.
            var at = parser.Current?.End ?? Mark.Empty;
            throw new SoundDescriptionException(File, Math.Max(1, (int)at.Line), Math.Max(1, (int)at.Column), "malformed YAML after this point");
        }

        if (stream.Documents.Count == 0)
            throw new SoundDescriptionException(File, 1, 1, "the description is empty");
        if (stream.Documents.Count > 1)
            throw Error(stream.Documents[1].RootNode, "only one YAML document is allowed in a description");
        var root = stream.Documents[0].RootNode;
        if (root is not YamlMappingNode map)
            throw Error(root, "a description must be a mapping of keys (kind, ...)");
        return map;
    }

    public static bool IsNull(YamlNode node) =>
        node is YamlScalarNode { Style: ScalarStyle.Plain } s && (s.Value is null or "" or "~" or "null" or "Null" or "NULL");

    public string Text(YamlNode node, string name)
    {
        if (node is not YamlScalarNode s || IsNull(node))
            throw Error(node, $"{name} must be text, not {Describe(node)}");
        return s.Value ?? "";
    }

    public double Number(YamlNode node, string name, double min, double max)
    {
        if (node is not YamlScalarNode { Style: ScalarStyle.Plain } s || IsNull(node))
            throw Error(node, $"{name} must be a number, not {Describe(node)}");
        if (!double.TryParse(s.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out double value) || !double.IsFinite(value))
            throw Error(node, $"{name} must be a number, not {Describe(node)}");
        if (value < min || value > max)
            throw Error(node, $"{name} must be between {Show(min)} and {Show(max)}, not {Show(value)}");
        return value;
    }

    public int Integer(YamlNode node, string name, int min, int max)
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

    /// <summary>A value that may glide: a plain number, or [from, to].</summary>
    public SynthSweep Sweep(YamlNode node, string name, double min, double max)
    {
        if (node is YamlSequenceNode seq)
        {
            if (seq.Children.Count != 2)
                throw Error(node, $"{name} must be a number or a pair [from, to], not a list of {seq.Children.Count}");
            return new SynthSweep(Number(seq.Children[0], name, min, max), Number(seq.Children[1], name, min, max));
        }

        if (node is YamlScalarNode)
        {
            double v = Number(node, name, min, max);
            return new SynthSweep(v, v);
        }

        throw Error(node, $"{name} must be a number or a pair [from, to], not {Describe(node)}");
    }

    public YamlSequenceNode List(YamlNode node, string name)
    {
        if (node is YamlSequenceNode seq)
            return seq;
        throw Error(node, $"{name} must be a list, not {Describe(node)}");
    }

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

/// <summary>One mapping of a description, read key by key. Keys it does not know are errors.</summary>
internal sealed class SynthFields
{
    private readonly SynthYaml yaml;
    private readonly string what;
    private readonly Dictionary<string, YamlNode> values = new(StringComparer.Ordinal);

    public SynthFields(SynthYaml yaml, YamlNode node, string what, params string[] allowed)
    {
        this.yaml = yaml;
        this.what = what;
        if (node is not YamlMappingNode map)
            throw yaml.Error(node, $"{what} must be a mapping of keys, not {SynthYaml.Describe(node)}");
        Node = map;
        foreach (var (key, value) in map.Children)
        {
            string name = key is YamlScalarNode { Value: { } k } ? k : "";
            if (Array.IndexOf(allowed, name) < 0)
                throw yaml.Error(key, $"unknown key '{name}' in {what}; expected one of: {string.Join(", ", allowed)}");
            values[name] = value;
        }
    }

    public YamlMappingNode Node { get; }

    public YamlNode? Find(string key) => values.TryGetValue(key, out var node) ? node : null;

    public YamlNode Need(string key) =>
        Find(key) ?? throw yaml.Error(Node, $"{what} needs '{key}'");

    public double Number(string key, double fallback, double min, double max) =>
        Find(key) is { } node ? yaml.Number(node, key, min, max) : fallback;

    public int Integer(string key, int fallback, int min, int max) =>
        Find(key) is { } node ? yaml.Integer(node, key, min, max) : fallback;

    public bool Flag(string key, bool fallback) =>
        Find(key) is { } node ? yaml.Flag(node, key) : fallback;
}

/// <summary>A value that moves exponentially from one end to the other (pitch, filter cutoff).</summary>
internal readonly record struct SynthSweep(double From, double To)
{
    public bool Moves => From != To;

    /// <summary>The value at fraction u (0..1) of the way.</summary>
    public double At(double u) => Moves ? From * Math.Pow(To / From, Math.Clamp(u, 0, 1)) : From;
}
