/*
 * Checks a whole content folder and gathers what is wrong as text lines, so that one broken scene
 * or asset does not hide the faults of the next. Run makes one ContentAssets and passes it, with a
 * shared error list and count list, through the steps in turn; each step appends what it finds.
 * Assets are checked before scenes, so scene builds reuse the cached loads, failed ones included.
 * Scenes must come before playthroughs, because building them yields the object names that
 * playthrough events are matched against.
 */
namespace Klono.Platform;

/// <summary>What `klono check` found: every fault, one line each, and how many files of each kind it read.</summary>
public sealed class ContentCheckResult
{
    public required IReadOnlyList<string> Errors { get; init; }
    /// <summary>
    /// Scenes come first, then the asset kinds in the order of Kinds, then playthroughs; empty when
    /// the folder has no scenes/ folder.
    /// </summary>
    public required IReadOnlyList<(string Kind, int Count)> Counts { get; init; }
    public bool Ok => Errors.Count == 0;

    /// <summary>
    /// With 1 scene, 2 sprites and one fault it reads "klono check: 1 scene, 2 sprites, …: 1
    /// error"; without counts the middle part drops out.
    /// </summary>
    public string Summary =>
        "klono check: " + (Counts.Count > 0 ? string.Join(", ", Counts.Select(c => $"{c.Count} {c.Kind}")) + ": " : "")
        + (Ok ? "no errors" : $"{Errors.Count} error{(Errors.Count == 1 ? "" : "s")}");
}

/// <summary>
/// Loads every scene, asset file (each kind of <see cref="ContentAssets.Kinds"/>), the sprite
/// pivots and the playthrough input files of a content folder, and gathers all their faults.
/// </summary>
public static class ContentCheck
{
    public static ContentCheckResult Run(string contentDir, ComponentCatalog components,
        IEnumerable<Func<string, IEnumerable<string>>>? extraChecks = null)
    {
        var errors = new List<string>();
        var counts = new List<(string, int)>();
        if (!Directory.Exists(Path.Combine(contentDir, "scenes")))
        {
            errors.Add($"{contentDir}: not a content folder (it has no scenes/ folder)");
            return new ContentCheckResult { Errors = errors, Counts = counts };
        }

        var assets = new ContentAssets(contentDir, components, new EngineLog());
        // Loaded here directly because ContentAssets.Pivots catches the same fault, writes it to
        // its log and carries on with centred pivots, so it would never reach the error list.
        CheckPivots(contentDir, errors);
        CheckAssetFiles(assets, errors, counts);
        var objectNames = CheckScenes(assets, errors, counts);
        CheckPlaythroughs(assets, objectNames, errors, counts);
        RunExtraChecks(contentDir, extraChecks ?? [], errors);
        // A broken asset can be reported by its own check and again by a scene that uses it, hence
        // the Distinct.
        return new ContentCheckResult { Errors = errors.Distinct().ToList(), Counts = counts };
    }

    private static void CheckPivots(string contentDir, List<string> errors)
    {
        try
        {
            SpritePivots.Load(contentDir);
        }
        catch (SceneLoadException e)
        {
            errors.AddRange(e.Errors);
        }
    }

    private static void CheckAssetFiles(ContentAssets assets, List<string> errors, List<(string, int)> counts)
    {
        foreach (var kind in assets.Kinds)
        {
            var files = AssetFiles(assets.ContentDir, kind, errors);
            // Counts the files found, including those that then fail to load.
            counts.Add((Plural(kind.Name, files.Count), files.Count));
            foreach (var path in files)
            {
                if (kind.Type == typeof(Sprite))
                {
                    // Sprites load lazily by their root element only; here the whole file is read.
                    try
                    {
                        assets.LoadSprite(path, fullCheck: true);
                    }
                    catch (SceneLoadException e)
                    {
                        errors.AddRange(e.Errors);
                    }
                    // TryLoad would read only the sprite's size, so the full check above replaces
                    // it; its result is not put in the cache.
                    continue;
                }
                if (assets.TryLoad(path, kind.Type, out var problem, out var detail) is null)
                {
                    // Detail lines come from the loader and are used as they are. A fault without
                    // them, such as a link leading outside, has no position, so it is placed at
                    // 1:1 of the file.
                    if (detail.Count > 0) errors.AddRange(detail);
                    else errors.Add($"{assets.FullPath(path)}:1:1: {problem}");
                }
            }
        }
    }

