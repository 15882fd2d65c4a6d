using System.Globalization;
using System.Numerics;

namespace Klono.Platform;

/// <summary>
/// Sprite pivots from content/sprites/pivots.yaml: each key is a file or a folder (ending in "/")
/// under sprites/, each value the pivot [x, y] from 0 to 1, measured from the bottom-left. The
/// longest matching key wins; a sprite no key matches pivots on its centre.
/// <code>
/// hero/: [0.5, 0]          # characters stand on their feet
/// hero/keris.svg: [0.2, 0.5]
/// </code>
/// </summary>
internal sealed class SpritePivots
{
    public const string FileName = "pivots.yaml";
    public static readonly Vector2 Centre = new(0.5f, 0.5f);

    private readonly List<(string Key, Vector2 Pivot)> entries = new();

    public static SpritePivots Empty { get; } = new();

    /// <summary>Reads content/sprites/pivots.yaml, or nothing if there is none.</summary>
    /// <exception cref="SceneLoadException">The file is broken; every fault is listed.</exception>
    public static SpritePivots Load(string contentDir)
    {
        var path = Path.Combine(contentDir, "sprites", FileName);
        if (!File.Exists(path)) return Empty;
        var root = YamlTree.Load(path, path);
        var pivots = new SpritePivots();
        if (root is null || root is YScalar { IsNull: true }) return pivots;
        if (root is not YMap map)
            throw YamlTree.Error(path, root.Line, root.Column, "pivots.yaml is a mapping of sprite files or folders to [x, y]");
        var errors = new List<string>();
        foreach (var (key, value) in map.Entries)
        {
            if (value is YSeq { Items.Count: 2 } seq
                && seq.Items[0] is YScalar xs && seq.Items[1] is YScalar ys
                && float.TryParse(xs.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out float x)
                && float.TryParse(ys.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out float y)
                && float.IsFinite(x) && float.IsFinite(y))
            {
                pivots.entries.Add((key.Value.TrimStart('/'), new Vector2(x, y)));
                if (!key.Value.EndsWith('/') && !File.Exists(Path.Combine(contentDir, "sprites", key.Value)))
                    errors.Add($"{path}:{key.Line}:{key.Column}: no sprite 'sprites/{key.Value}'");
            }
            else
            {
                errors.Add($"{path}:{value.Line}:{value.Column}: the pivot of '{key.Value}' must be [x, y]");
            }
        }
        if (errors.Count > 0) throw new SceneLoadException(errors[0]) { Errors = errors };
        pivots.entries.Sort((a, b) => b.Key.Length.CompareTo(a.Key.Length));
        return pivots;
    }

    /// <summary>The pivot of a sprite given by its path under content/ ("sprites/hero/idle_1.svg").</summary>
    public Vector2 PivotOf(string assetPath)
    {
        var underSprites = assetPath.StartsWith("sprites/", StringComparison.Ordinal) ? assetPath["sprites/".Length..] : assetPath;
        foreach (var (key, pivot) in entries)
        {
            if (key.EndsWith('/') ? underSprites.StartsWith(key, StringComparison.Ordinal) : underSprites == key)
                return pivot;
        }
        return Centre;
    }
}
