/*
 * Covers the settings file from text to disk: SettingsFile parses, writes and finds the path,
 * while SettingsStore opens a file, tracks changes and flushes them. Faulty input costs only the
 * setting it touches, which keeps its default or its first value, and the error gives the line and
 * column. A store opened on a file with slips also carries a notice for the player and does not
 * write over the file. Broken and Slips hold the cases, the first for the parser alone and the
 * second for the store on a real file.
 */
using Klono.Platform.Tests.Storage;

namespace Klono.Platform.Tests.Settings;

public class SettingsFileTests
{
    private static (PlayerSettings Settings, List<string> Errors) Read(string text)
    {
        var errors = new List<string>();
        return (SettingsFile.Parse(text, "settings.yaml", errors), errors);
    }

    /// <summary>Each broken file: where the error points, and what the setting falls back to.</summary>
    public static TheoryData<string, string, string> Broken => new()
    {
        { "music volume: loud\neffects volume: 0.5", "settings.yaml:1:15: a volume is a number from 0 to 1, not 'loud'", "music 1 effects 0.5" },
        { "music volume: 1.5", "settings.yaml:1:15: a volume is a number from 0 to 1", "music 1 effects 1" },
        { "music volume: NaN", "settings.yaml:1:15: a volume", "music 1 effects 1" },
        { "effects volume: [1]", "settings.yaml:1:17: expected a volume from 0 to 1, not a list", "music 1 effects 1" },
        { "fullscreen: yes", "settings.yaml:1:13: expected true or false, not 'yes'", "window" },
        { "on-screen controls: sometimes", "settings.yaml:1:21: on-screen controls are auto, shown or hidden", "auto" },
        { "colour: red\nfullscreen: true", "settings.yaml:1:1: unknown setting 'colour'", "fullscreen" },
        { "keys:\n  jump: [W, Wobble]", "settings.yaml:2:13: 'Wobble' is not a key", "jump Space" },
        { "keys:\n  fly: [W]", "settings.yaml:2:3: unknown action 'fly'", "jump Space" },
        { "keys:\n  jump: [W, X, Y]", "settings.yaml:2:9: 'jump' has 3 bindings; at most 2", "jump Space" },
        { "keys: W", "settings.yaml:1:7: bindings are a mapping", "jump Space" },
        { "gamepad:\n  jump: [Circle]", "settings.yaml:2:10: 'Circle' is not a gamepad button", "pad South" },
        { "gamepad:\n  jump: [7]", "settings.yaml:2:10: '7' is not a gamepad button", "pad South" },
        { "window: { x: 10, y: 10, width: 20, height: 20 }", "settings.yaml:1:9: a window of 20x20 at (10, 10) cannot be", "no window" },
        { "window: { x: 10, y: 10 }", "settings.yaml:1:9: the window needs all of x, y, width and height", "no window" },
        { "music volume: [unclosed", "settings.yaml:", "music 1 effects 1" },
        { "- a list\n- of things", "settings.yaml:1:1: the settings are a mapping", "music 1 effects 1" },
        { "music volume: 0.2\nmusic volume: 0.3", "settings.yaml:2:1: 'music volume' is given twice", "music 0.2 effects 1" },
        { "ads consent: yes", "settings.yaml:1:14: the ads consent is unasked, agreed or declined, not 'yes'", "unasked" },
        { "ads consent: Agreed", "settings.yaml:1:14: the ads consent is unasked, agreed or declined, not 'Agreed'", "unasked" },
        { "ads consent: [agreed]", "settings.yaml:1:14: expected unasked, agreed or declined, not a list", "unasked" },
    };

