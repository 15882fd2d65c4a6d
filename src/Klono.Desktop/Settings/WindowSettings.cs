using Klono.Platform;
using Raylib_cs;

namespace Klono.Desktop.Settings;

/// <summary>
/// The window's side of the player's settings: fullscreen follows the setting (F11 flips it), and
/// the window opens where and as large as it was last closed, if that is still on a screen.
/// </summary>
public sealed partial class WindowSettings
{
    private WindowPlacement? windowed;
    private bool? fullscreenOnDisk;
    private bool? seenFullscreen;

    /// <summary>Fullscreen was asked for on the command line: at the end the file gets back the player's own choice.</summary>
    public void ForThisSessionOnly(bool playersFullscreen) => fullscreenOnDisk = playersFullscreen;

    /// <summary>The size to open at: the remembered one, else the one asked for.</summary>
    public static (int Width, int Height) OpeningSize(PlayerSettings settings, int width, int height) =>
        settings.Window is { } w ? (w.Width, w.Height) : (width, height);

    /// <summary>
    /// The remembered size as the game writes it in the settings file, read off its line without
    /// parsing the file, so the window can be asked for while the settings are still being read;
    /// null when the line is not there as written (the parsed settings then have the last word).
    /// </summary>
    public static (int Width, int Height)? RememberedSize(string settingsPath)
    {
        try
        {
            var info = new FileInfo(settingsPath);
            if (!info.Exists || info.Length > SettingsFile.MaxBytes) return null;
            var lines = WindowLine().Matches(File.ReadAllText(settingsPath));
            if (lines.Count != 1) return null;
            var inv = System.Globalization.CultureInfo.InvariantCulture;
            return int.TryParse(lines[0].Groups[1].ValueSpan, inv, out int w) && int.TryParse(lines[0].Groups[2].ValueSpan, inv, out int h) && w is >= 320 and <= 16384 && h is >= 180 and <= 16384
                ? (w, h) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    [System.Text.RegularExpressions.GeneratedRegex(@"^window: \{ x: -?\d{1,9}, y: -?\d{1,9}, width: (\d{1,9}), height: (\d{1,9}) \}\r?$",
        System.Text.RegularExpressions.RegexOptions.Multiline | System.Text.RegularExpressions.RegexOptions.CultureInvariant)]
    private static partial System.Text.RegularExpressions.Regex WindowLine();

    /// <summary>Moves the new window to its remembered place when a monitor shows that place.</summary>
    public static void Place(PlayerSettings settings)
    {
        if (settings.Window is not { } w) return;
        if (OnAMonitor(w)) Raylib.SetWindowPosition(w.X, w.Y);
    }

    /// <summary>Once a frame: the F11 key, then the window state brought in line with the setting.</summary>
    public void Follow(SettingsStore settings)
    {
        if (Raylib.IsKeyPressed(KeyboardKey.F11))
        {
            settings.Current.Fullscreen = !settings.Current.Fullscreen;
            fullscreenOnDisk = null;
            settings.MarkChanged();
        }
        // A change made on the settings screen is the player's choice too.
        if (seenFullscreen is { } seen && seen != settings.Current.Fullscreen) fullscreenOnDisk = null;
        seenFullscreen = settings.Current.Fullscreen;
        bool full = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        if (!full) windowed = Current();
        if (full != settings.Current.Fullscreen) Raylib.ToggleBorderlessWindowed();
    }

    /// <summary>Keeps the last windowed place and size for the next start (on closing).</summary>
    public void Remember(SettingsStore settings)
    {
        if (!Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) windowed = Current();
        bool changed = false;
        if (fullscreenOnDisk is { } chosen && chosen != settings.Current.Fullscreen)
        {
            settings.Current.Fullscreen = chosen;
            changed = true;
        }
        if (windowed is { } w && settings.Current.Window != w)
        {
            settings.Current.Window = w;
            changed = true;
        }
        if (changed) settings.MarkChanged();
    }

    private static WindowPlacement Current()
    {
        var p = Raylib.GetWindowPosition();
        return new WindowPlacement((int)p.X, (int)p.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    /// <summary>Whether a monitor shows the window's top strip, where it is grabbed to be moved.</summary>
    private static bool OnAMonitor(WindowPlacement w)
    {
        int count = Raylib.GetMonitorCount();
        for (int m = 0; m < count; m++)
        {
            var at = Raylib.GetMonitorPosition(m);
            int mw = Raylib.GetMonitorWidth(m), mh = Raylib.GetMonitorHeight(m);
            float x = w.X + Math.Min(100, w.Width / 2), y = w.Y + 10;
            if (x >= at.X && x < at.X + mw && y >= at.Y && y < at.Y + mh) return true;
        }
        return false;
    }
}
