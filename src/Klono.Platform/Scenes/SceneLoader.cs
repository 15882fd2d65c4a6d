using System.Numerics;

namespace Klono.Platform;

/// <summary>
/// Builds scenes from content/scenes/NAME.yaml and prefabs from content/prefabs/NAME.yaml. Loading
/// is strict and reports every fault of a file at once, each as "FILE:LINE:COLUMN: OBJECT-PATH:
/// message". Building goes in two passes: first the object trees (prefab uses are clones of their
/// templates), then the component fields, so a reference may name an object written further down.
/// </summary>
public sealed partial class SceneLoader : ISceneSource
{
    /// <summary>Prefabs inside prefabs inside prefabs… stop here.</summary>
    public const int MaxPrefabNesting = 16;
    /// <summary>Objects one scene or prefab may build, each prefab use counted with all it holds.</summary>
    public const int MaxObjects = 50_000;
    /// <summary>Errors listed for one file; the rest are counted.</summary>
    public const int MaxErrorsPerFile = 200;

    /// <summary>
    /// Each prefab template's size and nesting, kept beside the cached template: a use of a cached
    /// prefab still counts all its objects and all the prefabs it nests.
    /// </summary>
    private readonly Dictionary<string, (int Objects, int Height)> templateShapes = new(StringComparer.Ordinal);

    private readonly ComponentCatalog components;
    private readonly List<string> prefabsBeingBuilt = new();

    public SceneLoader(string contentDir, ComponentCatalog components, EngineLog? log = null)
    {
        this.components = components;
        Assets = new ContentAssets(contentDir, components, log, this);
    }

    internal SceneLoader(ContentAssets assets, ComponentCatalog components)
    {
        this.components = components;
        Assets = assets;
    }

    public ContentAssets Assets { get; }
    public string ContentDir => Assets.ContentDir;

    /// <summary>The classes whose code builds a scene from its files, for a host to compile ahead on another core.</summary>
    public static IReadOnlyList<Type> BuildingCode { get; } =
    [
        typeof(SceneLoader), typeof(FieldValues), typeof(YamlTree), typeof(YNode), typeof(CloneMap), typeof(ContentAssets), typeof(TemplatesAhead),
        typeof(AnimationLoader), typeof(AnimationYaml), typeof(SceneContract), typeof(ContentRules), typeof(SvgFiles), typeof(Behaviour),
        typeof(YamlDotNet.Core.Parser), typeof(YamlDotNet.Core.Scanner), typeof(YamlDotNet.RepresentationModel.YamlStream),
    ];

    // ---------- prefab templates built ahead ----------

    private volatile TemplatesAhead? ahead;

    /// <summary>Where this loader may take templates built ahead from, and how far down it may wait for one.</summary>
    internal TemplatesAhead? Ahead
    {
        get => ahead;
        set => ahead = value;
    }

    internal int AheadHeight { get; set; } = int.MaxValue;

    /// <summary>
    /// Starts building prefab templates on worker threads for the scene about to be built
    /// (start-up); <paramref name="uses"/> are the prefab asset paths each prefab's file names, as
    /// far as a quick read can tell. The scene is the same with or without: a template is taken
    /// only where building it in place would give the same one.
    /// </summary>
    public Task BuildTemplatesAhead(IReadOnlyDictionary<string, IReadOnlyList<string>> uses)
    {
        var pool = new TemplatesAhead(Assets, uses);
        ahead = pool;
        return pool.Start();
    }

    /// <summary>Stops taking templates built ahead (the scene they were for is built, or the files may have changed).</summary>
    public void EndTemplatesAhead()
    {
        ahead?.Close();
        ahead = null;
    }

    /// <summary>Told of the class of each component this loader makes (a host compiles their code ahead on another core).</summary>
    public Action<Type>? ComponentMade { get; set; }

    /// <summary>Templates this loader took from those built ahead, the ones they hold not counted (for tests and benchmarks).</summary>
    public int TemplatesTakenAhead => takenAhead;
    private int takenAhead;

    /// <summary>A built template's size and nesting, if this loader built or took it.</summary>
    internal (int Objects, int Height)? ShapeKnown(string assetPath) =>
        templateShapes.TryGetValue(assetPath, out var shape) ? shape : null;

    /// <summary>The component classes scene files may name.</summary>
    public ComponentCatalog Components => components;

    public string ScenePath(string sceneName) => Path.Combine(ContentDir, "scenes", sceneName + ".yaml");

    public bool Exists(string sceneName)
    {
        if (!IsSceneName(sceneName)) return false;
        var dir = Path.Combine(ContentDir, "scenes");
        if (!Directory.Exists(dir)) return false;
        // Exactly the name, even on file systems that ignore case.
        string file = sceneName + ".yaml";
        return Directory.EnumerateFiles(dir, "*.yaml").Any(f => Path.GetFileName(f) == file);
    }

    /// <summary>Every scene in content/scenes, by name, in ordinal order.</summary>
    public IReadOnlyList<string> SceneNames()
    {
        var dir = Path.Combine(ContentDir, "scenes");
        if (!Directory.Exists(dir)) return [];
        return Directory.EnumerateFiles(dir, "*.yaml").Select(f => Path.GetFileNameWithoutExtension(f)!)
            .Order(StringComparer.Ordinal).ToList();
    }

