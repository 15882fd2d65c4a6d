using Klono.Platform;

namespace Klono.Desktop.Host;

/// <summary>The game's view of the desktop program: the render size, quitting and the browser.</summary>
public sealed class DesktopApplication(EngineLog log) : IApplication
{
    /// <summary>The size drawn to, in pixels; the host keeps it current.</summary>
    public int ScreenWidth { get; set; } = 1280;
    public int ScreenHeight { get; set; } = 720;

    public bool QuitRequested { get; private set; }

    public void Quit() => QuitRequested = true;

    public void OpenUrl(string url) => WebAddress.TryOpen(url, log.Write);
}
