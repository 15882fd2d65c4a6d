using Klono.Desktop.Host;
using Klono.Platform;

namespace Klono.Desktop.Commands;

public static class ShotCommand
{
    /// <summary>Runs a scene in a window for some frames and saves what it shows as a PNG.</summary>
    public static int Run(string contentDir, string dataDir, string scene, int frames, string outFile, int width, int height, string? inputFile)
    {
        if (frames < 0)
        {
            Console.Error.WriteLine("klono shot: --frames must be 0 or more");
            return 1;
        }
        var script = InputScript.Empty;
        if (inputFile is not null)
        {
            try
            {
                script = InputScript.Load(inputFile);
            }
            catch (InputScriptException e)
            {
                foreach (var line in e.Errors) Console.Error.WriteLine(line);
                return 1;
            }
        }

        GameHost host;
        try
        {
            // A picture needs no sound: the shot stays silent.
            host = GameHost.Open(new GameHost.Options(contentDir, dataDir, width, height, Offscreen: true, Sound: false, Scene: scene));
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine($"klono shot: {e.Message}");
            return 1;
        }
        using (host)
        {
            if (!host.LoadScene()) return 1;
            for (int frame = 0; frame < frames; frame++)
            {
                script.Apply(host.Engine, frame);
                host.StepFixed();
            }
            if (frames == 0) host.DrawOffscreen();
            if (!host.SavePng(outFile))
            {
                Console.Error.WriteLine($"klono shot: could not write {outFile}");
                return 1;
            }
        }
        return 0;
    }
}
