using Klono.Platform;
using Klono.Desktop.Host;

namespace Klono.Desktop.Commands;

public static class PlayCommand
{
    /// <summary>Plays in a window from the first scene or the one named; returns the exit code.</summary>
    public static int Run(string contentDir, string dataDir, string? scene, bool fullscreen) =>
        Run(contentDir, dataDir, scene, fullscreen, null, null, null);

    /// <summary>
    /// Plays, optionally scripted for measuring frame pacing: input from a file besides the devices,
    /// an end by itself after <paramref name="frames"/> frames, and each frame's timings written to
    /// <paramref name="frameTimesFile"/>.
    /// </summary>
    public static int Run(string contentDir, string dataDir, string? scene, bool fullscreen, string? inputFile, int? frames, string? frameTimesFile)
    {
        if (frames is < 0)
        {
            Console.Error.WriteLine("klono play: --frames must be 0 or more");
            return 1;
        }
        InputScript? input = null;
        if (inputFile is not null)
        {
            try
            {
                input = InputScript.Load(inputFile);
            }
            catch (InputScriptException e)
            {
                foreach (var line in e.Errors) Console.Error.WriteLine(line);
                return 1;
            }
        }
        var times = frameTimesFile is null ? null : new FrameTimes();
        var script = input is null && frames is null && times is null ? null : new GameHost.Script(input, frames, times);

        GameHost host;
        try
        {
            host = GameHost.Open(new GameHost.Options(contentDir, dataDir, Fullscreen: fullscreen, Scene: scene));
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine($"klono play: {e.Message}");
            return 1;
        }
        using (host)
        {
            if (!host.LoadScene()) return 1;
            host.RunWindow(script);
        }
        if (times is not null && frameTimesFile is not null) times.Write(frameTimesFile);
        return 0;
    }
}
