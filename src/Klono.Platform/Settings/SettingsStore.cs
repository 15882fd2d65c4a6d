using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Klono.Platform;

/// <summary>A binding being chosen: the next key (or gamepad button) pressed goes into this slot.</summary>
public sealed record BindingCapture(GameAction Action, bool Gamepad, int Slot);

/// <summary>
/// The player's settings for this run and their file. A change is marked by whoever makes it; the
/// file is then rewritten in the background (temporary file, sync, rename), the latest version
/// winning, so no frame waits on the disk. A file that held an error is never rewritten: the
/// player's own lines stay as they wrote them (a rewrite would drop the line at fault and whatever
/// they meant by it), and this run's changes are kept in memory only. Headless runs use
/// <see cref="InMemory"/>, so a player's bindings never change what a recorded input file does.
/// </summary>
public sealed class SettingsStore
{
    private readonly EngineLog log;
    private readonly object gate = new();
    private string? pendingText;
    private Task writer = Task.CompletedTask;

    private bool heldBackTold;

    private SettingsStore(string? filePath, PlayerSettings current, EngineLog log, IReadOnlyList<string>? problems = null)
    {
        FilePath = filePath;
        Current = current;
        this.log = log;
        Problems = problems ?? [];
    }

    /// <summary>What was wrong in the file when it was read, one "FILE:LINE:COLUMN: ..." line each.</summary>
    public IReadOnlyList<string> Problems { get; }

    /// <summary>False once the file held an error: it is left as the player wrote it.</summary>
    public bool WritesFile => FilePath is not null && Problems.Count == 0;

    /// <summary>What the player is told on screen about the file's errors, in the game's language; null when it read cleanly.</summary>
    public string? PlayerNotice => FilePath is null || Problems.Count == 0 ? null : NoticeFor(FilePath, Problems);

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

    public static SettingsStore InMemory(PlayerSettings? current = null) => new(null, current ?? new PlayerSettings(), new EngineLog());

    /// <summary>Reads the file (every fault logged, with its place), or the defaults when there is none.</summary>
    public static SettingsStore Open(string filePath, EngineLog log)
    {
        var errors = new List<string>();
        var settings = SettingsFile.Load(filePath, errors);
        foreach (var e in errors) log.Error($"settings: {e}");
        return new SettingsStore(filePath, settings, log, errors);
    }

    /// <summary>Call after changing <see cref="Current"/>: the file follows shortly.</summary>
    public void MarkChanged()
    {
        Version++;
        if (FilePath is null) return;
        if (!WritesFile)
        {
            if (!heldBackTold)
                log.Info($"settings: {FilePath} holds errors, so it is left as it is; this run's changes are not saved to it");
            heldBackTold = true;
            return;
        }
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

    internal static string NoticeFor(string path, IReadOnlyList<string> problems)
    {
        var prefix = new Regex("^" + Regex.Escape(path) + @":(\d+):");
        var lines = problems.Select(p => prefix.Match(p)).Where(m => m.Success)
            .Select(m => int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)).Distinct().Order().ToList();
        // A fault that cost the whole file (too large, unreadable, not a mapping) is told as such.
        if (lines.Count == 0 || problems.Any(p => p.EndsWith("; using the defaults", StringComparison.Ordinal)))
            return $"Berkas pengaturan {path} tidak dapat dibaca, jadi pengaturan bawaan dipakai. Permainan tidak mengubah berkas itu.";
        string which = lines.Count == 1 ? $"baris {lines[0]}" : $"baris {Listed(lines)}";
        return $"Ada yang salah di {path}, {which}: {(lines.Count == 1 ? "baris itu" : "baris-baris itu")} dilewati dan pengaturan lain tetap dipakai. "
            + "Permainan tidak mengubah berkas itu sampai diperbaiki.";
    }

    private static string Listed(List<int> lines)
    {
        const int Shown = 5;
        var head = lines.Take(Shown).Select(n => n.ToString(CultureInfo.InvariantCulture)).ToList();
        if (lines.Count > Shown) return string.Join(", ", head) + $" dan {lines.Count - Shown} lainnya";
        return string.Join(", ", head[..^1]) + " dan " + head[^1];
    }
}
