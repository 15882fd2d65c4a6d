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
    public static List<string> AssetsOf(string contentDir, string sceneName, List<string>? prefabFiles = null)
    {
        var found = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var files = new Queue<string>();
        files.Enqueue(Path.Combine(contentDir, "scenes", sceneName + ".yaml"));
        var read = new HashSet<string>(StringComparer.Ordinal);
        while (files.Count > 0 && read.Count < 64)
        {
            var file = files.Dequeue();
            if (!read.Add(file) || !File.Exists(file)) continue;
            // The loader's own rules: nothing outside the content folder, nothing over its size limit.
            if (ContentFiles.Outside(contentDir, file) is not null || new FileInfo(file).Length > YamlTree.MaxFileBytes) continue;
            if (read.Count > 1) prefabFiles?.Add(file);
            string text;
            try
            {
                text = File.ReadAllText(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                continue;
            }
            foreach (Match m in AssetPath().Matches(text))
            {
                var path = m.Groups[1].Value;
                if (!ContentAssets.IsSafePath(path)) continue;
                if (path.StartsWith("prefabs/", StringComparison.Ordinal)) files.Enqueue(Path.Combine(contentDir, path));
                else if (seen.Add(path)) found.Add(path);
            }
            foreach (Match m in PrefabUse().Matches(text))
            {
                var path = "prefabs/" + m.Groups[1].Value.Trim() + ".yaml";
                if (ContentAssets.IsSafePath(path)) files.Enqueue(Path.Combine(contentDir, path));
            }
        }
        return found;
    }

    /// <summary>Starts getting a scene's assets ready; the task ends when they are.</summary>
    public static Task Start(string contentDir, string sceneName, ContentAssets assets, SpriteTextures textures) => Task.Run(() =>
    {
        var prefabs = new List<string>();
        var paths = AssetsOf(contentDir, sceneName, prefabs);
        // Parsing the prefabs' YAML is a good part of building the scene; other cores do it ahead.
        var parsed = YamlTree.ReadAhead(prefabs.Concat(paths.Where(p => p.StartsWith("animations/", StringComparison.Ordinal)).Select(p => Path.Combine(contentDir, p))));
        var art = textures.PrefetchArt(paths.Where(p => p.EndsWith(".svg", StringComparison.Ordinal)));
        // Rendered one after another: the asset source renders under its lock anyway.
        foreach (var p in paths.Where(p => p.EndsWith(".yaml", StringComparison.Ordinal) && !p.StartsWith("animations/", StringComparison.Ordinal)))
            assets.TryLoad(p, typeof(AudioClip), out _, out _);
        return Task.WhenAll(art, parsed);
    });
}
