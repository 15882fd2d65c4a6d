using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Klono.Desktop.Tests.Screenshots;

/// <summary>
/// Keeps one connection to the test display open for the whole run. A virtual X server resets
/// itself whenever its last client leaves and drops any client that connects during the reset, so
/// `klono shot` processes starting and ending one after another would now and then find no display
/// ("Failed to open display"), more often the busier the machine. With this client always there, the
/// server never resets while the tests run.
/// </summary>
internal static class DisplayHold
{
    private static IntPtr display;

    [ModuleInitializer]
    internal static void Open()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        try
        {
            display = XOpenDisplay(IntPtr.Zero);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No X library: the shots fail with their own message, as before.
        }
    }

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(IntPtr name);
}
