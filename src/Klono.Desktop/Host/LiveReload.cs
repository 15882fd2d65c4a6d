using Klono.Platform;
using Klono.Desktop.Rendering;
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

    /// <summary>The broken file's error across the top of the window, in the interface's own font.</summary>
    public void Draw(int width, int height)
    {
        if (Error is not { } error) return;
        var font = host.Renderer.Font;
        float px = Math.Max(16, height / 40), pad = px / 2, line = font.LineHeight * px;
        // Wrapped once per error and window size, not every frame.
        if (!ReferenceEquals(error, wrappedError) || width != wrappedWidth || height != wrappedHeight)
        {
            wrappedLines = Wrap(error, width - 2 * pad, px, font);
            (wrappedError, wrappedWidth, wrappedHeight) = (error, width, height);
        }
        var lines = wrappedLines;
        int bar = (int)MathF.Ceiling(lines.Count * line + 2 * pad);
        Raylib.DrawRectangle(0, 0, width, bar, new Raylib_cs.Color(168, 35, 43, 235));
        for (int i = 0; i < lines.Count; i++)
            font.Draw(lines[i], pad, pad + i * line + font.Ascent * px, px, false, ErrorText);
    }

    private string? wrappedError;
    private int wrappedWidth, wrappedHeight;
    private List<string> wrappedLines = new();

    private static readonly PremulColor ErrorText = Gpu.Premultiply(new Klono.Platform.Color(0.953f, 0.89f, 0.765f, 1f));

    /// <summary>The text in lines no wider than <paramref name="maxWidth"/> pixels; a word too long for a line (a path) is broken.</summary>
    public static List<string> Wrap(string text, float maxWidth, float px, IFontMetrics font)
    {
        float Width(string s)
        {
            float w = 0;
            foreach (char c in s) w += font.Advance(c, false) * px;
            return w;
        }
        var lines = new List<string>();
        var line = "";
        foreach (var raw in text.Split(' '))
        {
            var word = raw;
            while (Width(word) > maxWidth && word.Length > 1)
            {
                if (line.Length > 0) { lines.Add(line); line = ""; }
                int fit = 1;
                while (fit < word.Length && Width(word[..(fit + 1)]) <= maxWidth) fit++;
                lines.Add(word[..fit]);
                word = word[fit..];
            }
            string joined = line.Length == 0 ? word : line + " " + word;
            if (line.Length > 0 && Width(joined) > maxWidth)
            {
                lines.Add(line);
                joined = word;
            }
            line = joined;
        }
        if (line.Length > 0) lines.Add(line);
        return lines;
    }

    public void Dispose() => watcher?.Dispose();
}
