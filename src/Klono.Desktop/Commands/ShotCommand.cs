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
        if (!File.Exists(Path.Combine(run.ContentDir, "scenes", scene + ".yaml")))
            return run.Fail($"there is no scene '{scene}' ({Path.Combine(run.ContentDir, "scenes", scene + ".yaml")} does not exist)");
        var script = InputScript.Empty;
        if (inputFile is not null)
        {
            try
            {
                script = InputScript.Load(inputFile);
            }
            catch (InputScriptException e)
            {
                foreach (var line in e.Errors) run.Fail(line);
                return 1;
            }
        }
        if (OutputFile.Problem("--out", outFile) is { } badOut) return run.Fail(badOut);
        if (DisplayCheck.Problem(run.Context.Environment) is { } display) return run.Fail(display);

        var terminal = new TerminalLog(run.Errors);
        using var data = run.DataDir is { } given ? DataFolder.Given(given) : DataFolder.Temporary();
        GameHost host;
        try
        {
            // A picture needs no sound: the shot stays silent.
            host = GameHost.Open(new GameHost.Options(run.ContentDir, data.Path, width, height, Offscreen: true, Sound: false, Scene: scene)
            {
                Scripted = true,
                Verbose = run.Verbose,
                LogSink = terminal.Write,
            });
        }
        catch (InvalidOperationException e)
        {
            return run.Fail(e.Message);
        }
        try
        {
            using (host)
            {
                try
                {
                    script.PutStartSave(host.Engine.Prefs, data.Path);
                }
                catch (InputScriptException e)
                {
                    foreach (var line in e.Errors) run.Fail(line);
                    return 1;
                }
                if (!host.LoadScene()) return run.Fail($"scene '{scene}' could not be loaded (see the lines above)");
                using (var progress = FrameProgress.ForTerminal(run.Name, frames))
                {
                    var stepper = new FrameStepper(host.Engine, script);
                    for (int frame = 0; frame < frames; frame++)
                    {
                        host.StepFixed(stepper);
                        progress.Frame(frame);
                    }
                    if (run.Verbose) terminal.Write(GameHost.StepsLine(stepper));
                }
                if (frames == 0) host.DrawOffscreen();
                if (!host.SavePng(outFile)) return run.Fail($"could not write {outFile}");
            }
        }
        finally
        {
            terminal.Flush();
        }
        return 0;
    }
}
