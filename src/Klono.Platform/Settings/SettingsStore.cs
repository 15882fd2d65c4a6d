using System.Text;

namespace Klono.Platform;

/// <summary>A binding being chosen: the next key (or gamepad button) pressed goes into this slot.</summary>
public sealed record BindingCapture(GameAction Action, bool Gamepad, int Slot);

/// <summary>
/// The player's settings for this run and their file. A change is marked by whoever makes it; the
/// file is then rewritten in the background (temporary file, sync, rename), the latest version
/// winning, so no frame waits on the disk. Headless runs use <see cref="InMemory"/>, so a player's
/// bindings never change what a recorded input file does.
/// </summary>
public sealed class SettingsStore
{
    private readonly EngineLog log;
    private readonly object gate = new();
    private string? pendingText;
    private Task writer = Task.CompletedTask;

    private SettingsStore(string? filePath, PlayerSettings current, EngineLog log)
    {
        FilePath = filePath;
        Current = current;
        this.log = log;
    }

    public PlayerSettings Current { get; }

    /// <summary>The settings file; null when nothing is kept.</summary>
    public string? FilePath { get; }

    /// <summary>Counts changes, so a view of the settings knows when to look again.</summary>
    public int Version { get; private set; }

    /// <summary>A binding waiting for its key; the host's input fills it.</summary>
    public BindingCapture? Capture { get; set; }

    /// <summary>
    /// Offers a pressed key to the binding being chosen: it goes into the slot (Backspace empties
    /// it, Escape keeps the old one), and true says the game must not see the key. The devices and
    /// input files both come here, so a rebinding can be scripted and replayed.
    /// </summary>
    public bool TakeCapturedKey(Key key)
    {
        if (Capture is not { } capture || key == Key.None) return false;
        var bindings = Current.Bindings;
        if (key == Key.Escape)
        {
            // Nothing changed: the screen sees the choice end by itself.
            Capture = null;
            return true;
        }
        if (capture.Gamepad && key != Key.Backspace) return false;
        if (capture.Gamepad) bindings.ClearButton(capture.Action, capture.Slot);
        else if (key == Key.Backspace) bindings.ClearKey(capture.Action, capture.Slot);
        else bindings.BindKey(capture.Action, capture.Slot, key);
        Capture = null;
        MarkChanged();
        return true;
    }

    public static SettingsStore InMemory() => new(null, new PlayerSettings(), new EngineLog());

    /// <summary>Reads the file (every fault logged, with its place), or the defaults when there is none.</summary>
    public static SettingsStore Open(string filePath, EngineLog log)
    {
        var errors = new List<string>();
        var settings = SettingsFile.Load(filePath, errors);
        foreach (var e in errors) log.Error($"settings: {e}");
        return new SettingsStore(filePath, settings, log);
    }

    /// <summary>Call after changing <see cref="Current"/>: the file follows shortly.</summary>
    public void MarkChanged()
    {
        Version++;
        if (FilePath is null) return;
        var text = SettingsFile.Write(Current);
        lock (gate)
        {
            bool idle = pendingText is null;
            pendingText = text;
            if (idle) writer = writer.ContinueWith(_ => WritePending(), TaskScheduler.Default);
        }
    }

    /// <summary>Waits until the last change is on disk (before quitting).</summary>
    public void Flush()
    {
        Task last;
        lock (gate) last = writer;
        last.Wait();
    }

    private void WritePending()
    {
        string? text;
        lock (gate)
        {
            text = pendingText;
            pendingText = null;
        }
        if (text is null || FilePath is null) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(FilePath))!);
            DurableFile.Replace(FilePath, Encoding.UTF8.GetBytes(text), FilePath + ".bak", $"{FilePath}.{Environment.ProcessId}.tmp");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"settings: could not save {FilePath}: {e.Message}");
        }
    }
}
