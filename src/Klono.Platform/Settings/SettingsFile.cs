/*
 * Turns the text of the player's settings into a PlayerSettings object and back again. Load gets
 * the text past size, access and encoding trouble and hands it to Parse, which takes name and
 * value pairs from SettingsLines.Entries and runs the matching reader from Table. Readers share
 * one convention: a fault goes into the caller's error list through At, and the setting is left
 * alone. SettingsStore stops rewriting a file that gave any error, so whatever Write produces must
 * read back through Parse without one. A new setting therefore needs both a row in Table and a
 * line in Write.
 */
using System.Globalization;
using System.Text;

namespace Klono.Platform;

/// <summary>
/// The settings file, settings.yaml: read strictly (every fault is one "FILE:LINE:COLUMN: ..."
/// line and its setting keeps the default; a line that does not read is skipped and the rest kept;
/// nothing a player writes can stop the game) and written whole.
/// </summary>
public static class SettingsFile
{
    public const string FileName = "settings.yaml";
    /// <summary>
    /// 65536 bytes. Load refuses only a larger file, so one of exactly this size is still read.
    /// </summary>
    public const long MaxBytes = 64 * 1024;

    /// <summary>
    /// The platform's folder for the player's settings: $XDG_CONFIG_HOME/klono (else
    /// ~/.config/klono) on Linux, %APPDATA%\klono on Windows, ~/Library/Application
    /// Support/klono on macOS.
    /// </summary>
    public static string DefaultPath() => PathIn(Environment.GetEnvironmentVariable);

    /// <summary>The settings file on this system, with the environment given.</summary>
    public static string PathIn(Func<string, string?> environment) => PathFor(UserFolders.ThisSystem, environment, UserFolders.Home);

    /// <summary>
    /// Takes the system, the environment and the home folder as arguments, so a caller can ask for
    /// the path on a system other than the one it runs on.
    /// </summary>
    public static string PathFor(string system, Func<string, string?> environment, string home) =>
        Path.Combine(UserFolders.KlonoFolder(system, environment, home, "XDG_CONFIG_HOME", [".config"]), FileName);

