/*
 * Follows the assists, above all the game speed, from the settings file to the engine clock, the
 * simulation and recorded input. Read parses text as settings.yaml and returns the settings
 * together with the errors, so that a test can check both. The simulation test alone writes a
 * scene and uses dataDir; Dispose clears both folders.
 */
using System.Numerics;
using Klono.Platform.Tests.Scenes;
using Klono.Platform.Tests.Sim;

namespace Klono.Platform.Tests.Settings;

/// <summary>The assists in the settings file and on the clock.</summary>
public sealed class AssistSettingsTests : IDisposable
{
    private readonly ContentFolder content = new();
    /// <summary>
    /// Only a path at this point. The folder may never come to exist, which is why Dispose looks
    /// before deleting. The fresh Guid keeps test instances out of each other's data.
    /// </summary>
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "klono-assist-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        content.Dispose();
        if (Directory.Exists(dataDir)) Directory.Delete(dataDir, recursive: true);
    }

    private static (PlayerSettings Settings, List<string> Errors) Read(string text)
    {
        var errors = new List<string>();
        return (SettingsFile.Parse(text, "settings.yaml", errors), errors);
    }

    [Fact]
    public void The_assists_are_written_and_read_back_and_are_off_by_default()
    {
        var defaults = new PlayerSettings();
        Assert.Equal((100, false, false, false, 1f), (defaults.GameSpeedPercent, defaults.NoDamage, defaults.BigText, defaults.Outlines, defaults.TextScale));

        // Each assist differs from its default, so a value lost in writing or reading would show.
        // The music volume goes along to show that ordinary settings survive beside them.
        var s = new PlayerSettings { GameSpeedPercent = 60, NoDamage = true, BigText = true, Outlines = true, MusicVolume = 0.4f };
        var (back, errors) = Read(SettingsFile.Write(s));

        Assert.Empty(errors);
        Assert.Equal((60, true, true, true, 0.4f), (back.GameSpeedPercent, back.NoDamage, back.BigText, back.Outlines, back.MusicVolume));
        // TextScale follows from BigText: 1 when it is off, 1.25 when it is on.
        Assert.Equal(1.25f, back.TextScale);
        var copy = back.Clone();
        Assert.Equal((60, true, true, true), (copy.GameSpeedPercent, copy.NoDamage, copy.BigText, copy.Outlines));
    }

    /// <summary>
    /// Only 100, 80 and 60 are accepted, with or without a percent sign. Errors give line and
    /// column of the value: in 'game speed: 70' the value starts at column 13. In the last row the
    /// bad first line does not stop the second from being read.
    /// </summary>
    [Theory]
    [InlineData("game speed: 80", 80, null)]
    [InlineData("game speed: 60%", 60, null)]
    [InlineData("game speed: 70", 100, "settings.yaml:1:13: the game speed is 100, 80, 60 (percent), not '70'")]
    [InlineData("game speed: 0", 100, "settings.yaml:1:13: the game speed is")]
    [InlineData("game speed: -60", 100, "settings.yaml:1:13: the game speed is")]
    [InlineData("game speed: fast", 100, "settings.yaml:1:13: the game speed is")]
    [InlineData("no damage: yes\ngame speed: 80", 80, "settings.yaml:1:12: expected true or false, not 'yes'")]
    public void A_wrong_assist_value_is_located_and_keeps_its_default(string text, int speed, string? error)
    {
        var (s, errors) = Read(text);

        Assert.Equal(speed, s.GameSpeedPercent);
        Assert.False(s.NoDamage);
        if (error is null) Assert.Empty(errors);
        else Assert.Contains(errors, e => e.StartsWith(error, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(100, 1.0)]
    [InlineData(80, 0.8)]
    [InlineData(60, 0.6)]
    public void Game_time_runs_at_the_chosen_speed_and_real_time_does_not(int percent, double gameSeconds)
    {
        var engine = new Engine(new CodeSceneSource());
        engine.Settings.Current.GameSpeedPercent = percent;

        // Sixty frames of 1/60 s make one real second, so the game clock should read the
        // percentage as a fraction, such as 0.8 at 80.
        for (int i = 0; i < 60; i++) engine.Frame(1f / 60f);

        Assert.Equal(gameSeconds, engine.Time.TimeSinceStart, 4);
        Assert.Equal(1.0, engine.Time.RealTimeSinceStart, 4);
        Assert.Equal(1f / 60f, engine.Time.UnscaledDeltaTime, 5);
        // The game's own time scale keeps what the game set: a pause still stops the clock.
        Assert.Equal(1f, engine.Time.TimeScale);
        // The assist and TimeScale act together: with TimeScale at 0 one more frame must add
        // nothing to game time, whatever the percentage.
        engine.Time.TimeScale = 0;
        engine.Frame(1f / 60f);
        Assert.Equal(gameSeconds, engine.Time.TimeSinceStart, 4);
    }

    /// <summary>
    /// 60 steps at 60 % and 36 steps at full speed both come to 0.6 s of game time. At speed 1 the
    /// player therefore ends at x = 0.6 in both runs.
    /// </summary>
    [Fact]
    public void Sim_at_60_percent_moves_the_world_as_far_in_a_second_as_100_percent_in_0_6_seconds()
    {
        content.Write("scenes/run.yaml", """
            objects:
              - name: Player
                components:
                  - SimRecorder: { speed: 1 }
              - name: Crate
                position: [0, 10]
                components:
                  - Body: {}
                  - BoxCollider: { Size: [1, 1] }
            """);
        var catalog = ComponentCatalog.WithPlatform(typeof(SimRecorder));
        string[] probes = ["/Player:transform.position", "/Crate:transform.position"];
        // Probe results come back in the order of the probes array: 0 is the player, 1 the crate.
        Vector3 At(SimulationResult r, int i) => (Vector3)r.Probes[i].Value!;

        var slow = Simulation.Run(content.Path, dataDir, "run", 60, null, probes, catalog, settings: new PlayerSettings { GameSpeedPercent = 60 });
        var normal = Simulation.Run(content.Path, dataDir, "run", 36, null, probes, catalog);
        // A recording made at 60 % says so at its top, and its replay plays at 60 % too.
        var recorded = InputScript.Parse(InputScript.StartLines(new Dictionary<string, object>(), new PlayerSettings { GameSpeedPercent = 60 }), "played.input");
        // No settings are passed here, so the 60 % can only come from the script's assist lines.
        // The replay gets a data folder of its own, apart from the first run's.
        var replayed = Simulation.Run(content.Path, Path.Combine(dataDir, "replay"), "run", 60, recorded, probes, catalog);
        Assert.Equal(At(slow, 0).X, At(replayed, 0).X, 4);

        Assert.Equal(0.6f, At(slow, 0).X, 4);
        Assert.Equal(At(normal, 0).X, At(slow, 0).X, 4);
        // Physics too: the falling crate has fallen as far as in 0.6 s at full speed.
        Assert.True(At(slow, 1).Y < 9.5f, "the crate did not fall");
        // Compared to three decimals where the player gets four: the falling crate takes 60 small
        // steps in one run and 36 larger ones in the other.
        Assert.Equal(At(normal, 1).Y, At(slow, 1).Y, 3);
    }

    [Theory]
    [InlineData("version 2\nassist game speed: 80\nassist no damage: true\n0 hold Right\n", 80, true, null)]
    [InlineData("version 2\nassist game speed: 70\n", 100, false, "played.input:2:")]
    [InlineData("version 2\nassist flying: true\n", 100, false, "played.input:2: expected 'assist NAME: VALUE'")]
    [InlineData("version 2\n0 hold Right\nassist no damage: true\n", 100, false, "played.input:3: 'assist' lines")]
    public void An_input_file_carries_the_assists_it_was_played_with(string text, int speed, bool noDamage, string? error)
    {
        if (error is null)
        {
            var script = InputScript.Parse(text, "played.input");
            Assert.Equal((speed, noDamage), (script.Assists!.GameSpeedPercent, script.Assists.NoDamage));
            return;
        }
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse(text, "played.input"));
        // The expected text must open the first error, so no other complaint may come before it.
        Assert.StartsWith(error, e.Errors[0]);
    }
}
