using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace Klono.Platform;

/// <summary>
/// A house-ad piece: a short drawn piece about the tradition the game is set in, in Indonesian.
/// It lives in content/ads/NAME.yaml with its drawing under sprites/ads. A banner shows the
/// drawing, the title and the tagline; a full-screen showing adds the lines, one after another.
/// </summary>
public sealed record AdPiece(string Name, string Title, string Tagline, IReadOnlyList<string> Lines, string Art, Color Background)
{
    public const string Folder = "ads";
    public const int MaxLines = 6;

    /// <summary>The names of the pieces in a content folder, in ordinal order.</summary>
    public static List<string> Names(string contentDir)
    {
        var folder = Path.Combine(contentDir, Folder);
        if (!Directory.Exists(folder)) return [];
        return Directory.EnumerateFiles(folder, "*.yaml").Select(f => Path.GetFileNameWithoutExtension(f)!)
            .Order(StringComparer.Ordinal).ToList();
    }

    /// <summary>Every piece that loads; the faults of the others, one line each, go to <paramref name="errors"/>.</summary>
    public static List<AdPiece> LoadAll(string contentDir, List<string> errors)
    {
        var pieces = new List<AdPiece>();
        foreach (var name in Names(contentDir))
        {
            try
            {
                pieces.Add(Load(contentDir, name));
            }
            catch (SceneLoadException e)
            {
                errors.AddRange(e.Errors);
            }
        }
        return pieces;
    }

    /// <summary>Reads one piece strictly: title, tagline, lines, art and background, nothing else.</summary>
    public static AdPiece Load(string contentDir, string name)
    {
        var file = Path.Combine(contentDir, Folder, name + ".yaml");
        var map = ReadMapping(file);
        string? title = null, tagline = null, art = null;
        var background = Color.FromHex("#F3E3C3");
        var lines = new List<string>();
        foreach (var (keyNode, value) in map.Children)
        {
            if (keyNode is not YamlScalarNode { Value: { } key })
                throw Fail(file, keyNode, "a key is a plain word (title, tagline, lines, art, background)");
            switch (key)
            {
                case "title": title = Text(file, value, key); break;
                case "tagline": tagline = Text(file, value, key); break;
                case "art": art = Text(file, value, key); break;
                case "background":
                    if (!Color.TryParseHex(Text(file, value, key), out background))
                        throw Fail(file, value, "background must be a colour \"#RRGGBB\"");
                    break;
                case "lines":
                    if (value is not YamlSequenceNode seq || seq.Children.Count is 0 or > MaxLines)
                        throw Fail(file, value, $"lines must be a list of 1 to {MaxLines} texts");
                    foreach (var line in seq) lines.Add(Text(file, line, key));
                    break;
                default:
                    throw Fail(file, keyNode, $"unknown key '{key}' (title, tagline, lines, art, background)");
            }
        }
        if (title is null || tagline is null || art is null || lines.Count == 0)
            throw Fail(file, map, "an ad piece needs a title, a tagline, lines and art");
        if (!art.StartsWith("sprites/ads/", StringComparison.Ordinal) || !art.EndsWith(".svg", StringComparison.Ordinal) || art.Contains(".."))
            throw Fail(file, map, $"art '{art}' must be a drawing under sprites/ads/");
        if (!File.Exists(Path.Combine(contentDir, art)))
            throw Fail(file, map, $"art '{art}' does not exist");
        return new AdPiece(name, title, tagline, lines, art, background);
    }

    /// <summary>The file's one mapping, or the fault where it does not read as one.</summary>
    private static YamlMappingNode ReadMapping(string file)
    {
        string text;
        try
        {
            text = File.ReadAllText(file);
        }
        catch (IOException e)
        {
            throw Fail(file, 1, 1, e.Message);
        }
        var stream = new YamlStream();
        try
        {
            stream.Load(new StringReader(text));
        }
        catch (YamlException e)
        {
            throw Fail(file, (int)e.Start.Line, (int)e.Start.Column, e.Message);
        }
        if (stream.Documents.Count != 1 || stream.Documents[0].RootNode is not YamlMappingNode map)
            throw Fail(file, 1, 1, "an ad piece is one mapping of title, tagline, lines, art and background");
        return map;
    }

    private static string Text(string file, YamlNode node, string key) =>
        node is YamlScalarNode { Value: { Length: > 0 } v } ? v : throw Fail(file, node, $"{key} must be a text");

    private static SceneLoadException Fail(string file, YamlNode node, string message) =>
        Fail(file, (int)node.Start.Line, (int)node.Start.Column, message);

    private static SceneLoadException Fail(string file, int line, int column, string message) =>
        new($"{file}:{line}:{column}: {message}");
}