    /// <summary>Reads the file; a missing file is all defaults and no error.</summary>
    public static PlayerSettings Load(string path, List<string> errors)
    {
        // Declared outside the try because the recovery from a bad byte further down decodes these
        // same bytes a second time.
        byte[] bytes;
        string text;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return new PlayerSettings();
            // The size is checked before the read, so an oversized file is never loaded into
            // memory.
            if (info.Length > MaxBytes)
            {
                // The ending "; using the defaults" matters: SettingsStore.NoticeFor looks for it
                // to tell the player that the whole file was lost, not just some lines.
                errors.Add($"{path}:1:1: the settings file is larger than {MaxBytes / 1024} KB; using the defaults");
                return new PlayerSettings();
            }
            // Inside the same try as the existence check: a file deleted between the two raises an
            // IOException, which becomes a reported error and defaults instead of a crash.
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.Add($"{path}: cannot read the settings file ({e.Message}); using the defaults");
            return new PlayerSettings();
        }
        try
        {
            // A bad byte is reported where it stands, not read as a silent replacement character.
            text = YamlTree.Decode(path, bytes);
        }
        catch (SceneLoadException)
        {
            // A byte that is no character spoils its own line only.
            int start = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
            // GetString keeps a byte order mark as a character, so decoding starts after it;
            // otherwise the first line would begin with an extra character and its columns would
            // be off by one. Bytes that cannot be decoded become U+FFFD here, which is what the
            // loop searches for.
            var lines = Encoding.UTF8.GetString(bytes, start, bytes.Length - start).Split('\n');
            for (int i = 0; i < lines.Length; i++)
            {
                int bad = lines[i].IndexOf('\uFFFD');
                if (bad < 0) continue;
                errors.Add($"{path}:{i + 1}:{bad + 1}: the file is not UTF-8 text (a byte here is no character); line {i + 1} is skipped, the other settings are kept");
                // The line is emptied, not removed, so the lines after it keep their numbers and
                // later errors still point to the right place.
                lines[i] = "";
            }
            text = string.Join('\n', lines);
        }
        return Parse(text, path, errors);
    }

    /// <summary>What one setting does with its value; a fault is added to the errors and the setting keeps its default.</summary>
    private delegate void Reader(string file, YNode value, List<string> errors, PlayerSettings settings);

    /// <summary>Every setting the file takes, by its name there; a new setting is one more row.</summary>
    private static readonly (string Name, Reader Read)[] Table =
    [
        ("music volume", (f, v, e, s) => { if (Volume(f, v, e) is { } x) s.MusicVolume = x; }),
        ("effects volume", (f, v, e, s) => { if (Volume(f, v, e) is { } x) s.EffectsVolume = x; }),
        ("fullscreen", (f, v, e, s) => { if (Bool(f, v, e) is { } x) s.Fullscreen = x; }),
        ("on-screen controls", (f, v, e, s) =>
        {
            // Word has already reported a wrong value when it gives null, so the assignment is
            // simply passed over. These words must equal the lower-cased enum names that Write
            // puts out.
            if (Word(f, v, e, "auto, shown or hidden", w => $"on-screen controls are auto, shown or hidden, not '{w}'",
                    ("auto", OnScreenControlsMode.Auto), ("shown", OnScreenControlsMode.Shown), ("hidden", OnScreenControlsMode.Hidden)) is { } x)
                s.OnScreenControls = x;
        }),
        ("screen shake", (f, v, e, s) => { if (Bool(f, v, e) is { } x) s.ScreenShake = x; }),
        ("window", (f, v, e, s) => s.Window = Window(f, v, e)),
        ("keys", Keys),
        ("gamepad", Gamepad),
        ("save server", (f, v, e, s) => { if (Scalar(f, v, e, "the save server's address") is { } x) s.SaveServer = x; }),
        ("network probe", (f, v, e, s) => { if (Scalar(f, v, e, "the address the connectivity check fetches") is { } x) s.NetworkProbe = x; }),
        ("ads consent", (f, v, e, s) =>
        {
            if (Word(f, v, e, "unasked, agreed or declined", w => $"the ads consent is unasked, agreed or declined, not '{w}'",
                    ("unasked", AdsConsent.Unasked), ("agreed", AdsConsent.Agreed), ("declined", AdsConsent.Declined)) is { } x)
                s.AdsConsent = x;
        }),
        ("ads", Ads),
        ("game speed", (f, v, e, s) => { if (Speed(f, v, e) is { } x) s.GameSpeedPercent = x; }),
        ("no damage", (f, v, e, s) => { if (Bool(f, v, e) is { } x) s.NoDamage = x; }),
        ("big text", (f, v, e, s) => { if (Bool(f, v, e) is { } x) s.BigText = x; }),
        ("outlines", (f, v, e, s) => { if (Bool(f, v, e) is { } x) s.Outlines = x; }),
    ];

    /// <summary>
    /// Static fields are set in the order they are written, so this and Known must stay below
    /// Table. Two rows with the same name would make ToDictionary throw when the class is first
    /// used. Names match by exact case: "Fullscreen" is an unknown setting.
    /// </summary>
    private static readonly Dictionary<string, Reader> Readers = Table.ToDictionary(t => t.Name, t => t.Read, StringComparer.Ordinal);
    private static readonly string Known = string.Join(", ", Table.Select(t => t.Name));

    public static PlayerSettings Parse(string text, string file, List<string> errors)
    {
        var settings = new PlayerSettings();
        // Starts from the defaults and lets each reader overwrite its own part, so a setting that
        // is absent or faulty needs no handling of its own.
        foreach (var (keyNode, value) in SettingsLines.Entries(text, file, errors))
        {
            if (Readers.TryGetValue(keyNode.Value, out var read)) read(file, value, errors, settings);
            else errors.Add(At(file, keyNode, $"unknown setting '{keyNode.Value}' (known: {Known})"));
        }
        return settings;
    }

    /// <summary>
    /// Goes entry by entry: a value that is null or not a scalar is reported and left out while the
    /// others are stored. Ad names are not checked here, so a misspelt one is kept without an
    /// error.
    /// </summary>
    private static void Ads(string file, YNode value, List<string> errors, PlayerSettings settings)
    {
        if (value is YMap ads)
        {
            foreach (var (adKey, adValue) in ads.Entries)
                if (Scalar(file, adValue, errors, $"a value for ads '{adKey.Value}'") is { } adText) settings.Ads[adKey.Value] = adText;
        }
        else errors.Add(At(file, value, $"ads are a mapping of 'name: value' lines, not {value.KindName}"));
    }

    /// <summary>
    /// Supplies Bindings with the step that turns names into keys. The list is handed to SetKeys
    /// only once every name has been read, so an action gets all of its keys from the file or none.
    /// </summary>
    private static void Keys(string file, YNode value, List<string> errors, PlayerSettings settings) =>
        Bindings(file, value, errors, "a key", (action, names, node) =>
        {
            var list = new List<Key>();
            foreach (var (name, at) in names)
            {
                if (InputScript.TryKey(name, out var key)) list.Add(key);
                else
                {
                    errors.Add(At(file, at, $"'{name}' is not a key (Left, Space, A..Z, Zero..Nine, F1..F12, LeftShift, ...); '{GameActions.FileName(action)}' keeps its default keys"));
                    // Leaves only the lambda, that is, this one action; Bindings carries on with
                    // the next.
                    return;
                }
            }
            settings.Bindings.SetKeys(action, list);
        });

    private static void Gamepad(string file, YNode value, List<string> errors, PlayerSettings settings) =>
        Bindings(file, value, errors, "a gamepad button", (action, names, node) =>
        {
            var list = new List<PadButton>();
            foreach (var (name, at) in names)
            {
                // Enum.TryParse also accepts digits, so a text such as "0" could pass as whichever
                // button has that value; the int.TryParse test turns it down. Case is ignored, so
                // "south" reads as South.
                if (Enum.TryParse<PadButton>(name, ignoreCase: true, out var button) && Enum.IsDefined(button) && !int.TryParse(name, out _))
                    list.Add(button);
                else
                {
                    errors.Add(At(file, at, $"'{name}' is not a gamepad button ({string.Join(", ", Enum.GetNames<PadButton>())}); '{GameActions.FileName(action)}' keeps its default buttons"));
                    return;
                }
            }
            settings.Bindings.SetButtons(action, list);
        });

    /// <summary>
    /// The walk shared by Keys and Gamepad. It checks the action, the shape of the value and the
    /// number of names, then leaves it to apply to check the names themselves and store them. Each
    /// fault costs one action, except a node that is no mapping, which ends the walk.
    /// </summary>
    private static void Bindings(string file, YNode node, List<string> errors, string what,
        Action<GameAction, List<(string Name, YNode At)>, YNode> apply)
    {
        if (node is not YMap map)
        {
            errors.Add(At(file, node, $"bindings are a mapping of 'action: [{what}, ...]', not {node.KindName}; using the defaults"));
            return;
        }
        var actions = string.Join(", ", GameActions.All.Select(GameActions.FileName));
        foreach (var (keyNode, value) in map.Entries)
        {
            // Tested before the value is looked at, so an unknown action gives one error, whatever
            // stands after it.
            if (!GameActions.TryParse(keyNode.Value, out var action))
            {
                errors.Add(At(file, keyNode, $"unknown action '{keyNode.Value}' (known: {actions})"));
                continue;
            }
            // Set to null when an item in the list is bad, because the break there leaves only the
            // inner loop; the check further down then skips the action.
            List<(string, YNode)>? names = new();
            // An action with nothing after its colon is no fault: the list stays empty and is
            // applied, which replaces the defaults with no bindings, just as [] does.
            if (value is YScalar { IsNull: true }) { }
            else if (value is YScalar one) names.Add((one.Value, one));
            else if (value is YSeq seq)
            {
                foreach (var item in seq.Items)
                {
                    // An empty item is refused here, although an empty value for the whole action
                    // is allowed.
                    if (item is YScalar s && !s.IsNull) names.Add((s.Value, s));
                    else
                    {
                        errors.Add(At(file, item, $"each binding is {what}, not {item.KindName}; '{keyNode.Value}' keeps its defaults"));
                        names = null;
                        break;
                    }
                }
            }
            else
            {
                errors.Add(At(file, value, $"'{keyNode.Value}' takes a list such as [{what}], not {value.KindName}; it keeps its defaults"));
                continue;
            }
            if (names is null) continue;
            // A list of exactly MaxPerAction names passes. A longer one is refused whole, not cut
            // short.
            if (names.Count > InputBindings.MaxPerAction)
            {
                errors.Add(At(file, value, $"'{keyNode.Value}' has {names.Count} bindings; at most {InputBindings.MaxPerAction}, so it keeps its defaults"));
                continue;
            }
            apply(action, names, value);
        }
    }

    /// <summary>
    /// Null stands both for "no placement given" and for a fault; only the error list tells them
    /// apart. The row in Table assigns the result either way.
    /// </summary>
    private static WindowPlacement? Window(string file, YNode node, List<string> errors)
    {
        if (node is YScalar { IsNull: true }) return null;
        if (node is not YMap map)
        {
            errors.Add(At(file, node, $"the window is {{x, y, width, height}}, not {node.KindName}"));
            return null;
        }
        int? x = null, y = null, w = null, h = null;
        foreach (var (keyNode, value) in map.Entries)
        {
            // A field that is no whole number gives null and its own error, and then also trips
            // the check for missing fields. "width: wide" therefore yields two messages, one at
            // the value and one at the window.
            int? n = Int(file, value, errors, keyNode.Value);
            switch (keyNode.Value)
            {
                case "x": x = n; break;
                case "y": y = n; break;
                case "width": w = n; break;
                case "height": h = n; break;
                default:
                    errors.Add(At(file, keyNode, $"unknown window field '{keyNode.Value}' (x, y, width, height)"));
                    break;
            }
        }
        // The fields count only together: three good numbers without the fourth give no placement.
        if (x is null || y is null || w is null || h is null)
        {
            errors.Add(At(file, node, "the window needs all of x, y, width and height; it opens at its default place"));
            return null;
        }
        // The size limits are inclusive: 320x180 and 16384x16384 pass, 319x180 does not. A
        // position may be negative, so x = -1920 is accepted.
        if (w < 320 || h < 180 || w > 16384 || h > 16384 || Math.Abs(x.Value) > 100_000 || Math.Abs(y.Value) > 100_000)
        {
            errors.Add(At(file, node, $"a window of {w}x{h} at ({x}, {y}) cannot be; it opens at its default place"));
            return null;
        }
        return new WindowPlacement(x.Value, y.Value, w.Value, h.Value);
    }

    /// <summary>
    /// The first step of the single-value readers below. Null means the fault has already been
    /// added, so they return at once and each value is reported once. An empty value is a fault
    /// here, not a way to ask for the default.
    /// </summary>
    private static string? Scalar(string file, YNode node, List<string> errors, string what)
    {
        if (node is YScalar s && !s.IsNull) return s.Value;
        errors.Add(At(file, node, $"expected {what}, not {node.KindName}"));
        return null;
    }

    /// <summary>One of a few words, each standing for a value; anything else is refused in <paramref name="refused"/>'s words.</summary>
    private static T? Word<T>(string file, YNode node, List<string> errors, string words, Func<string, string> refused, params (string Word, T Value)[] choices)
        where T : struct
    {
        if (Scalar(file, node, errors, words) is not { } text) return null;
        // The comparison is exact, so "Auto" is refused where "auto" is a choice.
        foreach (var (word, value) in choices)
            if (word == text) return value;
        errors.Add(At(file, node, refused(text)));
        return null;
    }

    private static float? Volume(string file, YNode node, List<string> errors)
    {
        if (Scalar(file, node, errors, "a volume from 0 to 1") is not { } text) return null;
        // The invariant culture makes "0.5" read the same on a system whose decimal sign is a
        // comma; "0,5" is refused everywhere. This number style also lets "NaN" and "Infinity"
        // parse, so the finite and range tests are needed after it.
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v) && v is >= 0f and <= 1f)
            return v;
        errors.Add(At(file, node, $"a volume is a number from 0 to 1, not '{text}'"));
        return null;
    }

    private static int? Speed(string file, YNode node, List<string> errors)
    {
        var choices = string.Join(", ", PlayerSettings.GameSpeeds);
        if (Scalar(file, node, errors, $"a game speed in percent ({choices})") is not { } text) return null;
        // "80%" and "80" both give 80. NumberStyles.None allows digits only, so "+80" and "80 %"
        // fail, the latter because a space is left once the percent sign is trimmed. The number
        // must then be one of GameSpeeds; nothing is rounded to the nearest.
        if (int.TryParse(text.TrimEnd('%'), NumberStyles.None, CultureInfo.InvariantCulture, out int n) && PlayerSettings.GameSpeeds.Contains(n))
            return n;
        errors.Add(At(file, node, $"the game speed is {choices} (percent), not '{text}'"));
        return null;
    }

    private static bool? Bool(string file, YNode node, List<string> errors)
    {
        if (Scalar(file, node, errors, "true or false") is not { } text) return null;
        // Only these two lower-case words count; "True", "yes" and "1" are reported.
        if (text is "true" or "false") return text == "true";
        errors.Add(At(file, node, $"expected true or false, not '{text}'"));
        return null;
    }

    private static int? Int(string file, YNode node, List<string> errors, string what)
    {
        if (Scalar(file, node, errors, $"a whole number for {what}") is not { } text) return null;
        // A minus sign is allowed, as window positions need it. "1.5", "1 000" and numbers beyond
        // the range of int fail to parse and are reported.
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n)) return n;
        errors.Add(At(file, node, $"{what} is a whole number, not '{text}'"));
        return null;
    }

    /// <summary>
    /// SettingsLines builds its messages with this too, and SettingsStore.NoticeFor picks the line
    /// number out of the "path:line:" start, so a change to this form must be made there as well.
    /// </summary>
    internal static string At(string file, YNode node, string message) => $"{file}:{node.Line}:{node.Column}: {message}";

    /// <summary>The whole file for these settings, with a word on each part.</summary>
    public static string Write(PlayerSettings s)
    {
        var sb = new StringBuilder();
        // Passed wherever a number is written, so the file does not vary with the system's
        // language and the readers, which parse with the same culture, can take it back.
        var c = CultureInfo.InvariantCulture;
        sb.Append("# Klono's settings. The game writes this file; a wrong line is reported and skipped, the\n");
        sb.Append("# other settings are kept, and the game leaves the file alone until it is mended.\n");
        // Keeps at most two decimals: 0.5 is written as "0.5", 1 as "1" and 0.333 as "0.33", so a
        // finer volume comes back rounded.
        sb.Append("music volume: ").Append(s.MusicVolume.ToString("0.##", c)).Append('\n');
        sb.Append("effects volume: ").Append(s.EffectsVolume.ToString("0.##", c)).Append('\n');
        sb.Append("fullscreen: ").Append(s.Fullscreen ? "true" : "false").Append('\n');
        sb.Append("# auto hides them once a key or a gamepad is used and shows them again for the mouse\n");
        // The enum name in lower case has to be one of the words listed in Table. A new mode
        // without its word there would be written and then refused on the next read.
        sb.Append("on-screen controls: ").Append(s.OnScreenControls.ToString().ToLowerInvariant()).Append('\n');
        sb.Append("screen shake: ").Append(s.ScreenShake ? "true" : "false").Append('\n');
        // The speeds are fixed text here, while Speed takes them from PlayerSettings.GameSpeeds; a
        // change to that list needs this line changed too.
        sb.Append("# assists: game speed in percent (100, 80 or 60), no damage from hits, bigger interface text, outlined hero and enemies\n");
        sb.Append("game speed: ").Append(s.GameSpeedPercent.ToString(c)).Append('\n');
        sb.Append("no damage: ").Append(s.NoDamage ? "true" : "false").Append('\n');
        sb.Append("big text: ").Append(s.BigText ? "true" : "false").Append('\n');
        sb.Append("outlines: ").Append(s.Outlines ? "true" : "false").Append('\n');
        // Left out when null, since an empty value would be reported as a fault on reading. It is
        // quoted because an address may hold characters that mean something in YAML, such as a
        // colon or "#".
        if (s.SaveServer is { } server) sb.Append("save server: ").Append(Quoted(server)).Append('\n');
        if (s.NetworkProbe is { } probe) sb.Append("network probe: ").Append(Quoted(probe)).Append('\n');
        // Without a placement no line is written, and the missing line reads back as the default.
        // The doubled braces print as single ones, giving for example "window: { x: 10, y: 20,
        // width: 1280, height: 720 }".
        if (s.Window is { } w)
            sb.Append(c, $"window: {{ x: {w.X}, y: {w.Y}, width: {w.Width}, height: {w.Height} }}\n");
        sb.Append("# keys: Left, Right, Up, Down, Space, Enter, Escape, A..Z, Zero..Nine, F1..F12, LeftShift, ...\n");
        sb.Append("keys:\n");
        // Every action is written, changed or not, so once the file exists its lists take the
        // place of the built-in ones. The names printed must be ones that InputScript.TryKey
        // reads.
        foreach (var action in GameActions.All)
            sb.Append("  ").Append(GameActions.FileName(action)).Append(": [").Append(string.Join(", ", s.Bindings.KeysOf(action))).Append("]\n");
        sb.Append("# buttons by where they sit: South, West, North, East, DpadUp, ..., Start, Select, LeftShoulder, ...\n");
        sb.Append("gamepad:\n");
        foreach (var action in GameActions.All)
            sb.Append("  ").Append(GameActions.FileName(action)).Append(": [").Append(string.Join(", ", s.Bindings.ButtonsOf(action))).Append("]\n");
        sb.Append("# the answer on the ad consent screen: unasked, agreed or declined\n");
        sb.Append("ads consent: ").Append(s.AdsConsent.ToString().ToLowerInvariant()).Append('\n');
        // The heading may not stand alone: "ads:" with nothing under it is no mapping, so Ads
        // would report it and the file would no longer be rewritten.
        if (s.Ads.Count > 0)
        {
            sb.Append("# how the game's own ads answer (network, loadDelay, noFill, loadError, showError, bannerFailures)\n");
            sb.Append("ads:\n");
            // Names and values are free text, so both are quoted; a value such as "null", or one
            // containing ": ", then stays plain text.
            foreach (var (k, v) in s.Ads) sb.Append("  ").Append(Quoted(k)).Append(": ").Append(Quoted(v)).Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>A YAML double-quoted scalar, so any address or message reads back as written.</summary>
    private static string Quoted(string text)
    {
        var sb = new StringBuilder("\"");
        foreach (char ch in text)
        {
            // A quote or backslash gets a backslash before it, so a"b becomes "a\"b". Control
            // characters become two hex digits, a line feed (10) giving \x0A; left raw, it would
            // break the line and YAML would fold it into a space.
            if (ch == '"' || ch == '\\') sb.Append('\\').Append(ch);
            else if (ch < ' ') sb.Append(CultureInfo.InvariantCulture, $"\\x{(int)ch:X2}");
            else sb.Append(ch);
        }
        return sb.Append('"').ToString();
    }
}