    /// <summary>Builds every scene; the names of the objects each one that builds holds, by scene.</summary>
    private static Dictionary<string, HashSet<string>> CheckScenes(ContentAssets assets, List<string> errors, List<(string, int)> counts)
    {
        var scenes = assets.Scenes.SceneNames();
        // The asset counts are already in the list, so scenes are inserted in front of them.
        counts.Insert(0, (Plural("scene", scenes.Count), scenes.Count));
        var objectNames = new Dictionary<string, HashSet<string>>(StringComparer.Ordinal);
        foreach (var name in scenes)
        {
            try
            {
                // A scene that fails to build gets no entry, which later tells CheckPlaythroughs
                // to skip its targets.
                objectNames[name] = NamesIn(assets.Scenes.Build(name));
            }
            catch (SceneLoadException e)
            {
                errors.AddRange(e.Errors);
            }
        }
        return objectNames;
    }

    /// <summary>
    /// Matches each playthrough to the scene of the same name: intro.input plays scene 'intro'.
    /// </summary>
    private static void CheckPlaythroughs(ContentAssets assets, Dictionary<string, HashSet<string>> objectNames,
        List<string> errors, List<(string, int)> counts)
    {
        var playthroughs = Path.Combine(assets.ContentDir, "playthroughs");
        var inputs = Directory.Exists(playthroughs)
            ? Directory.EnumerateFiles(playthroughs, "*.input").Order(StringComparer.Ordinal).ToList()
            : [];
        counts.Add((Plural("playthrough", inputs.Count), inputs.Count));
        foreach (var file in inputs)
        {
            // Stays null when the file can't be read as a script; the scene's existence is still
            // checked then.
            InputScript? script = null;
            try
            {
                script = InputScript.Load(file);
            }
            catch (InputScriptException e)
            {
                errors.AddRange(e.Errors);
            }
            var scene = Path.GetFileNameWithoutExtension(file);
            if (!assets.Scenes.Exists(scene)) errors.Add($"{file}:1: there is no scene '{scene}' for this playthrough");
            // A level's playthrough presses what the level holds (its panels and buttons included).
            else if (script is not null && objectNames.TryGetValue(scene, out var names))
                foreach (var e in script.Events)
                    if (e.Action is InputAction.Click or InputAction.Down or InputAction.Up && !names.Contains(e.Target))
                        errors.Add($"{file}:{e.Line}: scene '{scene}' has no object '{e.Target}' to {e.Action.ToString().ToLowerInvariant()}");
        }
    }

    private static void RunExtraChecks(string contentDir, IEnumerable<Func<string, IEnumerable<string>>> checks, List<string> errors)
    {
        foreach (var check in checks)
        {
            try
            {
                // A check written as an iterator only runs while AddRange reads it, so its
                // exception is caught here too, and one failing check doesn't stop the rest.
                errors.AddRange(check(contentDir));
            }
            catch (Exception e)
            {
                errors.Add($"{contentDir}: a check failed: {e.GetType().Name}: {e.Message}");
            }
        }
    }

    private static HashSet<string> NamesIn(IReadOnlyList<SceneObject> roots)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        // An explicit stack keeps deep hierarchies off the call stack; visiting order is
        // irrelevant, as the result is a set.
        var stack = new Stack<Transform>(roots.Select(r => r.Transform));
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            names.Add(t.Object.Name);
            foreach (var child in t.Children) stack.Push(child);
        }
        return names;
    }

    /// <summary>The files of one kind under content/, as asset paths, in ordinal order.</summary>
    public static List<string> AssetFiles(string contentDir, AssetKind kind, List<string>? errors = null)
    {
        var folder = Path.Combine(contentDir, kind.Folder);
        // A kind without a folder is no fault; it simply counts 0 files.
        if (!Directory.Exists(folder)) return [];
        // Links that leave the content folder or loop are reported, not followed.
        return ContentFiles.Enumerate(contentDir, folder, kind.Extension, errors ?? [])
            .Select(f => Path.GetRelativePath(contentDir, f).Replace(Path.DirectorySeparatorChar, '/'))
            .Where(kind.Matches)
            .Order(StringComparer.Ordinal)
            .ToList();
    }

    /// <summary>
    /// Zero takes the plural, as in "0 sprites"; "music" never changes.
    /// </summary>
    private static string Plural(string word, int n) => n == 1 ? word : word == "music" ? word : word + "s";
}
