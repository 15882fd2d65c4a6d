namespace Klono.Platform;

/// <summary>The platform's per-user folders, each holding the game's own folder "klono".</summary>
internal static class UserFolders
{
    /// <summary>"windows", "macos" or "linux": the folder rule this machine goes by.</summary>
    public static string ThisSystem => OperatingSystem.IsWindows() ? "windows" : OperatingSystem.IsMacOS() ? "macos" : "linux";

    public static string Home => Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);

    /// <summary>
    /// The game's folder under one system's per-user folder: %APPDATA%\klono on Windows,
    /// ~/Library/Application Support/klono on macOS, and on Linux $XDG-VARIABLE/klono, else the
    /// XDG default under the home folder.
    /// </summary>
    public static string KlonoFolder(string system, Func<string, string?> environment, string home, string xdgVariable, string[] xdgDefault)
    {
        switch (system)
        {
            case "windows":
                var appData = environment("APPDATA");
                return Path.Combine(string.IsNullOrEmpty(appData) ? Path.Combine(home, "AppData", "Roaming") : appData, "klono");
            case "macos":
                return Path.Combine(home, "Library", "Application Support", "klono");
            default:
                var xdg = environment(xdgVariable);
                // The XDG rules ignore a relative value.
                var root = string.IsNullOrEmpty(xdg) || !Path.IsPathRooted(xdg) ? Path.Combine([home, .. xdgDefault]) : xdg;
                return Path.Combine(root, "klono");
        }
    }
}