    /// <summary>
    /// Every row must give its error and leave the named setting usable. One bad entry drops the
    /// whole binding list: 'jump: [W, Wobble]' falls back to Space and does not keep W. Values are
    /// matched by exact spelling, so 'Agreed' is refused where 'agreed' is meant.
    /// </summary>
    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_file_gives_a_located_error_and_the_default(string text, string error, string outcome)
    {
        var (s, errors) = Read(text);

        // Only the start of some error has to match, so a row may stop early, as the unclosed list
        // does after the file name, where the parser's place and wording are left open.
        Assert.Contains(errors, e => e.StartsWith(error, StringComparison.Ordinal));
        // The outcome is a small code of its own. Text that starts with music is compared whole,
        // and the other words each pick one check, so a new word in the table needs a case here.
        switch (outcome)
        {
            case var o when o.StartsWith("music", StringComparison.Ordinal):
                Assert.Equal(o, $"music {s.MusicVolume:0.##} effects {s.EffectsVolume:0.##}");
                break;
            // Here window means not fullscreen, the default that 'fullscreen: yes' falls back to.
            case "window": Assert.False(s.Fullscreen); break;
            case "fullscreen": Assert.True(s.Fullscreen); break;
            case "auto": Assert.Equal(OnScreenControlsMode.Auto, s.OnScreenControls); break;
            case "jump Space": Assert.Equal([Key.Space], s.Bindings.KeysOf(GameAction.Jump)); break;
            case "pad South": Assert.Equal([PadButton.South], s.Bindings.ButtonsOf(GameAction.Jump)); break;
            case "no window": Assert.Null(s.Window); break;
            case "unasked": Assert.Equal(AdsConsent.Unasked, s.AdsConsent); break;
        }
    }

    /// <summary>
    /// Values are chosen to be easy to lose: a volume of 0, a window left of the screen's origin at
    /// -40, a declined consent, and an action with no keys.
    /// </summary>
    [Fact]
    public void What_the_game_writes_it_reads_back_the_same_and_cleanly()
    {
        var s = new PlayerSettings { MusicVolume = 0.3f, EffectsVolume = 0f, Fullscreen = true, OnScreenControls = OnScreenControlsMode.Hidden,
            Window = new WindowPlacement(-40, 25, 1600, 900), AdsConsent = AdsConsent.Declined };
        s.Bindings.SetKeys(GameAction.Jump, [Key.W, Key.Up]);
        // An empty list is a choice and has to be written as such. If it were left out, reading
        // would bring back the default keys.
        s.Bindings.SetKeys(GameAction.Back, []);
        s.Bindings.SetButtons(GameAction.Keris, [PadButton.RightShoulder]);

        var (back, errors) = Read(SettingsFile.Write(s));

        Assert.Empty(errors);
        Assert.Equal((0.3f, 0f, true, OnScreenControlsMode.Hidden), (back.MusicVolume, back.EffectsVolume, back.Fullscreen, back.OnScreenControls));
        Assert.Equal(s.Window, back.Window);
        Assert.Equal(AdsConsent.Declined, back.AdsConsent);
        // SameAs compares the bindings as a whole, gamepad buttons included, so Keris on the right
        // shoulder is covered without a check of its own.
        Assert.True(s.Bindings.SameAs(back.Bindings));
        Assert.Empty(back.Bindings.KeysOf(GameAction.Back));
    }

    /// <summary>
    /// A first start has no file, so a missing one is no error. A file with only a comment has no
    /// settings mapping at all and must be just as quiet, unlike a list at the top, which is
    /// refused.
    /// </summary>
    [Fact]
    public void No_file_and_an_empty_file_are_the_defaults_without_a_word()
    {
        using var temp = new TempFolder();
        var errors = new List<string>();
        var missing = SettingsFile.Load(temp.File("settings.yaml"), errors);
        var (empty, emptyErrors) = Read("# nothing yet\n");

        Assert.Empty(errors);
        Assert.Empty(emptyErrors);
        Assert.True(missing.Bindings.SameAs(InputBindings.Defaults()));
        Assert.Equal(1f, empty.MusicVolume);
    }

