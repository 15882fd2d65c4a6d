/*
 * Writes damaged bytes to a temporary settings file, loads them with SettingsFile.Load, and judges
 * both the reported errors and the PlayerSettings returned. The fuzz test draws its inputs from a
 * seeded Mutator, checks them with Located and Unusable, then writes the settings out and parses
 * them again. The theory runs the fixed files of Hostile against an expected message, default
 * values and an allocation ceiling.
 */
using System.Text;
using System.Text.RegularExpressions;

namespace Klono.Platform.Tests.Fuzz;

/// <summary>
/// The player's settings file on seeded mutations of files the game writes: every fault is a
/// located line and the settings stay usable (volumes 0 to 1, a window that can be, bindings within
/// their limit), and what is read back writes out as a file that reads again without a fault.
/// KLONO_FUZZ_ROUNDS=N runs more.
/// </summary>
public class SettingsFileFuzzTests
{
    /// <summary>
    /// The greedy prefix admits any folder path, so "/tmp/a/settings.yaml:2:32: " matches, while an
    /// error lacking line or column does not.
    /// </summary>
    private static readonly Regex Located = new(@"^.*settings\.yaml:\d+:\d+: ", RegexOptions.Compiled);

    [Fact]
    public void Damaged_settings_files_are_located_errors_and_usable_settings()
    {
        // Unset, unparsable, zero or negative all mean one round of 1500 inputs; 4 gives 6000.
        int rounds = int.TryParse(Environment.GetEnvironmentVariable("KLONO_FUZZ_ROUNDS"), out int n) && n > 0 ? n : 1;
        int seed = int.TryParse(Environment.GetEnvironmentVariable("KLONO_FUZZ_SEED"), out int s) ? s : 0;
        var changed = new PlayerSettings
        {
            MusicVolume = 0.3f, EffectsVolume = 0f, Fullscreen = true, OnScreenControls = OnScreenControlsMode.Hidden,
            ScreenShake = false, SaveServer = "http://127.0.0.1:5080/", NetworkProbe = "http://127.0.0.1:5080/health",
            Window = new WindowPlacement(-20, 40, 1280, 720),
        };
        changed.Ads["network"] = "offline";
        changed.Ads["loadDelay"] = "2.5";
        var corpus = new[] { SettingsFile.Write(new PlayerSettings()), SettingsFile.Write(changed) }.Select(Encoding.UTF8.GetBytes).ToList();
        // With KLONO_FUZZ_SEED unset the mutator's seed is 23, and with 1 it is 7942, so a plain
        // run repeats the same inputs.
        var mutator = new Mutator(seed * 7919 + 23, corpus);

        using var temp = new Storage.TempFolder();
        Directory.CreateDirectory(temp.Path);
        string path = temp.File(SettingsFile.FileName);
        var crashes = new List<string>();
        // Five failures end the loop early, which keeps the final message readable.
        for (int i = 0; i < 1500 * rounds && crashes.Count < 5; i++)
        {
            var body = mutator.Next();
            try
            {
                File.WriteAllBytes(path, body);
                var errors = new List<string>();
                var read = SettingsFile.Load(path, errors);
                // Errors are expected from damaged input; only one without a place is a fault. The
                // values are judged once every error has passed.
                string? fault = errors.FirstOrDefault(e => !Located.IsMatch(e))?.Insert(0, "an error without its place: ")
                    ?? Unusable(read);
                if (fault is null)
                {
                    // What was read must survive the game's own write of it.
                    var again = new List<string>();
                    var back = SettingsFile.Parse(SettingsFile.Write(read), SettingsFile.FileName, again);
                    if (again.Count > 0) fault = "its rewrite does not read back: " + again[0];
                    else if (SettingsFile.Write(back) != SettingsFile.Write(read)) fault = "its rewrite reads back different";
                }
                if (fault is not null) crashes.Add($"input {i}: {Convert.ToBase64String(body)}: {fault}");
            }
            catch (Exception e)
            {
                // The Base64 text holds the exact bytes, so a failing input can be replayed
                // without rerunning the mutator.
                crashes.Add($"input {i}: {Convert.ToBase64String(body)}: {e.GetType().Name}: {e.Message}");
            }
        }
        Assert.True(crashes.Count == 0, string.Join("\n", crashes));
    }

