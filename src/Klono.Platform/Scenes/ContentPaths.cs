namespace Klono.Platform;

/// <summary>Where the game's content and the player's data live when the command line doesn't say.</summary>
public static class ContentPaths
{
    /// <summary>
    /// The repository's content/ folder, found by walking up from the program to a folder with
    /// content/scenes in it; else content/ next to the program (an installed game).
    /// </summary>
    public static string DefaultContentDir() => FindContentDir(AppContext.BaseDirectory);

    public static string FindContentDir(string start)
    {
        for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(Path.Combine(candidate, "scenes"))) return candidate;
        }
        return Path.Combine(start, "content");
    }

    /// <summary>
    /// The platform's folder for the player's data: $XDG_DATA_HOME/klono (else
    /// ~/.local/share/klono) on Linux, %APPDATA%\klono on Windows, ~/Library/Application
    /// Support/klono on macOS.
    /// </summary>
    public static string DefaultDataDir() => DataDirFor(UserFolders.ThisSystem, Environment.GetEnvironmentVariable, UserFolders.Home);

    /// <summary>The data-folder rule for one system, with the environment given (for tests).</summary>
    public static string DataDirFor(string system, Func<string, string?> environment, string home) =>
        UserFolders.KlonoFolder(system, environment, home, "XDG_DATA_HOME", [".local", "share"]);
}
