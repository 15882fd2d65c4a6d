using System.Globalization;
using System.Numerics;

namespace Klono.Platform;

public enum InputAction { Hold, Release, Press, Click, Down, Up }

/// <summary>One line of an input file: before frame <see cref="Frame"/> runs, do this.</summary>
public sealed record InputEvent(int Frame, InputAction Action, Key Key, string Target, int Line);

/// <summary>A faulty input file; <see cref="Errors"/> has one "FILE:LINE: message" per bad line.</summary>
public sealed class InputScriptException(IReadOnlyList<string> errors) : Exception(errors.Count > 0 ? errors[0] : "bad input file")
{
    public IReadOnlyList<string> Errors { get; } = errors;
}

/// <summary>
/// The input of a headless run, one event a line: <c>FRAME ACTION ARGUMENT</c>, such as
/// <c>0 hold Right</c>, <c>95 press Space</c> or <c>120 click jump button</c>; <c>#</c> starts a
/// comment. Frames count from 0 and an event is applied just before its frame runs.
/// A recording starts with <c>version 2</c> and then the saved progress it was played on, one
/// <c>save i|f|s KEY VALUE</c> line per entry (the preference file's own entry form), so its replay
/// starts from the same coins, weapons and open levels. A file without a version line is of the
/// first form: events only, replayed on whatever the data folder holds.
/// </summary>
public sealed class InputScript
{
    /// <summary>The newest form this reads and writes.</summary>
    public const int CurrentVersion = 2;
    /// <summary>The first form to carry saved progress.</summary>
    public const int SaveVersion = 2;

    private readonly List<InputEvent> events;
    private int next;

    private InputScript(List<InputEvent> events, string source = "", int version = 1, IReadOnlyDictionary<string, object>? startSave = null,
        PlayerSettings? assists = null)
    {
        this.events = events;
        Source = source;
        Version = version;
        StartSave = startSave;
        Assists = assists;
    }

    public static InputScript Empty => new([]);

    public IReadOnlyList<InputEvent> Events => events;

    /// <summary>The file it was read from, for messages.</summary>
    public string Source { get; }

    /// <summary>1 for a file without a version line.</summary>
    public int Version { get; }

    /// <summary>The saved progress the run starts from (empty: a fresh save), or null when the file says nothing of it.</summary>
    public IReadOnlyDictionary<string, object>? StartSave { get; }

    /// <summary>
    /// The assists the run was played with (game speed, no damage, ...), from its <c>assist NAME: VALUE</c>
    /// lines, as the settings file writes them; null when the file names none.
    /// </summary>
    public PlayerSettings? Assists { get; }

    /// <summary>The settings-file names an <c>assist</c> line may give: the ones that change how the game plays or looks.</summary>
    public static readonly IReadOnlyList<string> AssistNames = ["game speed", "no damage", "big text", "outlines"];

    /// <summary>An input file is lines of text; past this it is something else (a device, a mistake).</summary>
    public const int MaxBytes = 4 * 1024 * 1024;
    /// <summary>Errors listed for one file; the rest are counted.</summary>
    public const int MaxErrors = 100;

    public static InputScript Load(string path)
    {
        if (Directory.Exists(path)) throw new InputScriptException([$"{path}: is a folder, not an input file"]);
        string text;
        try
        {
            // Read at most one byte past the limit, so /dev/zero or a huge file is refused, not swallowed.
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            using var bytes = new MemoryStream();
            var chunk = new byte[64 * 1024];
            int read;
            while ((read = stream.Read(chunk, 0, chunk.Length)) > 0)
            {
                bytes.Write(chunk, 0, read);
                if (bytes.Length > MaxBytes)
                    throw new InputScriptException([$"{path}: larger than {MaxBytes / (1024 * 1024)} MB; an input file is lines such as '0 hold Right'"]);
            }
            text = YamlTree.Decode(path, bytes.ToArray());
        }
        catch (FileNotFoundException)
        {
            throw new InputScriptException([$"{path}: there is no such input file"]);
        }
        catch (SceneLoadException e)
        {
            throw new InputScriptException([e.Message]);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InputScriptException([$"{path}: cannot read the input file: {e.Message}"]);
        }
        return Parse(text, path);
    }

