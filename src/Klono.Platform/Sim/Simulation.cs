using System.Text;

namespace Klono.Platform;

/// <summary>A run that could not be made (no such scene, a broken scene, a bad probe); the message is for the user.</summary>
public sealed class SimulationException(IReadOnlyList<string> errors) : Exception(errors.Count > 0 ? errors[0] : "the run failed")
{
    public IReadOnlyList<string> Errors { get; } = errors;
}

/// <summary>What a headless run ends with: the frames run, the scene, each probe's value and the log.</summary>
public sealed class SimulationResult
{
    public required int Frames { get; init; }
    public required string Scene { get; init; }
    public required IReadOnlyList<KeyValuePair<string, object?>> Probes { get; init; }
    public required IReadOnlyList<string> Log { get; init; }

    /// <summary>Frames the game stood still for a hit (counted in <see cref="Frames"/>).</summary>
    public int HeldByHit { get; init; }

    /// <summary>{"frames": N, "scene": "...", "probes": {...}, "log": [...]}, on one line.</summary>
    public string ToJson()
    {
        var sb = new StringBuilder();
        sb.Append("{\"frames\": ").Append(Frames);
        sb.Append(", \"scene\": ");
        SimJson.String(sb, Scene);
        sb.Append(", \"probes\": {");
        for (int i = 0; i < Probes.Count; i++)
        {
            if (i > 0) sb.Append(", ");
            SimJson.String(sb, Probes[i].Key);
            sb.Append(": ");
            SimJson.Write(sb, Probes[i].Value, 0);
        }
        sb.Append("}, \"log\": ");
        SimJson.Write(sb, Log, 0);
        sb.Append('}');
        return sb.ToString();
    }
}

/// <summary>
/// `klono sim`: runs a scene headless with a fixed frame time of 1/60 s on a 1920×1080 headless
/// screen, feeding an input script, and reads probes at the end. The same content, input and data
/// folder give the same result every time.
/// </summary>
public static class Simulation
{
    public const float FrameTime = 1f / 60f;

    /// <exception cref="SimulationException">The scene is missing or broken, or a probe is malformed.</exception>
    public static SimulationResult Run(string contentDir, string dataDir, string sceneName, int frames,
        InputScript? input, IReadOnlyList<string> probeTexts, ComponentCatalog components, Action<int>? onFrame = null,
        PlayerSettings? settings = null, Action<ContentAssets>? prepareAssets = null)
    {
        if (frames < 0) throw new SimulationException(["--frames must be 0 or more"]);
        if (!Directory.Exists(contentDir)) throw new SimulationException([$"no content folder at {contentDir}"]);

        var probes = ParseProbes(probeTexts);

        var log = new EngineLog();
        var assets = new ContentAssets(contentDir, components, log);
        // The host may put caches in front of the loaders (rendered sounds), which give the same assets.
        prepareAssets?.Invoke(assets);
        var loader = assets.Scenes;
        if (!loader.Exists(sceneName))
            throw new SimulationException([$"there is no scene '{sceneName}' ({loader.ScenePath(sceneName)} does not exist)"]);

        var prefs = OpenPreferences(dataDir, log);
        using var ownPrefs = prefs;
        try
        {
            // A recording replays from the saved progress it was played on.
            input?.PutStartSave(prefs, dataDir);
        }
        catch (InputScriptException e)
        {
            throw new SimulationException(e.Errors);
        }
        var engine = new Engine(loader, prefs, log, new HeadlessApplication { ScreenWidth = 1920, ScreenHeight = 1080 })
        {
            Assets = assets,
            // The defaults unless a caller or the input file gives some (the assists): never the player's own file.
            Settings = SettingsStore.InMemory(settings ?? input?.Assists),
        };
        LoadScene(engine, sceneName);

        var stepper = new FrameStepper(engine, input);
        for (int frame = 0; frame < frames; frame++)
        {
            stepper.Step(FrameTime);
            onFrame?.Invoke(frame);
        }

        var values = ReadProbes(probes, engine, loader.Components);

        // Probes read the store in memory; the next run on this folder reads the disk.
        prefs.Dispose();
        return new SimulationResult { Frames = frames, Scene = engine.SceneName, Probes = values, Log = log.Lines, HeldByHit = stepper.HeldByHit };
    }

    private static List<Probe> ParseProbes(IReadOnlyList<string> probeTexts)
    {
        var probes = new List<Probe>();
        var errors = new List<string>();
        foreach (var text in probeTexts.Distinct())
        {
            try
            {
                probes.Add(Probe.Parse(text));
            }
            catch (ProbeException e)
            {
                errors.Add(e.Message);
            }
        }
        if (errors.Count > 0) throw new SimulationException(errors);
        return probes;
    }

    private static PreferenceStore OpenPreferences(string dataDir, EngineLog log)
    {
        try
        {
            return PreferenceStore.Open(dataDir, log);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SimulationException([$"cannot open the data folder {dataDir}: {e.Message}"]);
        }
    }

    /// <summary>Starts the scene; what it could not be built for, as the log says it, is the run's fault.</summary>
    private static void LoadScene(Engine engine, string sceneName)
    {
        int before = engine.Log.Lines.Count;
        if (engine.LoadSceneNow(sceneName)) return;
        var lines = engine.Log.Lines.Skip(before).Select(l => l.StartsWith("error: ", StringComparison.Ordinal) ? l["error: ".Length..] : l).ToList();
        throw new SimulationException(lines.Count > 0 ? lines : [$"scene '{sceneName}' could not be loaded"]);
    }

    private static List<KeyValuePair<string, object?>> ReadProbes(List<Probe> probes, Engine engine, ComponentCatalog catalog)
    {
        var values = new List<KeyValuePair<string, object?>>();
        var errors = new List<string>();
        foreach (var probe in probes)
        {
            try
            {
                values.Add(new(probe.Text, probe.Read(engine, catalog)));
            }
            catch (ProbeException e)
            {
                errors.Add(e.Message);
            }
        }
        if (errors.Count > 0) throw new SimulationException(errors);
        return values;
    }
}
