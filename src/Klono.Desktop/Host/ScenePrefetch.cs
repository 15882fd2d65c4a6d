using System.Collections.Concurrent;
using System.Text.RegularExpressions;
using Klono.Desktop.Rendering;
using Klono.Platform;

namespace Klono.Desktop.Host;

/// <summary>
/// At start-up, while the window opens, reads the first scene's file (and its prefabs') for the
/// art and sounds it names and gets them ready on worker threads: SVG parsing and sound rendering
/// are the slow part of showing the first frame.
/// </summary>
public static partial class ScenePrefetch
{
    [GeneratedRegex(@"(?<![\w/.-])((?:sprites|sounds|music|prefabs|animations)/[^\s""',}\]\[{]+?\.(?:svg|yaml))", RegexOptions.CultureInvariant)]
    private static partial Regex AssetPath();

    [GeneratedRegex(@"^\s*-?\s*prefab:\s*[""']?([^""'#\r\n]+?)[""']?\s*(?:#.*)?$", RegexOptions.Multiline | RegexOptions.CultureInvariant)]
    private static partial Regex PrefabUse();

    /// <summary>The asset paths a scene file and the prefabs it uses name, as far as a quick read can tell.</summary>
    /// <param name="prefabUses">Filled with each prefab read (by asset path) and the prefab asset paths its file names.</param>
    /// <param name="found">Told of each asset other than a prefab as soon as it is found.</param>
    public static List<string> AssetsOf(string contentDir, string sceneName, List<string>? prefabFiles = null,
        Dictionary<string, IReadOnlyList<string>>? prefabUses = null, Action<string>? found = null)
    {
        var assets = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var files = new Queue<string>();
        files.Enqueue(Path.Combine(contentDir, "scenes", sceneName + ".yaml"));
        var read = new HashSet<string>(StringComparer.Ordinal);
        while (files.Count > 0 && read.Count < 64)
        {
            var file = files.Dequeue();
            if (!read.Add(file) || !Loadable(contentDir, file)) continue;
            if (read.Count > 1) prefabFiles?.Add(file);
            var uses = read.Count > 1 && prefabUses is not null ? new List<string>() : null;
            if (uses is not null) prefabUses![Path.GetRelativePath(contentDir, file).Replace('\\', '/')] = uses;
            if (TryRead(file) is not { } text) continue;
            foreach (var (path, isPrefab) in PathsNamedIn(text))
            {
                if (isPrefab)
                {
                    files.Enqueue(Path.Combine(contentDir, path));
                    uses?.Add(path);
                }
                else if (seen.Add(path))
                {
                    assets.Add(path);
                    found?.Invoke(path);
                }
            }
        }
        return assets;
    }

    /// <summary>The loader's own rules: a file that is there, nothing outside the content folder, nothing over its size limit.</summary>
    private static bool Loadable(string contentDir, string file) =>
        File.Exists(file) && ContentFiles.Outside(contentDir, file) is null && new FileInfo(file).Length <= YamlTree.MaxFileBytes;

    private static string? TryRead(string file)
    {
        try
        {
            return File.ReadAllText(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>The safe asset paths a file's text names, in the order found, each with whether it is a prefab.</summary>
    private static IEnumerable<(string Path, bool IsPrefab)> PathsNamedIn(string text)
    {
        foreach (Match m in AssetPath().Matches(text))
        {
            var path = m.Groups[1].Value;
            if (ContentAssets.IsSafePath(path)) yield return (path, path.StartsWith("prefabs/", StringComparison.Ordinal));
        }
        foreach (Match m in PrefabUse().Matches(text))
        {
            var path = "prefabs/" + m.Groups[1].Value.Trim() + ".yaml";
            if (ContentAssets.IsSafePath(path)) yield return (path, true);
        }
    }

    /// <summary>Starts getting a scene's assets ready; the task ends when they are.</summary>
    public static Task Start(string contentDir, string sceneName, ContentAssets assets, SpriteTextures textures) => Task.Run(() =>
    {
        // What the build needs before anything else: its own file, the component classes and the pivots.
        var scene = YamlTree.ReadAhead([Path.Combine(contentDir, "scenes", sceneName + ".yaml")]);
        var setup = Task.Run(() =>
        {
            _ = assets.Scenes.Components.Ready();
            _ = assets.Pivots;
        });
        var prefabs = new List<string>();
        var uses = new Dictionary<string, IReadOnlyList<string>>(StringComparer.Ordinal);
        // Animations are the slowest assets a prefab waits for, and the first sprite sets up the
        // SVG reader: they start loading as soon as the quick read comes across them.
        var early = new List<Task>();
        bool firstSprite = true;
        void Found(string path)
        {
            bool sprite = path.StartsWith("sprites/", StringComparison.Ordinal);
            if (!path.StartsWith("animations/", StringComparison.Ordinal) && !(sprite && firstSprite)) return;
            firstSprite &= !sprite;
            early.Add(Task.Run(() => assets.LoadAhead(path, typeof(object))));
        }
        var paths = AssetsOf(contentDir, sceneName, prefabs, uses, Found);
        // The prefabs' templates are built side by side while the scene's own file is read.
        var templates = assets.Scenes.BuildTemplatesAhead(uses);
        // Parsing the prefabs' YAML is a good part of building the scene; other cores do it ahead.
        var parsed = YamlTree.ReadAhead(prefabs.Concat(paths.Where(p => p.StartsWith("animations/", StringComparison.Ordinal)).Select(p => Path.Combine(contentDir, p))));
        var art = textures.PrefetchArt(paths.Where(p => p.EndsWith(".svg", StringComparison.Ordinal)));
        // Animations, sprite sizes and sounds load side by side, slowest first; the builder finds them loaded.
        static bool Is(string path, string folder) => path.StartsWith(folder, StringComparison.Ordinal);
        var order = paths.Where(p => Is(p, "animations/")).Concat(paths.Where(p => Is(p, "sounds/") || Is(p, "music/")))
            .Concat(paths.Where(p => Is(p, "sprites/"))).ToList();
        var loads = Task.Run(() => Parallel.ForEach(Partitioner.Create(order, EnumerablePartitionerOptions.NoBuffering), p => assets.LoadAhead(p, typeof(object))));
        return Task.WhenAll([scene, setup, templates, parsed, art, loads, .. early]);
    });
}