    [Fact]
    public void A_change_reaches_the_disk_and_the_next_start_reads_it()
    {
        using var temp = new TempFolder();
        // The klono folder is not created here, so saving has to make it before it can write the
        // file.
        var path = Path.Combine(temp.Path, "klono", "settings.yaml");
        var store = SettingsStore.Open(path, new EngineLog());
        store.Current.EffectsVolume = 0.4f;
        store.Current.Bindings.BindKey(GameAction.Jump, 0, Key.W);
        store.MarkChanged();
        // Marking twice before one Flush must do no harm; what is written is the state of Current.
        store.MarkChanged();
        store.Flush();

        var log = new EngineLog();
        var again = SettingsStore.Open(path, log);
        // The second store has its own log, and an empty one shows that the written file parses
        // without complaint.
        Assert.Empty(log.Lines);
        Assert.Equal(0.4f, again.Current.EffectsVolume);
        Assert.Equal([Key.W], again.Current.Bindings.KeysOf(GameAction.Jump));
        // No temporary file may remain beside the settings after the save.
        Assert.False(File.Exists(path + ".tmp"));
    }

    /// <summary>One slip in a player's file: the line skipped, and every other setting as written.</summary>
    public static TheoryData<string, string, string> Slips => new()
    {
        // a name given twice: the first counts
        { "music volume: 0.2\neffects volume: 0.4\nmusic volume: 0.3\nkeys:\n  jump: [W]\n", "3", "music 0.2 effects 0.4 jump W keris A" },
        // an unclosed bracket inside the bindings: only that action keeps its default
        { "music volume: 0.2\nkeys:\n  jump: [W\n  keris: [K]\neffects volume: 0.4\n", "3", "music 0.2 effects 0.4 jump Space keris K" },
        // an unclosed bracket at the top
        { "music volume: [0.2\neffects volume: 0.4\nkeys:\n  jump: [W]\n", "1", "music 1 effects 0.4 jump W keris A" },
        // an action given twice
        { "keys:\n  jump: [W]\n  jump: [Q]\n  keris: [K]\nmusic volume: 0.2\n", "3", "music 0.2 effects 1 jump W keris K" },
        // a line that is no setting at all
        { "music volume: 0.2\njust words\neffects volume: 0.4\n", "2", "music 0.2 effects 0.4 jump Space keris A" },
        // an unknown name
        { "colour: red\nmusic volume: 0.2\nkeys:\n  jump: [W]\n", "1", "music 0.2 effects 1 jump W keris A" },
        // a wrong value
        { "music volume: loud\neffects volume: 0.4\nkeys:\n  keris: [K]\n", "1", "music 1 effects 0.4 jump Space keris K" },
        // a byte that is no character (written as Latin-1 below: ÿ is the byte 0xFF)
        { "music volume: 0.2\nfullscreen: \u00FF\neffects volume: 0.4\n", "2", "music 0.2 effects 0.4 jump Space keris A" },
        // two slips of two kinds
        { "music volume: 0.2\nmusic volume: 0.5\nkeys:\n  jump: [W\neffects volume: 0.4\n", "2, 4", "music 0.2 effects 0.4 jump Space keris A" },
    };

