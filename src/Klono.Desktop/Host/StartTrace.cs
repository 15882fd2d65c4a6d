using System.Diagnostics;
using System.Globalization;

namespace Klono.Desktop.Host;

/// <summary>
/// Where the start goes, for measuring: with KLONO_START_TRACE set, each step of the start up to
/// the first drawn frame is written to stderr as "start: MS STEP (THREAD; jit ...)", the milliseconds
/// counted from the process's start. Off, each mark costs one branch.
/// </summary>
public static class StartTrace
{
    public const string Variable = "KLONO_START_TRACE";

    /// <summary>The line written once the first frame is on screen.</summary>
    public const string FirstFrameStep = "first frame drawn";

    public static readonly bool On = Environment.GetEnvironmentVariable(Variable) is { Length: > 0 };

    private static readonly long processStartTicks = On ? ProcessStartTicks() : 0;
    private static int firstFrameMarked;

    public static void Mark(string step)
    {
        if (!On) return;
        double ms = (Stopwatch.GetTimestamp() - processStartTicks) * 1000.0 / Stopwatch.Frequency;
        // The methods compiled so far and the time spent compiling: what ReadyToRun left to the JIT.
        Console.Error.WriteLine(string.Format(CultureInfo.InvariantCulture, "start: {0:0.0} {1} ({2}; jit {3} methods, {4:0} ms)", ms, step,
            Environment.CurrentManagedThreadId == 1 ? "main" : "worker",
            System.Runtime.JitInfo.GetCompiledMethodCount(), System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds));
    }

    /// <summary>Marks the first drawn frame, once.</summary>
    public static void FirstFrame()
    {
        if (On && Interlocked.Exchange(ref firstFrameMarked, 1) == 0) Mark(FirstFrameStep);
    }

    /// <summary>The process's start on the stopwatch's clock.</summary>
    private static long ProcessStartTicks()
    {
        using var self = Process.GetCurrentProcess();
        var since = DateTime.Now - self.StartTime;
        return Stopwatch.GetTimestamp() - (long)(since.TotalSeconds * Stopwatch.Frequency);
    }
}