    /// <exception cref="InputScriptException">Some lines are bad; all of them are listed.</exception>
    public static InputScript Parse(string text, string fileName)
    {
        var events = new List<InputEvent>();
        var errors = new List<string>();
        int? version = null;
        Dictionary<string, object>? save = null;
        var assists = new List<(int Line, string Text)>();
        bool any = false;
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            int lineNumber = i + 1;
            string line = WithoutComment(lines[i]);
            if (line.Length == 0) continue;
            bool first = !any;
            any = true;

            var parts = line.Split((char[]?)null, 3, StringSplitOptions.RemoveEmptyEntries);
            if (parts[0] == "version")
            {
                if (VersionError(parts, first, version is not null) is { } bad) errors.Add($"{fileName}:{lineNumber}: {bad}");
                else
                {
                    version = int.Parse(parts[1], CultureInfo.InvariantCulture);
                    if (version >= SaveVersion) save = new Dictionary<string, object>(StringComparer.Ordinal);
                }
                continue;
            }
            if (parts[0] == "save")
            {
                if (SaveLineError(line["save".Length..].Trim(), save, afterEvents: events.Count > 0) is { } bad) errors.Add($"{fileName}:{lineNumber}: {bad}");
                continue;
            }
            if (parts[0] == "assist")
            {
                string setting = line["assist".Length..].Trim();
                if (AssistError(setting, afterEvents: events.Count > 0) is { } bad) errors.Add($"{fileName}:{lineNumber}: {bad}");
                else assists.Add((lineNumber, setting));
                continue;
            }
            if (ReadEvent(parts, lineNumber, events) is { } badEvent) errors.Add($"{fileName}:{lineNumber}: {badEvent}");
        }
        var played = assists.Count > 0 ? ReadAssists(assists, fileName, errors) : null;
        CapErrors(errors, fileName);
        if (errors.Count > 0) throw new InputScriptException(errors);
        // Events of one frame keep their order in the file.
        return new InputScript(events.OrderBy(e => e.Frame).ThenBy(e => e.Line).ToList(), fileName, version ?? 1, save?.AsReadOnly(), played);
    }

    private static string WithoutComment(string line)
    {
        int hash = line.IndexOf('#');
        return (hash >= 0 ? line[..hash] : line).Trim();
    }

    /// <summary>What is wrong with a "save KEY: VALUE" line, or null (its value put in the save).</summary>
    private static string? SaveLineError(string entry, Dictionary<string, object>? save, bool afterEvents)
    {
        if (save is null) return $"a 'save' line needs 'version {SaveVersion}' as the file's first line";
        if (afterEvents) return "'save' lines say where the run starts, so they come before the first event";
        return SaveError(entry, save);
    }

    /// <summary>What is wrong with an "assist NAME: VALUE" line, or null.</summary>
    private static string? AssistError(string setting, bool afterEvents)
    {
        int colon = setting.IndexOf(':');
        string name = colon < 0 ? setting : setting[..colon].Trim();
        if (afterEvents) return "'assist' lines say how the run is played, so they come before the first event";
        if (colon < 0 || !AssistNames.Contains(name)) return $"expected 'assist NAME: VALUE' with NAME one of {string.Join(", ", AssistNames)}";
        return null;
    }

    /// <summary>Adds the event a "FRAME ACTION ARGUMENT" line stands for; else says what is wrong with it.</summary>
    private static string? ReadEvent(string[] parts, int lineNumber, List<InputEvent> events)
    {
        if (parts.Length < 3) return "expected 'FRAME ACTION ARGUMENT', such as '0 hold Right'";
        if (!int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int frame))
            return $"'{parts[0]}' is not a frame number (0, 1, 2, ...)";
        string argument = parts[2].Trim();
        switch (parts[1])
        {
            case "hold" or "release" or "press":
                if (!TryKey(argument, out var key))
                    return $"'{argument}' is not a key (Left, Right, Up, Down, Space, Enter, Escape, A..Z, ...)";
                var keyAction = parts[1] switch { "hold" => InputAction.Hold, "release" => InputAction.Release, _ => InputAction.Press };
                events.Add(new InputEvent(frame, keyAction, key, "", lineNumber));
                return null;
            case "click" or "down" or "up":
                var pointerAction = parts[1] switch { "click" => InputAction.Click, "down" => InputAction.Down, _ => InputAction.Up };
                events.Add(new InputEvent(frame, pointerAction, Key.None, argument, lineNumber));
                return null;
            default:
                return $"unknown action '{parts[1]}' (hold, release, press, click, down, up)";
        }
    }

    /// <summary>The assist lines read as the settings file reads them, each fault at its own line.</summary>
    private static PlayerSettings ReadAssists(List<(int Line, string Text)> assists, string fileName, List<string> errors)
    {
        var settingErrors = new List<string>();
        var played = SettingsFile.Parse(string.Join('\n', assists.Select(a => a.Text)), fileName, settingErrors);
        foreach (var bad in settingErrors)
        {
            // "FILE:N:COL: ..." of the joined text: put back the assist line's own number.
            var rest = bad.StartsWith(fileName + ":", StringComparison.Ordinal) ? bad[(fileName.Length + 1)..] : bad;
            int end = rest.IndexOf(':');
            errors.Add(end > 0 && int.TryParse(rest[..end], out int n) && n >= 1 && n <= assists.Count
                ? $"{fileName}:{assists[n - 1].Line}{rest[end..]}" : $"{fileName}: {bad}");
        }
        return played;
    }

    /// <summary>A damaged file lists its first bad lines and counts the rest.</summary>
    private static void CapErrors(List<string> errors, string fileName)
    {
        if (errors.Count <= MaxErrors) return;
        int more = errors.Count - MaxErrors;
        errors.RemoveRange(MaxErrors, more);
        errors.Add($"{fileName}: and {more} more bad lines");
    }

    private static string? VersionError(string[] parts, bool first, bool seen)
    {
        if (seen || !first) return "'version' is the file's first line (comments may stand above it), and only once";
        if (parts.Length != 2 || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int v) || v < 1)
            return $"expected 'version {CurrentVersion}'";
        return v > CurrentVersion ? $"version {v} is newer than this klono reads (up to {CurrentVersion})" : null;
    }

    private static string? SaveError(string entry, Dictionary<string, object> save)
    {
        try
        {
            var (key, value) = PreferenceFile.ParseLine(entry);
            return save.TryAdd(key, value) ? null : $"the key '{key}' is saved twice";
        }
        catch (FormatException e)
        {
            return $"expected 'save i|f|s KEY VALUE' as the preference file writes it ({e.Message})";
        }
    }

    /// <summary>The top of a recording: the version line, the assists it was played with and the saved progress it starts from.</summary>
    public static string StartLines(IReadOnlyDictionary<string, object> save, PlayerSettings? assists = null)
    {
        var sb = new System.Text.StringBuilder();
        sb.Append("version ").Append(CurrentVersion.ToString(CultureInfo.InvariantCulture)).Append('\n');
        if (assists is not null)
        {
            // Only those that differ from the defaults, so a recording without assists reads as before.
            var c = CultureInfo.InvariantCulture;
            if (assists.GameSpeedPercent != 100) sb.Append("assist game speed: ").Append(assists.GameSpeedPercent.ToString(c)).Append('\n');
            if (assists.NoDamage) sb.Append("assist no damage: true\n");
            if (assists.BigText) sb.Append("assist big text: true\n");
            if (assists.Outlines) sb.Append("assist outlines: true\n");
        }
        foreach (var (key, value) in save.OrderBy(pair => pair.Key, StringComparer.Ordinal))
            // '#' would start a comment here; the entry form reads it back from its escape.
            sb.Append("save ").Append(PreferenceFile.EntryLine(key, value).Replace("#", "\\u0023", StringComparison.Ordinal)).Append('\n');
        return sb.ToString();
    }

    /// <summary>
    /// Puts the saved progress the file starts from into the store of a run about to begin. The
    /// store must hold nothing yet: progress already in a data folder is refused, never overwritten.
    /// A file that says nothing of saved progress leaves the store as it is.
    /// </summary>
    /// <exception cref="InputScriptException">The store holds saved progress already.</exception>
    public void PutStartSave(PreferenceStore prefs, string folder)
    {
        if (StartSave is null) return;
        if (prefs.Snapshot().Count > 0)
            throw new InputScriptException([$"{Source}: it starts from the saved progress it was recorded on, and {folder} holds saved progress already; name a new folder with --data-dir (or none)"]);
        foreach (var (key, value) in StartSave)
        {
            switch (value)
            {
                case int i: prefs.SetInt(key, i); break;
                case float f: prefs.SetFloat(key, f); break;
                case string text: prefs.SetString(key, text); break;
            }
        }
    }

    /// <summary>Raylib's key names without the prefix; case and underscores are forgiven ("left_shift").</summary>
    public static bool TryKey(string name, out Key key)
    {
        key = Key.None;
        string wanted = name.Replace("_", "", StringComparison.Ordinal);
        if (wanted.StartsWith("KEY", StringComparison.OrdinalIgnoreCase) && wanted.Length > 3) wanted = wanted[3..];
        foreach (var k in System.Enum.GetValues<Key>())
        {
            if (k == Key.None) continue;
            if (string.Equals(k.ToString(), wanted, StringComparison.OrdinalIgnoreCase))
            {
                key = k;
                return true;
            }
        }
        return false;
    }

    /// <summary>Feeds the engine the events of <paramref name="frame"/>; call it just before that frame runs.</summary>
    public void Apply(Engine engine, int frame)
    {
        while (next < events.Count && events[next].Frame < frame) next++;
        for (; next < events.Count && events[next].Frame == frame; next++)
        {
            var e = events[next];
            switch (e.Action)
            {
                // A key pressed while a binding is being chosen goes into it, as a device's key does.
                case InputAction.Hold when engine.Settings.TakeCapturedKey(e.Key): break;
                case InputAction.Hold: engine.Input.KeyDown(e.Key); break;
                case InputAction.Release: engine.Input.KeyUp(e.Key); break;
                case InputAction.Press when engine.Settings.TakeCapturedKey(e.Key): break;
                case InputAction.Press: engine.Input.KeyTap(e.Key); break;
                default: Pointer(engine, e); break;
            }
        }
    }

    private static void Pointer(Engine engine, InputEvent e)
    {
        var target = engine.Scene.Find(e.Target);
        if (target is null)
        {
            engine.Log.Error($"input line {e.Line}: no active object '{e.Target}' to {e.Action.ToString().ToLowerInvariant()}");
            return;
        }
        PointerOn(engine, target, e.Action);
    }

    /// <summary>A pointer press (down), release (up) or both (click) on a widget or a collider's object, where it is on screen.</summary>
    public static void PointerOn(Engine engine, SceneObject target, InputAction action)
    {
        // A press gives up a binding being chosen (a press on another slot starts that one instead).
        if (action is InputAction.Click or InputAction.Down) engine.Settings.Capture = null;
        var kind = IsWidget(target) ? PointerTargetKind.Widget : PointerTargetKind.Collider;
        var screen = ScreenPoint(engine, target, kind);
        if (action is InputAction.Click or InputAction.Down) engine.Input.PointerDown(target, kind, screen);
        if (action is InputAction.Click or InputAction.Up) engine.Input.PointerUp(target, kind, screen);
    }

    private static bool IsWidget(SceneObject obj) =>
        obj.Components.Any(c => c is WidgetRect or ImageWidget or ButtonWidget or TextWidget or ScrollView or Canvas);

    // The pointer goes where the object is on screen: a widget's centre, or a collider's object as
    // the main camera shows it.
    private static Vector2 ScreenPoint(Engine engine, SceneObject target, PointerTargetKind kind)
    {
        int w = engine.Application.ScreenWidth, h = engine.Application.ScreenHeight;
        if (kind == PointerTargetKind.Widget)
            return WidgetLayout.RectOf(target, w, h)?.Center ?? new Vector2(w / 2f, h / 2f);
        if (GameCamera.Main(engine.Scene) is { } camera)
        {
            var p = target.Transform.Position;
            return camera.WorldToScreen(new Vector2(p.X, p.Y), w, h);
        }
        return new Vector2(w / 2f, h / 2f);
    }
}
