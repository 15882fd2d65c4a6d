using System.Diagnostics;
using System.Runtime.InteropServices;
using Klono.Platform;

namespace Klono.Desktop.Tests.Screenshots;

/// <summary>
/// Quitting is safe at any moment: a window closed on its first frames, while its first scene is
/// still being built or while art is still being rasterised on workers ends the process cleanly.
/// Each run starts on an empty data folder, so no art comes from the raster cache and the
/// workers are busiest when the window goes.
/// </summary>
public sealed class QuitTests : IDisposable
{
    private readonly string work = Path.Combine(Path.GetTempPath(), "klono-quit-" + Guid.NewGuid().ToString("N"));
    private readonly string content = ContentPaths.FindContentDir(AppContext.BaseDirectory);

    public QuitTests() => Directory.CreateDirectory(work);

    public void Dispose() => Directory.Delete(work, recursive: true);

    [DisplayTheory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(5)]
    public void A_window_closed_on_an_early_frame_exits_cleanly(int frames)
    {
        for (int run = 0; run < 4; run++)
        {
            var (code, errors) = Play(run, "--scene", "misi 1.1", "--frames", frames.ToString());
            Assert.True(code == 0, $"run {run} closing after frame {frames} exited {code}: {errors}");
        }
    }

    [DisplayTheory]
    [InlineData(0)]
    [InlineData(150)]
    [InlineData(400)]
    public void An_interrupt_while_the_game_starts_or_a_level_loads_exits_cleanly(int afterMs)
    {
        // The first line the game writes comes from opening the window: the scene is built after it.
        var (code, errors) = Play(0, afterFirstLine: process =>
        {
            Thread.Sleep(afterMs);
            Interrupt(process.Id);
        }, "--scene", "misi 3.4");
        Assert.True(code == 0, $"interrupted {afterMs} ms after its first line, exited {code}: {errors}");
    }

    private (int Code, string Errors) Play(int run, params string[] args) => Play(run, null, args);

    private (int Code, string Errors) Play(int run, Action<Process>? afterFirstLine, params string[] args)
    {
        var data = Path.Combine(work, "data-" + run + "-" + Guid.NewGuid().ToString("N")[..8]);
        // The window's place is written to the settings file on quitting: a folder of the test's own.
        return ShotRunner.Run(["play", "--content", content, "--data-dir", data, .. args],
            new Dictionary<string, string?> { ["XDG_CONFIG_HOME"] = Path.Combine(work, "config") }, afterFirstLine);
    }

    private static void Interrupt(int pid)
    {
        if (kill(pid, 2) != 0) throw new InvalidOperationException($"could not interrupt process {pid}: errno {Marshal.GetLastPInvokeError()}");
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);
}
