using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Klono.Desktop.Host;

/// <summary>
/// Sends raylib's own warnings and errors to stderr with --verbose, where all our log lines go;
/// otherwise the window library says nothing (what goes wrong is told in our own words).
/// </summary>
public static unsafe class RaylibLog
{
    private static bool installed;
    private static volatile bool verbose;

    public static void Install(bool showLines)
    {
        verbose = showLines;
        if (installed) return;
        installed = true;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&Write);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Write(int level, sbyte* text, sbyte* args)
    {
        if (!verbose || level < (int)TraceLogLevel.Warning || NativeStderr.IsHushed) return;
        try
        {
            var message = Logging.GetLogMessage((IntPtr)text, (IntPtr)args);
            Console.Error.WriteLine($"raylib: {message}");
        }
        catch
        {
            // Never let a log line take the native side down.
        }
    }
}
