namespace Klono.Platform;

/// <summary>What the game may ask of the program around it: the screen, quitting, the browser.</summary>
public interface IApplication
{
    int ScreenWidth { get; }
    int ScreenHeight { get; }
    void Quit();
    /// <summary>Opens an http or https address in the desktop's browser; anything else is refused.</summary>
    void OpenUrl(string url);
}

/// <summary>The application of headless runs: a fixed screen, quitting and browsing only noted.</summary>
public sealed class HeadlessApplication : IApplication
{
    public int ScreenWidth { get; set; } = 1920;
    public int ScreenHeight { get; set; } = 1080;
    public bool QuitRequested { get; private set; }
    public List<string> OpenedUrls { get; } = new();
    public void Quit() => QuitRequested = true;
    public void OpenUrl(string url) => OpenedUrls.Add(url);
}
