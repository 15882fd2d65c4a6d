using System.Runtime.InteropServices;

namespace Klono.Desktop.Commands;

/// <summary>
/// Whether a window can be opened, asked before the window library is: without a display it
/// takes the whole process down instead of saying so.
/// </summary>
public static class DisplayCheck
{
    /// <summary>Null when a window can be opened; else what is wrong, in plain words.</summary>
    public static string? Problem(Func<string, string?> environment)
    {
        // Windows and macOS always have their desktop; the X and Wayland variables say it on the others.
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return null;
        string? x = environment("DISPLAY"), wayland = environment("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(x) && string.IsNullOrEmpty(wayland))
            return "no display to open a window on (DISPLAY is not set); run it on a desktop, under xvfb-run, or use 'klono sim' to run headless";
        if (!string.IsNullOrEmpty(x) && CanOpenX(x) == false && string.IsNullOrEmpty(wayland))
            return $"cannot open the display '{x}' (is the X server running, and may this user use it?)";
        return null;
    }

    /// <summary>Connects to the X server and lets go; null when the X library itself is missing.</summary>
    private static bool? CanOpenX(string display)
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib)) return null;
        try
        {
            if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close))
                return null;
            return Connect(open, close, display);
        }
        finally
        {
            NativeLibrary.Free(lib);
        }
    }

    private static unsafe bool Connect(IntPtr open, IntPtr close, string display)
    {
        var name = Marshal.StringToCoTaskMemUTF8(display);
        try
        {
            var handle = ((delegate* unmanaged<IntPtr, IntPtr>)open)(name);
            if (handle == IntPtr.Zero) return false;
            ((delegate* unmanaged<IntPtr, int>)close)(handle);
            return true;
        }
        finally
        {
            Marshal.FreeCoTaskMem(name);
        }
    }
}
