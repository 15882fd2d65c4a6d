/*
 * Takes a picture of a scene by opening a hidden window, stepping the engine a fixed number of
 * frames and writing the off-screen target to a PNG. Run checks the arguments and the display
 * first, so a bad one ends the command before a data folder or window exists. It then owns the
 * data folder, host and log, while Shoot loads, steps and saves.
 */
using Klono.Desktop.Host;
using Klono.Platform;

namespace Klono.Desktop.Commands;

public static class ShotCommand
{
    /// <summary>Runs a scene in a window for some frames and saves what it shows as a PNG.</summary>
    public static int Run(CommandRun run, string scene, int frames, string outFile, int width, int height, string? inputFile)
    {
        if (run.ContentProblem() is { } missing) return run.Fail(missing);
        if (frames < 0) return run.Fail("--frames must be 0 or more");
        if (run.SceneProblem(scene) is { } noScene) return run.Fail(noScene);
        if (!InputFileOption.TryLoad(run, inputFile, out var input)) return 1;
        var script = input ?? InputScript.Empty;
        if (OutputFile.Problem("--out", outFile) is { } badOut) return run.Fail(badOut);
        if (DisplayCheck.Problem(run.Context.Environment) is { } display) return run.Fail(display);

        var terminal = new TerminalLog(run.Errors);
        using var data = run.DataDir is { } given ? DataFolder.Given(given) : DataFolder.Temporary();
        // A picture needs no sound: the shot stays silent.
        var options = new GameHost.Options(run.ContentDir, data.Path, width, height, Offscreen: true, Sound: false, Scene: scene)
        {
            Scripted = true,
            Verbose = run.Verbose,
            LogSink = terminal.Write,
        };
        // Try has already reported why the window failed, so only the exit code is left to give.
        if (WindowOpen.Try(run, options) is not { } host) return 1;
        try
        {
            // The host closes before the data folder, because its disposal still finishes writing
            // the saved game there.
            using (host) return Shoot(run, host, script, data.Path, scene, frames, outFile, terminal);
        }
        finally
        {
            // Closing the host can still log held-back repeats, so the flush comes after it.
            terminal.Flush();
        }
    }

    /// <summary>The scene stepped for its frames in the open window and its last frame saved; the exit code.</summary>
    private static int Shoot(CommandRun run, GameHost host, InputScript script, string dataDir, string scene, int frames, string outFile,
        TerminalLog terminal)
    {
        // The script's starting save goes into the preferences before the scene loads, so the
        // scene starts with it in place.
        if (!InputFileOption.TryPutStartSave(run, script, host.Engine.Prefs, dataDir)) return 1;
        if (!host.LoadScene()) return run.Fail($"scene '{scene}' could not be loaded (see the lines above)");
        using (var progress = FrameProgress.ForTerminal(run.Name, frames))
        {
            var stepper = new FrameStepper(host.Engine, script);
            for (int frame = 0; frame < frames; frame++)
            {
                // Each step is 1/60 s and redraws the target, so 90 frames leave the picture at
                // 1.5 s of game time.
                host.StepFixed(stepper);
                progress.Frame(frame);
            }
            if (run.Verbose) terminal.Write(GameHost.StepsLine(stepper));
        }
        // With no steps nothing has been drawn yet, so the scene is drawn once as loaded.
        if (frames == 0) host.DrawOffscreen();
        if (!host.SavePng(outFile)) return run.Fail($"could not write {outFile}");
        return 0;
    }
}
