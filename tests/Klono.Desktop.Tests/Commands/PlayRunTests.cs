using Klono.Desktop.Tests.Screenshots;
using Klono.Platform;

namespace Klono.Desktop.Tests.Commands;

/// <summary>`klono play` run as its own process in a window: what the terminal shows, and the files it writes.</summary>
public sealed class PlayRunTests : IDisposable
{
    private readonly string work = Directory.CreateTempSubdirectory("klono-play-").FullName;
    private readonly string content = ContentPaths.FindContentDir(AppContext.BaseDirectory);

    public void Dispose() => Directory.Delete(work, recursive: true);

    // The player's own settings and save server stay out of it.
    private (int Code, string Errors) Play(params string[] args) =>
        ShotRunner.Run(["play", "--content", content, .. args],
            new Dictionary<string, string?> { ["XDG_CONFIG_HOME"] = Path.Combine(work, "config"), ["KLONO_SERVER"] = null });

    [DisplayFact]
    public void A_scripted_run_writes_one_row_a_frame_and_the_terminal_keeps_to_what_matters()
    {
        string times = Path.Combine(work, "times.csv");
        var (code, errors) = Play("--data-dir", Path.Combine(work, "data"), "--frames", "40", "--frame-times", times);
        Assert.True(code == 0, errors);
        var rows = File.ReadAllLines(times);
        Assert.Equal("frame,interval_ms,engine_ms,draw_ms,submit_ms,present_ms", rows[0]);
        Assert.Equal(40, rows.Length - 1);
        Assert.StartsWith("40,", rows[^1]);
        // No commentary of the ad service, no lines of the window or sound libraries.
        Assert.DoesNotContain("Requesting", errors);
        Assert.DoesNotContain("raylib:", errors);
        Assert.DoesNotContain("INFO:", errors);

        // A level opened alone has no ad service; that is no news for the terminal either. A refused server is said once.
        (code, errors) = Play("--data-dir", Path.Combine(work, "data2"), "--scene", "misi 1.1", "--frames", "20", "--server", "http://simpan.example");
        Assert.True(code == 0, errors);
        Assert.DoesNotContain("no ad service", errors);
        Assert.Single(errors.Split('\n'), l => l.Contains("plain http", StringComparison.Ordinal));

        // --verbose shows them all.
        (code, errors) = Play("--data-dir", Path.Combine(work, "data3"), "--frames", "40", "--verbose");
        Assert.True(code == 0, errors);
        Assert.Contains("Requesting", errors);
    }

    [DisplayFact]
    public void A_recording_is_opened_when_the_session_starts_and_holds_it_when_it_ends()
    {
        string record = Path.Combine(work, "session.input");
        var (code, errors) = Play("--data-dir", Path.Combine(work, "data"), "--scene", "menu", "--frames", "10", "--record", record);
        Assert.True(code == 0, errors);
        var text = File.ReadAllText(record);
        Assert.StartsWith("version 2", text.TrimStart('#', ' ').Length > 0 ? text[text.IndexOf("version", StringComparison.Ordinal)..] : text);
        Assert.Contains("--frames 10", text);
    }
}