    /// <summary>
    /// Returns the first broken limit as text, or null when the settings are usable.
    /// </summary>
    private static string? Unusable(PlayerSettings s)
    {
        // Negating the range pattern also catches NaN, which fails both comparisons.
        if (s.MusicVolume is not (>= 0f and <= 1f) || s.EffectsVolume is not (>= 0f and <= 1f)) return $"volumes {s.MusicVolume}, {s.EffectsVolume}";
        // No window is acceptable; 320 × 180 and 16384 are themselves allowed, and position is not
        // judged.
        if (s.Window is { } w && (w.Width < 320 || w.Height < 180 || w.Width > 16384 || w.Height > 16384)) return $"window {w}";
        // Keys and buttons are counted apart, so an action may reach the limit in both.
        foreach (var action in GameActions.All)
            if (s.Bindings.KeysOf(action).Count > InputBindings.MaxPerAction || s.Bindings.ButtonsOf(action).Count > InputBindings.MaxPerAction)
                return $"too many bindings for {action}";
        return null;
    }

    /// <summary>Hostile settings files: each a located error, the defaults, and a bounded heap.</summary>
    public static TheoryData<string, byte[], string> Hostile() => new()
    {
        // Once read with a silent replacement character: an address could change without a word. Now
        // its line is skipped (the other lines are kept: see the settings file's table of slips).
        { "a byte that is no UTF-8", [.. "fullscreen: true\nsave server: \"http://127.0.0.1:"u8, 0xC3, 0x28, .. "\"\n"u8], "settings.yaml:2:32: the file is not UTF-8 text" },
        { "larger than the limit", Encoding.UTF8.GetBytes("# " + new string('x', 70_000) + "\n"), "settings.yaml:1:1: the settings file is larger than 64 KB" },
        { "deep nesting", Encoding.UTF8.GetBytes("ads: " + new string('[', 5_000)), "nesting deeper than 64 levels" },
        { "an alias bomb", Encoding.UTF8.GetBytes("a: &a [x, x, x, x, x, x, x, x, x, x]\nb: &b [*a, *a, *a, *a, *a, *a, *a, *a, *a, *a]\nc: &c [*b, *b, *b, *b, *b, *b, *b, *b, *b, *b]\nd: &d [*c, *c, *c, *c, *c, *c, *c, *c, *c, *c]\ne: &e [*d, *d, *d, *d, *d, *d, *d, *d, *d, *d]\nf: [*e, *e, *e, *e, *e, *e, *e, *e, *e, *e]\n"), "settings.yaml:" },
        { "a volume beyond a float", Encoding.UTF8.GetBytes("music volume: 1e39\n"), "settings.yaml:1:15: a volume is a number from 0 to 1, not '1e39'" },
        { "a window of a whole number too large", Encoding.UTF8.GetBytes("window: { x: 0, y: 0, width: 99999999999, height: 720 }\n"), "settings.yaml:1:30: width is a whole number, not '99999999999'" },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_hostile_settings_file_is_a_located_error_and_the_defaults(string what, byte[] file, string expected)
    {
        _ = what;
        using var temp = new Storage.TempFolder();
        Directory.CreateDirectory(temp.Path);
        string path = temp.File(SettingsFile.FileName);
        File.WriteAllBytes(path, file);

        // Counts all bytes this thread allocates, even those already collected; starting after the
        // file is written leaves the test's own setup out.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var errors = new List<string>();
        var read = SettingsFile.Load(path, errors);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // One and the same error must carry both the expected text and a place.
        Assert.Contains(errors, e => e.Contains(expected) && Located.IsMatch(e));
        Assert.Equal(PlayerSettings.DefaultVolume, read.MusicVolume);
        // Null here shows that the address with the broken byte was dropped whole, not kept in
        // part.
        Assert.Null(read.SaveServer);
        Assert.Null(read.Window);
        // Fully expanded, the alias case would hold 10 × 10 × 10 × 10 × 10 × 10, a million values.
        Assert.True(allocated < 64L * 1024 * 1024, $"{allocated / (1024 * 1024)} MB allocated");
    }
}