    [Theory]
    [MemberData(nameof(Slips))]
    public void A_slip_keeps_every_other_setting_is_told_by_line_and_the_file_is_never_rewritten(string text, string lines, string kept)
    {
        using var temp = new TempFolder();
        Directory.CreateDirectory(temp.Path);
        var path = temp.File("settings.yaml");
        // Latin-1 writes each character as one byte, so ÿ becomes the lone byte 0xFF, which is not
        // valid UTF-8. Writing the text as UTF-8 would give two valid bytes and lose the case.
        File.WriteAllBytes(path, System.Text.Encoding.Latin1.GetBytes(text));
        // Kept as bytes, since a comparison as text could hide a change in the undecodable byte or
        // the line ends.
        byte[] before = File.ReadAllBytes(path);
        var log = new EngineLog();

        var store = SettingsStore.Open(path, log);
        var s = store.Current;
        string Keys(GameAction a) => string.Join(",", s.Bindings.KeysOf(a));
        // All four settings go into one string, so a slip that spills over into a neighbour shows
        // up in the same check.
        Assert.Equal(kept, $"music {s.MusicVolume:0.##} effects {s.EffectsVolume:0.##} jump {Keys(GameAction.Jump)} keris {Keys(GameAction.Keris)}");

        var skipped = lines.Split(", ");
        foreach (var line in skipped)
            Assert.True(log.Lines.Any(l => l.StartsWith($"error: settings: {path}:{line}:", StringComparison.Ordinal)), string.Join("\n", log.Lines));
        // Together with the loop above this means one error for each listed line and no others; a
        // slip must not set off follow-on errors on the lines after it.
        Assert.Equal(skipped.Length, log.Lines.Count(l => l.StartsWith("error:", StringComparison.Ordinal)));
        // The player's notice is in Indonesian and names the same lines: 'baris 3:' for one,
        // 'baris 2 dan 4:' for two.
        Assert.Contains(skipped.Length == 1 ? $"baris {lines}:" : $"baris {string.Join(" dan ", lines.Split(", "))}:", store.PlayerNotice);

        // The game changes a setting (the window's size, a volume) and closes: the player's text stays as it is.
        store.Current.MusicVolume = 0.9f;
        store.Current.Window = new WindowPlacement(10, 10, 1280, 720);
        // The same calls save the file in the test of a clean one. Here the store has loaded a
        // file with slips, so Flush must leave the disk alone, or the player's skipped lines would
        // be lost.
        store.MarkChanged();
        store.Flush();
        Assert.Equal(before, File.ReadAllBytes(path));
        // The settings file must be the only one in the folder, so neither a temporary file nor a
        // copy was left there.
        Assert.Equal([path], Directory.GetFiles(temp.Path));
    }

    [Fact]
    public void A_broken_file_is_logged_with_its_place_and_the_game_starts_anyway()
    {
        using var temp = new TempFolder();
        Directory.CreateDirectory(temp.Path);
        var path = temp.File("settings.yaml");
        File.WriteAllText(path, "music volume: 0.5\nkeys:\n  jump: [Nope]\n");
        var log = new EngineLog();

        var store = SettingsStore.Open(path, log);

        Assert.Equal(0.5f, store.Current.MusicVolume);
        Assert.Equal([Key.Space], store.Current.Bindings.KeysOf(GameAction.Jump));
        // One fault makes one line, so the log is not filled with further messages about the same
        // binding.
        Assert.Single(log.Lines);
        Assert.StartsWith($"error: settings: {path}:3:10: 'Nope' is not a key", log.Lines[0]);

        // A file that could not be read at all is told as that, not as one line skipped.
        File.WriteAllText(path, "- a list\n- of things\n");
        Assert.StartsWith($"Berkas pengaturan {path} tidak dapat dibaca", SettingsStore.Open(path, new EngineLog()).PlayerNotice);
    }

    /// <summary>
    /// On Linux XDG_CONFIG_HOME counts only when it holds an absolute path; empty or relative, it
    /// gives way to .config under the home folder. On macOS it is not used at all. System,
    /// variables and home are passed in, so every row runs on any machine.
    /// </summary>
    [Theory]
    [InlineData("linux", "/xdg", "/xdg/klono/settings.yaml")]
    [InlineData("linux", "", "/home/k/.config/klono/settings.yaml")]
    [InlineData("linux", "rel", "/home/k/.config/klono/settings.yaml")]
    [InlineData("macos", "/xdg", "/home/k/Library/Application Support/klono/settings.yaml")]
    public void The_file_lives_in_the_platform_configuration_folder(string system, string xdg, string expected) =>
        Assert.Equal(expected, SettingsFile.PathFor(system, n => n == "XDG_CONFIG_HOME" ? xdg : null, "/home/k"));
}
