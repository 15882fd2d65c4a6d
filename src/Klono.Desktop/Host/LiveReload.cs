using Klono.Platform;
using Raylib_cs;

namespace Klono.Desktop.Host;

/// <summary>
/// `klono play --watch`: when a content file changes (a scene, prefab, drawing, animation, sound),
/// the current scene is built again from the files, the hero put back where he stood if the new
/// scene leaves room for him there. A file that no longer loads keeps the running scene and shows
/// its located error over the game until it is mended.
/// </summary>
public sealed class LiveReload : IDisposable
{
    /// <summary>Changes closer together than this are one edit (editors write in several steps).</summary>
    public const double SettleSeconds = 0.2;

    private static readonly string[] Watched = [".yaml", ".svg", ".input"];

    private readonly GameHost host;
    private readonly FileSystemWatcher? watcher;
    private readonly object gate = new();
    private DateTime? changedAt;
    private string? changedFile;

    public LiveReload(GameHost host)
    {
        this.host = host;
        try
        {
            watcher = new FileSystemWatcher(host.Settings.ContentDir)
            {
                IncludeSubdirectories = true,
                NotifyFilter = NotifyFilters.LastWrite | NotifyFilters.FileName | NotifyFilters.Size,
            };
            watcher.Changed += OnChange;
            watcher.Created += OnChange;
            watcher.Renamed += OnChange;
            watcher.Deleted += OnChange;
            watcher.EnableRaisingEvents = true;
            host.Log.Info($"watching {host.Settings.ContentDir} for changes");
        }
        catch (Exception e) when (e is IOException or ArgumentException or PlatformNotSupportedException)
        {
            host.Log.Error($"cannot watch {host.Settings.ContentDir}: {e.Message}; live reload is off");
        }
    }

    /// <summary>The error of the last reload, shown on screen; null when the scene loaded.</summary>
    public string? Error { get; private set; }

    /// <summary>A scene that could not be built at the start: the next change tries it again.</summary>
    private string? waitingScene;

    /// <summary>The first scene did not load: show why, and build it once its files change.</summary>
    public void StartBroken(string sceneName)
    {
        waitingScene = sceneName;
        var lines = host.Log.Lines;
        var first = lines.LastOrDefault(l => l.StartsWith("error: ", StringComparison.Ordinal) && !l.Contains("could not be loaded", StringComparison.Ordinal))
            ?? lines.LastOrDefault(l => l.StartsWith("error: ", StringComparison.Ordinal));
        Error = first is null ? $"scene '{sceneName}' could not be loaded" : first["error: ".Length..];
    }

    private void OnChange(object sender, FileSystemEventArgs e)
    {
        if (!Watched.Contains(Path.GetExtension(e.FullPath), StringComparer.OrdinalIgnoreCase)) return;
        lock (gate)
        {
            changedAt = DateTime.UtcNow;
            changedFile = e.FullPath;
        }
    }

    /// <summary>Before each frame: reloads once the files have settled.</summary>
    public void Tick()
    {
        string? file;
        lock (gate)
        {
            if (changedAt is not { } at || (DateTime.UtcNow - at).TotalSeconds < SettleSeconds) return;
            changedAt = null;
            file = changedFile;
        }
        Reload(file);
    }

    /// <summary>Builds the current scene again from its files; false (with <see cref="Error"/>) when it can't be.</summary>
    public bool Reload(string? changed = null)
    {
        Error = SceneReload.Run(host.Engine, host.Assets, host.Renderer.Textures.ForgetAll, waitingScene);
        if (Error is not null) return false;
        waitingScene = null;
        host.Log.Info(changed is null ? $"reloaded '{host.Engine.SceneName}'"
            : $"reloaded '{host.Engine.SceneName}' ({Path.GetRelativePath(host.Settings.ContentDir, changed)} changed)");
        return true;
    }

    /// <summary>The broken file's error across the top of the window.</summary>
    public void Draw(int width, int height)
    {
        if (Error is not { } error) return;
        int size = Math.Max(16, height / 40), pad = size / 2;
        var lines = Wrap(error, Math.Max(20, (width - 2 * pad) / (size * 6 / 10)));
        int bar = lines.Count * (size + 4) + 2 * pad;
        Raylib.DrawRectangle(0, 0, width, bar, new Raylib_cs.Color(168, 35, 43, 235));
        for (int i = 0; i < lines.Count; i++)
            Raylib.DrawText(lines[i], pad, pad + i * (size + 4), size, new Raylib_cs.Color(243, 227, 195, 255));
    }

    private static List<string> Wrap(string text, int columns)
    {
        var lines = new List<string>();
        var line = "";
        foreach (var word in text.Split(' '))
        {
            if (line.Length > 0 && line.Length + 1 + word.Length > columns)
            {
                lines.Add(line);
                line = "";
            }
            line = line.Length == 0 ? word : line + " " + word;
        }
        if (line.Length > 0) lines.Add(line);
        return lines;
    }

    public void Dispose() => watcher?.Dispose();
}
