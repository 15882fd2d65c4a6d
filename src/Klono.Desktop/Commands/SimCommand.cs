using Klono.Desktop.Audio;
using Klono.Desktop.Host;
using Klono.Platform;

namespace Klono.Desktop.Commands;

public static class SimCommand
{
    /// <summary>Runs a scene headless and prints the JSON result; returns the exit code.</summary>
    public static int Run(CommandRun run, string scene, int frames, string? inputFile, IReadOnlyList<string> probes)
    {
        if (run.ContentProblem() is { } missing) return run.Fail(missing);
        try
        {
            var input = inputFile is null ? null : InputScript.Load(inputFile);
            using var data = run.DataDir is { } given ? DataFolder.Given(given) : DataFolder.Temporary();
            using var progress = FrameProgress.ForTerminal(run.Name, frames);
            // Sounds rendered once are read back from the cache `play` keeps in a data folder given
            // with --data-dir, rather than synthesised on every run; a trial run without one leaves
            // the player's own folder alone and keeps them in the user's cache folder instead.
            var sounds = run.DataDir is { } home ? (Path.IsPathRooted(home) ? Path.Combine(home, "cache", "sounds") : null)
                : SoundCacheFolder(run.Context.Environment);
            var result = Simulation.Run(run.ContentDir, data.Path, scene, frames, input, probes, GameComponents.Catalog(), progress.Frame,
                prepareAssets: sounds is null ? null : assets => ClipCache.Install(assets, sounds));
            run.Output.WriteLine(result.ToJson());
            return 0;
        }
        catch (InputScriptException e)
        {
            return run.FailEach(e.Errors);
        }
        catch (SimulationException e)
        {
            return run.FailEach(e.Errors);
        }
    }

    /// <summary>
    /// Where a run without a data folder keeps rendered sounds: the system's folder for caches
    /// ($XDG_CACHE_HOME/klono/sounds, else ~/.cache/klono/sounds on Linux), or none without a home.
    /// </summary>
    internal static string? SoundCacheFolder(Func<string, string?> environment)
    {
        string root;
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
            root = Environment.GetFolderPath(OperatingSystem.IsWindows() ? Environment.SpecialFolder.LocalApplicationData : Environment.SpecialFolder.InternetCache);
        else
        {
            var xdg = environment("XDG_CACHE_HOME");
            var home = environment("HOME");
            // The XDG rules ignore a relative XDG_CACHE_HOME.
            root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg
                : !string.IsNullOrEmpty(home) && Path.IsPathRooted(home) ? Path.Combine(home, ".cache") : "";
        }
        return Path.IsPathRooted(root) ? Path.Combine(root, "klono", "sounds") : null;
    }

    /// <summary>For tests: the run with its writers and folders given.</summary>
    public static int Run(string contentDir, string dataDir, string scene, int frames, string? inputFile, IReadOnlyList<string> probes,
        TextWriter output, TextWriter errors) =>
        Run(new CommandRun("klono sim", contentDir, dataDir, false, new CommandContext(output, errors, Environment.GetEnvironmentVariable)),
            scene, frames, inputFile, probes);
}
