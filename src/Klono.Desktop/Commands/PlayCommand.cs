using Klono.Desktop.Host;
using Klono.Desktop.Online;

namespace Klono.Desktop.Commands;

public static class PlayCommand
{
    /// <summary>Plays in a window from the first scene or the one named; returns the exit code.</summary>
    public static int Run(string contentDir, string dataDir, string? scene, bool fullscreen, bool noShake = false, string? server = null)
    {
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
        using (host.Engine.Online = DesktopOnline.Create(dataDir, host.Log, server))
        {
            host.Renderer.World.ShakeEnabled = !noShake;
            if (!host.LoadScene()) return 1;
            host.RunWindow();
        }
        return 0;
    }
}
