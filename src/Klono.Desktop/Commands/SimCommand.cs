using Klono.Platform;

namespace Klono.Desktop.Commands;

public static class SimCommand
{
    /// <summary>Runs a scene headless and prints the JSON result; returns the exit code.</summary>
    public static int Run(string contentDir, string dataDir, string scene, int frames, string? inputFile, IReadOnlyList<string> probes) =>
        Run(contentDir, dataDir, scene, frames, inputFile, probes, Console.Out, Console.Error);

    public static int Run(string contentDir, string dataDir, string scene, int frames, string? inputFile, IReadOnlyList<string> probes,
        TextWriter output, TextWriter errors)
    {
        try
        {
            var input = inputFile is null ? null : InputScript.Load(inputFile);
            var result = Simulation.Run(contentDir, dataDir, scene, frames, input, probes);
            output.WriteLine(result.ToJson());
            return 0;
        }
        catch (InputScriptException e)
        {
            foreach (var line in e.Errors) errors.WriteLine(line);
            return 1;
        }
        catch (SimulationException e)
        {
            foreach (var line in e.Errors) errors.WriteLine(line);
            return 1;
        }
        catch (Exception e)
        {
            // A fault of the engine itself; still one line, no stack trace.
            errors.WriteLine($"klono sim: {e.GetType().Name}: {e.Message}");
            return 1;
        }
    }
}
