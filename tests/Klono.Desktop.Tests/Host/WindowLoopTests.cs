using System.Text.RegularExpressions;
using Klono.Desktop.Tests.Screenshots;
using Klono.Platform;

namespace Klono.Desktop.Tests.Host;

/// <summary>
/// A level's playthrough run in the window (`shot`'s fixed steps and `play --input`'s loop) ends
/// as `sim` ends it: the same coins, the same completion flag, the same frames held for hits.
/// </summary>
public sealed partial class WindowLoopTests : IDisposable
{
    private const int FramesAfterLastInput = 180;
    private static readonly string Content = ContentPaths.DefaultContentDir();
    private readonly string work = Path.Combine(Path.GetTempPath(), "klono-loop-" + Guid.NewGuid().ToString("N"));

    public WindowLoopTests() => Directory.CreateDirectory(work);

    public void Dispose() => Directory.Delete(work, recursive: true);

    [DisplayTheory]
    [InlineData("misi 1.1", "shot")]
    [InlineData("misi 4.1", "shot")]
    // The window's own loop runs at the pace of its fixed steps, so one level is enough here.
    [InlineData("misi 1.1", "play")]
    public void A_playthrough_in_the_window_ends_as_in_sim(string scene, string command)
    {
        var inputFile = Path.Combine(Content, "playthroughs", scene + ".input");
        int frames = InputScript.Load(inputFile).Events.Max(e => e.Frame) + FramesAfterLastInput;
        string flag = "pref:int:" + scene;
        var sim = Simulation.Run(Content, Path.Combine(work, "sim"), scene, frames, InputScript.Load(inputFile), ["pref:int:coin", flag], global::Klono.Desktop.Host.GameComponents.Catalog());
        Assert.Equal(1, sim.Probes[1].Value);
        Assert.True(sim.HeldByHit > 0, "the playthrough lands no heavy hit, so it shows nothing of the pause");

        var data = Path.Combine(work, "window");
        string[] args = command == "shot"
            ? ["shot", "--out", Path.Combine(work, "end.png"), "--size", "640x360"]
            : ["play"];
        var (code, errors) = Klono(data, [.. args, "--scene", scene, "--input", inputFile, "--frames", frames.ToString(), "--verbose"]);
        Assert.True(code == 0, errors);

        var steps = StepsLine().Match(errors);
        Assert.True(steps.Success, errors);
        Assert.Equal(frames, int.Parse(steps.Groups[1].Value));
        Assert.Equal(sim.HeldByHit, int.Parse(steps.Groups[2].Value));
        using var prefs = PreferenceStore.Open(data, new EngineLog());
        Assert.Equal((sim.Probes[0].Value, 1), (prefs.GetInt("coin"), prefs.GetInt(scene)));
    }

    [GeneratedRegex(@"(\d+) frames stepped: (\d+) held for hits")]
    private static partial Regex StepsLine();

    // The player's own settings stay out of it, and are not written.
    private (int Code, string Errors) Klono(string dataDir, string[] args) =>
        ShotRunner.Run([.. args, "--content", Content, "--data-dir", dataDir],
            new Dictionary<string, string?> { ["XDG_CONFIG_HOME"] = Path.Combine(work, "config") }, minutes: 3);
}
