namespace Klono.Platform;

/// <summary>
/// Assets by their path under a content folder: sprites (sprites/**/*.svg), audio clips
/// (sounds/**/*.yaml and music/**/*.yaml, synthesised on first use), prefab templates
/// (prefabs/**/*.yaml) and whatever other kinds are added to <see cref="Kinds"/>. Each asset is
/// loaded once and kept. At run time a broken asset is logged once and comes back as null; the
/// scene loader asks strictly and turns the fault into a load error.
/// </summary>
/// <remarks>
/// Assets load side by side on any threads, each once (a second asker waits for the first);
/// prefab templates build one at a time, since a template build follows the chain of prefabs
/// being built.
/// </remarks>
public sealed class ContentAssets : IAssetSource
{
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, Slot> cache = new(StringComparer.Ordinal);
    private readonly object pivotsGate = new();
    private readonly object prefabGate = new();
    private SpritePivots? pivots;

    private sealed record Entry(object? Value, string? Problem, IReadOnlyList<string> Detail);

    /// <summary>One asset's load, run once; the first real use of it (not a load ahead) may log its fault.</summary>
    private sealed class Slot(Func<Entry> load)
    {
        public readonly Lazy<Entry> Entry = new(load, LazyThreadSafetyMode.ExecutionAndPublication);
        public int Used;
    }

    public ContentAssets(string contentDir, ComponentCatalog components, EngineLog? log = null)
        : this(contentDir, components, log, null)
    {
    }

    internal ContentAssets(string contentDir, ComponentCatalog components, EngineLog? log, SceneLoader? scenes)
    {
        ContentDir = contentDir;
        Log = log ?? new EngineLog();
        Scenes = scenes ?? new SceneLoader(this, components);
        Kinds =
        [
            new AssetKind("sprite", "sprites", ".svg", typeof(Sprite), static (a, p) => a.LoadSprite(p, fullCheck: false)),
            new AssetKind("sound", "sounds", ".yaml", typeof(AudioClip), static (a, p) => a.LoadClip(p)),
            new AssetKind("music", "music", ".yaml", typeof(AudioClip), static (a, p) => a.LoadClip(p)),
            new AssetKind("animation", "animations", ".yaml", typeof(AnimationControllerData), static (a, p) => a.LoadAnimation(p)),
            new AssetKind("prefab", "prefabs", ".yaml", typeof(SceneObject), static (a, p) => a.Scenes.BuildPrefabTemplate(p)),
        ];
    }

    public string ContentDir { get; }

    /// <summary>
    /// Where assets other than prefab templates come from for a loader that builds templates
    /// ahead on its own (they are shared; its templates are its own until taken).
    /// </summary>
    internal ContentAssets? Parent { get; init; }

    /// <summary>Where run-time asset faults are written.</summary>
    public EngineLog Log { get; set; }

    /// <summary>The scene loader over the same folder and asset cache.</summary>
    public SceneLoader Scenes { get; }

    /// <summary>The kinds of asset file; add one to teach the loader and `klono check` a new kind.</summary>
    public List<AssetKind> Kinds { get; }

    /// <summary>The file behind an asset path, as error messages name it.</summary>
    public string FullPath(string assetPath) =>
        Path.Combine(ContentDir, assetPath.Replace('/', Path.DirectorySeparatorChar));

    public T? Get<T>(string path) where T : class =>
        TryLoad(path, typeof(T), out _, out _, logOnce: true) as T;

    /// <summary>
    /// Loads an asset strictly: null with <paramref name="problem"/> (one line about the path) and
    /// <paramref name="detail"/> (the asset file's own error lines) when it can't be had.
    /// </summary>
    public object? TryLoad(string path, Type wanted, out string? problem, out IReadOnlyList<string> detail) =>
        TryLoad(path, wanted, out problem, out detail, logOnce: false);

    /// <summary>The kind of file an asset path names, or null.</summary>
    public AssetKind? KindOf(string assetPath)
    {
        foreach (var k in Kinds)
            if (k.Matches(assetPath)) return k;
        return null;
    }

    /// <summary>True when values of this type are given as asset paths.</summary>
    public bool IsAssetType(Type type) => type != typeof(SceneObject) && Kinds.Any(k => type.IsAssignableFrom(k.Type) && type != typeof(object));

