using System.Collections.Concurrent;

namespace Klono.Platform;

/// <summary>
/// Prefab templates built on worker threads ahead of a scene build (start-up), each on a loader of
/// its own, so nothing of one build touches another's. A loader takes a template built ahead only
/// where building it itself would have given the very same template: the build ahead had no fault
/// at all, none of the prefabs it holds is being built around it or is already in the taker's
/// cache, and it nests well within the limit. Anything else is built as usual, so the scene and
/// every fault reported stay what they would be without.
/// </summary>
internal sealed class TemplatesAhead
{
    /// <summary>A template built ahead, with every prefab template it holds (itself among them) and their shapes.</summary>
    internal sealed record Built(SceneObject Template, IReadOnlyList<(string Path, SceneObject Template, (int Objects, int Height) Shape)> Members);

    private readonly ContentAssets shared;
    private readonly Dictionary<string, Lazy<Built?>> builds = new(StringComparer.Ordinal);
    // From a quick read of the files: 1 for a prefab that uses none, else one more than the highest it uses.
    private readonly Dictionary<string, int> heights = new(StringComparer.Ordinal);
    private volatile bool open = true;

    /// <param name="uses">Each prefab's asset path and the prefab asset paths its file names.</param>
    public TemplatesAhead(ContentAssets shared, IReadOnlyDictionary<string, IReadOnlyList<string>> uses)
    {
        this.shared = shared;
        var visiting = new HashSet<string>(StringComparer.Ordinal);
        foreach (var path in uses.Keys) HeightOf(path, uses, visiting);
        foreach (var (path, _) in heights)
            builds[path] = new Lazy<Built?>(() => Build(path), LazyThreadSafetyMode.ExecutionAndPublication);
    }

    /// <summary>Height in the uses; a prefab in a loop (a fault the loader will report) gets none and is not built ahead.</summary>
    private int HeightOf(string path, IReadOnlyDictionary<string, IReadOnlyList<string>> uses, HashSet<string> visiting)
    {
        if (heights.TryGetValue(path, out int known)) return known;
        if (!visiting.Add(path)) return -1;
        int height = 1;
        foreach (var used in uses.TryGetValue(path, out var list) ? list : [])
        {
            int h = HeightOf(used, uses, visiting);
            if (h < 0)
            {
                height = -1;
                break;
            }
            height = Math.Max(height, h + 1);
        }
        visiting.Remove(path);
        if (height > 0) heights[path] = height;
        return height;
    }

    /// <summary>Builds every template on worker threads, the ones holding no others first.</summary>
    public Task Start()
    {
        var order = builds.OrderBy(b => heights[b.Key]).ThenBy(b => b.Key, StringComparer.Ordinal).Select(b => b.Value).ToList();
        return Task.Run(() => Parallel.ForEach(Partitioner.Create(order, EnumerablePartitionerOptions.NoBuffering), lazy => _ = lazy.Value));
    }

    /// <summary>No more takers: what is built from now on reads the files as they are then.</summary>
    public void Close() => open = false;

    /// <summary>
    /// The template of <paramref name="path"/> built ahead, for a loader at <paramref name="height"/>
    /// (it waits only for builds lower than itself, so no two builds wait on each other; a build
    /// not yet done that it may not wait for is built by the loader itself) with
    /// <paramref name="chain"/> the prefabs being built around it; null where it must build its own.
    /// </summary>
    public Built? Take(string path, int height, IReadOnlyList<string> chain, Func<string, bool> cached)
    {
        if (!open || !builds.TryGetValue(path, out var lazy)) return null;
        if (heights[path] >= height && !lazy.IsValueCreated) return null;
        var built = lazy.Value;
        if (built is null || !open) return null;
        int deepest = built.Members.Max(m => m.Shape.Height);
        if (chain.Count + deepest >= SceneLoader.MaxPrefabNesting) return null;
        foreach (var (member, _, _) in built.Members)
        {
            if (chain.Contains(member)) return null;
            if (member != path && cached(member)) return null;
        }
        return built;
    }

    private Built? Build(string path)
    {
        try
        {
            var assets = new ContentAssets(shared.ContentDir, shared.Scenes.Components, new EngineLog(), null) { Parent = shared };
            assets.Scenes.Ahead = this;
            assets.Scenes.ComponentMade = shared.Scenes.ComponentMade;
            assets.Scenes.AheadHeight = heights[path];
            if (assets.TryLoad(path, typeof(SceneObject), out var problem, out _) is not SceneObject template || problem is not null) return null;
            var members = new List<(string, SceneObject, (int, int))>();
            foreach (var (member, value) in assets.Templates())
            {
                if (value is null || assets.Scenes.ShapeKnown(member) is not { } shape) return null;
                members.Add((member, value, shape));
            }
            return new Built(template, members);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Only a head start: the loader builds it in its turn and reports what is wrong.
            return null;
        }
    }
}