    private static bool IsSceneName(string name) =>
        name.Length > 0 && name.Trim() == name && !name.Contains('/') && !name.Contains('\\') && name != "." && name != ".."
        && name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0;

    public IReadOnlyList<SceneObject> Build(string sceneName, Engine engine) => Build(sceneName);

    /// <summary>Builds the scene's top-level trees, detached; throws with every fault of the file.</summary>
    /// <exception cref="SceneLoadException">The scene is missing or has faults.</exception>
    public IReadOnlyList<SceneObject> Build(string sceneName)
    {
        var path = ScenePath(sceneName);
        if (!Exists(sceneName)) throw new SceneLoadException($"{path}:1:1: there is no scene '{sceneName}'");
        var file = new FileBuild(this, path, isPrefab: false);
        try
        {
            if (ContentFiles.Outside(ContentDir, path) is { } outside) throw new SceneLoadException($"{path}:1:1: {outside}");
            var root = YamlTree.Load(path, path);
            file.BuildScene(root);
            // What the components look up must be there; only worth saying of a scene that built.
            if (file.Errors.Count == 0) file.Errors.AddRange(SceneContract.Check(sceneName, file.Roots, file.WhereWritten));
        }
        catch (SceneLoadException e)
        {
            file.Errors.AddRange(e.Errors);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A component that throws while being set up must not take the game down with it.
            file.Errors.Add($"{path}:1:1: the scene cannot be built: {Inner(e).GetType().Name}: {Inner(e).Message}");
        }
        file.ThrowIfFaulty();
        return file.Roots;
    }

    /// <summary>
    /// Builds the template tree of content/PREFAB-PATH, as an asset: detached, never live, cloned
    /// into scenes. Called through <see cref="ContentAssets"/>, which keeps it.
    /// </summary>
    internal SceneObject BuildPrefabTemplate(string assetPath)
    {
        if (ahead?.Take(assetPath, AheadHeight, prefabsBeingBuilt, Assets.Holds) is { } built)
        {
            foreach (var (member, template, shape) in built.Members)
            {
                if (member != assetPath) Assets.Adopt(member, template);
                templateShapes[member] = shape;
            }
            Interlocked.Increment(ref takenAhead);
            return built.Template;
        }
        var path = Assets.FullPath(assetPath);
        var file = new FileBuild(this, path, isPrefab: true);
        prefabsBeingBuilt.Add(assetPath);
        try
        {
            var root = YamlTree.Load(path, path);
            file.BuildPrefab(root);
            templateShapes[assetPath] = (file.ObjectCount, file.NestedHeight + 1);
        }
        catch (SceneLoadException e)
        {
            file.Errors.AddRange(e.Errors);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            file.Errors.Add($"{path}:1:1: the prefab cannot be built: {Inner(e).GetType().Name}: {Inner(e).Message}");
        }
        finally
        {
            prefabsBeingBuilt.RemoveAt(prefabsBeingBuilt.Count - 1);
        }
        file.ThrowIfFaulty();
        return file.Roots[0];
    }

    /// <summary>A template's size and nesting; one built before this loader (or in a test) is counted now.</summary>
    private (int Objects, int Height) ShapeOf(string assetPath, SceneObject template)
    {
        if (templateShapes.TryGetValue(assetPath, out var shape)) return shape;
        int objects = 0;
        var stack = new Stack<Transform>();
        stack.Push(template.Transform);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            objects++;
            foreach (var child in t.Children) stack.Push(child);
        }
        return templateShapes[assetPath] = (objects, 1);
    }

    private static Exception Inner(Exception e) =>
        e is System.Reflection.TargetInvocationException { InnerException: { } inner } ? inner : e;

    // Where each built object was written, kept beside it without holding it alive.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<SceneObject, string> places = new();

    /// <summary>
    /// "FILE:LINE:COLUMN" where a built object was written: inside a prefab for what the prefab
    /// holds, at the use for a prefab's own root; null for an object made by code.
    /// </summary>
    public static string? WrittenAt(SceneObject obj) => places.TryGetValue(obj, out var at) ? at : null;

    /// <summary>A fresh clone of a template takes the places of the template's objects, child by child.</summary>
    private static void CopyPlaces(SceneObject template, SceneObject clone)
    {
        if (places.TryGetValue(template, out var at)) places.AddOrUpdate(clone, at);
        var from = template.Transform.Children;
        var to = clone.Transform.Children;
        for (int i = 0; i < Math.Min(from.Count, to.Count); i++) CopyPlaces(from[i].Object, to[i].Object);
    }

    /// <summary>"Player" and "prefabs/Player.yaml" both name content/prefabs/Player.yaml.</summary>
    internal static string PrefabAssetPath(string name) =>
        name.StartsWith("prefabs/", StringComparison.Ordinal) && name.EndsWith(".yaml", StringComparison.Ordinal)
            ? name
            : "prefabs/" + name + ".yaml";
}
