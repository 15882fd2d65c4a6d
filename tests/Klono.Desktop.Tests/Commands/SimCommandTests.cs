/*
 * Runs SimCommand in process on the repository's content and checks its exit code, its JSON line
 * of probe values and its error text. Each test instance has its own data folder, where the runs
 * of one test share saved state and rendered sounds. The last test calls only the function that
 * picks the sound cache folder, with made-up environment values.
 */
using System.Text.Json;
using Klono.Desktop.Commands;
using Klono.Platform;

namespace Klono.Desktop.Tests.Commands;

public sealed class SimCommandTests : IDisposable
{
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "klono-simcmd-" + Guid.NewGuid().ToString("N"));
    private readonly string contentDir = ContentPaths.FindContentDir(AppContext.BaseDirectory);

    public void Dispose()
    {
        // Not all tests create the folder, and deleting a missing one would throw.
        if (Directory.Exists(dataDir)) Directory.Delete(dataDir, recursive: true);
    }

    /// <summary>
    /// Output and errors get separate writers, so a test can show that a failure leaves stdout
    /// empty.
    /// </summary>
    private (int Code, string Out, string Err) Sim(string scene, int frames, string? input, params string[] probes)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        int code = SimCommand.Run(contentDir, dataDir, scene, frames, input, probes, output, errors);
        return (code, output.ToString(), errors.ToString());
    }

    [Fact]
    public void The_demo_scene_runs_and_prints_one_json_line()
    {
        var input = Path.Combine(dataDir, "demo.input");
        // The folder is only a name so far, and the input file is written before the command has
        // had a chance to create it.
        Directory.CreateDirectory(dataDir);
        // The click at frame 10 of 20 leaves ten frames for the button to hide the object probed
        // below.
        File.WriteAllText(input, "10 click hide button\n");

        var (code, output, errors) = Sim("demo core", 20, input, "/Macan Kiri:active", "/Macan Kanan:SpriteRenderer.Color", "scene");

        Assert.True(code == 0, errors);
        Assert.Single(output.TrimEnd().Split('\n'));
        var probes = JsonDocument.Parse(output).RootElement.GetProperty("probes");
        Assert.False(probes.GetProperty("/Macan Kiri:active").GetBoolean());
        // A colour is printed as an array of four numbers, while the other two probes give a plain
        // boolean and a string.
        Assert.Equal(4, probes.GetProperty("/Macan Kanan:SpriteRenderer.Color").GetArrayLength());
        Assert.Equal("demo core", probes.GetProperty("scene").GetString());
    }

    [Fact]
    public void Sounds_rendered_once_come_back_from_the_cache_with_the_same_run()
    {
        // A level's start with its sounds: the first run renders them into the data folder's
        // cache, the second reads them back, the third finds one spoilt and renders it again.
        var input = Path.Combine(contentDir, "playthroughs", "misi 1.1.input");
        string[] probes = ["/Player:transform.position", "scene"];
        var first = Sim("misi 1.1", 400, input, probes);
        Assert.True(first.Code == 0, first.Err);
        var clips = Directory.GetFiles(Path.Combine(dataDir, "cache", "sounds"), "*.clip");
        Assert.NotEmpty(clips);

        var second = Sim("misi 1.1", 400, input, probes);
        // Keeps only the first 20 bytes of one cached clip, so the file is still there but cut
        // short. The third run must notice that and not fail or change its result.
        File.WriteAllBytes(clips[0], File.ReadAllBytes(clips[0])[..20]);
        var third = Sim("misi 1.1", 400, input, probes);

        // The whole printed text is compared, so the player's position after 400 frames must not
        // depend on whether sounds were rendered or read back.
        Assert.Equal(first.Out, second.Out);
        Assert.Equal(first.Out, third.Out);
    }

    [Theory]
    [InlineData("no such scene", null, "there is no scene 'no such scene'")]
    [InlineData("demo core", "missing.input", "cannot read the input file")]
    public void A_failure_is_one_message_on_stderr_and_exit_1(string scene, string? input, string message)
    {
        // Nothing in this test writes to the data folder, so 'missing.input' cannot exist there. A
        // null input means a run without a script, which leaves the unknown scene as the only
        // fault.
        var (code, output, errors) = Sim(scene, 5, input is null ? null : Path.Combine(dataDir, input));

        Assert.Equal(1, code);
        Assert.Equal("", output);
        Assert.Contains(message, errors);
        Assert.DoesNotContain("   at ", errors);
    }

    // XDG_CACHE_HOME, HOME, the folder a run without --data-dir keeps rendered sounds in
    [Theory]
    [InlineData("/x/cache", "/home/k", "/x/cache/klono/sounds")]
    [InlineData("relative/cache", "/home/k", "/home/k/.cache/klono/sounds")]
    [InlineData(null, "/home/k", "/home/k/.cache/klono/sounds")]
    [InlineData(null, null, null)]
    [InlineData(null, "relative", null)]
    public void A_run_without_a_data_folder_keeps_sounds_in_the_users_cache_folder(string? xdg, string? home, string? expected)
    {
        // The expected paths follow the XDG layout, so on Windows and macOS the test returns
        // without checking anything.
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return;
        // The lookup is passed in, so the machine's own environment plays no part. Only absolute
        // paths count: 'relative/cache' is passed over for /home/k/.cache, and a relative or
        // missing HOME with no XDG value gives null, meaning no cache folder.
        var folder = SimCommand.SoundCacheFolder(name => name switch { "XDG_CACHE_HOME" => xdg, "HOME" => home, _ => null });
        Assert.Equal(expected, folder);
    }
}