    /// <summary>Forgets every loaded asset (the next use loads the file again).</summary>
    public void ClearCache()
    {
        Scenes.EndTemplatesAhead();
        cache.Clear();
        lock (pivotsGate) pivots = null;
    }

    /// <summary>
    /// Loads an asset into the cache ahead of its first use (start-up, on worker threads); its
    /// fault, if any, is left for that use to report as usual.
    /// </summary>
    public void LoadAhead(string path, Type wanted) => TryLoad(path, wanted, out _, out _, logOnce: false, ahead: true);

    private object? TryLoad(string path, Type wanted, out string? problem, out IReadOnlyList<string> detail, bool logOnce, bool ahead = false)
    {
        detail = [];
        if (!IsSafePath(path))
        {
            problem = $"'{path}' is not a path under content/ (use forward slashes, no '..')";
            if (logOnce) Log.Error($"asset {problem}");
            return null;
        }
        var kind = KindOf(path);
        if (kind is null)
        {
            problem = $"'{path}' is no kind of asset ({string.Join(", ", Kinds.Select(k => $"{k.Folder}/*{k.Extension}"))})";
            if (logOnce) Log.Error($"asset {problem}");
            return null;
        }
        if (!wanted.IsAssignableFrom(kind.Type))
        {
            problem = $"'{path}' is a {kind.Name}, not a {wanted.Name}";
            if (logOnce) Log.Error($"asset {problem}");
            return null;
        }

        if (Parent is not null && kind.Type != typeof(SceneObject))
            return Parent.TryLoad(path, wanted, out problem, out detail, logOnce: false, ahead: true);

        var slot = cache.GetOrAdd(path, static (p, load) => new Slot(() => load.Assets.Load(load.Kind, p)), (Assets: this, Kind: kind));
        Entry entry;
        try
        {
            if (kind.Type != typeof(SceneObject)) entry = slot.Entry.Value;
            // Taken before the template's own load, so two threads never wait on each other's.
            else lock (prefabGate) entry = slot.Entry.Value;
        }
        catch
        {
            // An unforeseen failure is not kept: the next use tries again.
            cache.TryRemove(new KeyValuePair<string, Slot>(path, slot));
            throw;
        }
        problem = entry.Problem;
        detail = entry.Detail;
        bool firstUse = !ahead && Interlocked.Exchange(ref slot.Used, 1) == 0;
        if (entry.Value is null && logOnce && firstUse)
        {
            Log.Error($"asset {entry.Problem}");
            foreach (var line in entry.Detail) Log.Error(line);
        }
        return entry.Value;
    }

    private Entry Load(AssetKind kind, string path)
    {
        if (!File.Exists(FullPath(path)))
            return new Entry(null, $"'{path}' is missing ({FullPath(path)} does not exist)", []);
        if (ContentFiles.Outside(ContentDir, FullPath(path)) is { } outside)
            return new Entry(null, $"'{path}' cannot be loaded: {outside}", []);
        try
        {
            return new Entry(kind.Load(this, path), null, []);
        }
        catch (SceneLoadException e)
        {
            return new Entry(null, $"'{path}' cannot be loaded", e.Errors);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or SoundDescriptionException or InvalidDataException or FormatException)
        {
            return new Entry(null, $"'{path}' cannot be loaded", [$"{FullPath(path)}: {e.Message}"]);
        }
    }

    /// <summary>The prefab templates loaded so far, null for one that failed.</summary>
    internal IEnumerable<(string Path, SceneObject? Template)> Templates()
    {
        foreach (var (path, slot) in cache)
            if (slot.Entry.IsValueCreated && KindOf(path)?.Type == typeof(SceneObject))
                yield return (path, slot.Entry.Value.Value as SceneObject);
    }

    /// <summary>True when the cache holds (or is loading) this asset.</summary>
    internal bool Holds(string path) => cache.ContainsKey(path);

    /// <summary>Keeps a prefab template built elsewhere (ahead) as this path's, unless the path has one.</summary>
    internal void Adopt(string path, SceneObject template)
    {
        var slot = new Slot(() => new Entry(template, null, []));
        _ = slot.Entry.Value;
        cache.TryAdd(path, slot);
    }

    /// <summary>Relative, forward slashes, no way out of the content folder.</summary>
    public static bool IsSafePath(string path) =>
        path.Length > 0
        && !path.Contains('\\')
        && !path.StartsWith('/')
        && !Path.IsPathRooted(path)
        && path.Split('/').All(part => part.Length > 0 && part != "." && part != "..");

    // ---------- the built-in kinds ----------

    /// <summary>The pivots file, read once; its faults go to the log and every sprite pivots on its centre.</summary>
    internal SpritePivots Pivots
    {
        get
        {
            lock (pivotsGate)
            {
                if (pivots is not null) return pivots;
                try
                {
                    pivots = SpritePivots.Load(ContentDir);
                }
                catch (SceneLoadException e)
                {
                    foreach (var line in e.Errors) Log.Error(line);
                    pivots = SpritePivots.Empty;
                }
                return pivots;
            }
        }
    }

    internal Sprite LoadSprite(string path, bool fullCheck)
    {
        var full = FullPath(path);
        var (w, h) = fullCheck ? SvgFiles.Check(full) : SvgFiles.ReadSize(full);
        return new Sprite(path, w, h, Pivots.PivotOf(path)) { Variants = LoadVariants(path, fullCheck), Cap = LoadCap(path, fullCheck) };
    }

    /// <summary>NAME_cap.svg beside NAME.svg, or null.</summary>
    private Sprite? LoadCap(string path, bool fullCheck)
    {
        if (!path.EndsWith(".svg", StringComparison.Ordinal) || path.EndsWith("_cap.svg", StringComparison.Ordinal)) return null;
        var cap = path[..^4] + "_cap.svg";
        var full = FullPath(cap);
        if (!File.Exists(full)) return null;
        var (w, h) = fullCheck ? SvgFiles.Check(full) : SvgFiles.ReadSize(full);
        return new Sprite(cap, w, h, Pivots.PivotOf(cap));
    }

    /// <summary>Whether the path ends in _vDIGITS.svg (a variant itself); read by hand, as a regex is costly on its first use.</summary>
    private static bool IsVariant(string path)
    {
        int end = path.Length - 4, i = end;
        while (i > 0 && char.IsAsciiDigit(path[i - 1])) i--;
        return i < end && i >= 2 && path[i - 1] == 'v' && path[i - 2] == '_';
    }

    /// <summary>NAME_v2.svg, NAME_v3.svg… beside NAME.svg, as many as follow on without a gap.</summary>
    private List<Sprite> LoadVariants(string path, bool fullCheck)
    {
        var variants = new List<Sprite>();
        if (!path.EndsWith(".svg", StringComparison.Ordinal) || IsVariant(path)) return variants;
        var stem = path[..^4];
        for (int n = 2; n < 10; n++)
        {
            var variant = $"{stem}_v{n}.svg";
            var full = FullPath(variant);
            if (!File.Exists(full)) break;
            var (w, h) = fullCheck ? SvgFiles.Check(full) : SvgFiles.ReadSize(full);
            variants.Add(new Sprite(variant, w, h, Pivots.PivotOf(variant)));
        }
        return variants;
    }

    private AnimationControllerData LoadAnimation(string path)
    {
        var full = FullPath(path);
        YamlTree.Load(full, full);
        var spriteErrors = new List<string>();
        try
        {
            var data = AnimationLoader.Load(full, File.ReadAllText(full), sprite =>
            {
                var found = TryLoad(sprite, typeof(Sprite), out _, out var detail) as Sprite;
                spriteErrors.AddRange(detail);
                return found;
            });
            if (spriteErrors.Count > 0) throw new SceneLoadException(spriteErrors[0]) { Errors = spriteErrors };
            return data;
        }
        catch (AnimationLoadException e)
        {
            spriteErrors.Insert(0, e.Message);
            throw new SceneLoadException(e.Message) { Errors = spriteErrors.Distinct().ToList() };
        }
    }

    private AudioClip LoadClip(string path)
    {
        var full = FullPath(path);
        // The synthesiser reads YAML with a recursive reader; the safety pass keeps hostile files out.
        YamlTree.Load(full, full);
        try
        {
            return SoundSynth.LoadFile(full, path);
        }
        catch (SoundDescriptionException e)
        {
            throw new SceneLoadException(e.Message);
        }
    }
}
