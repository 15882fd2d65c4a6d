using System.Diagnostics;

namespace Klono.Desktop.Commands;

/// <summary>
/// "frame 1200 of 60000" on the terminal's stderr line while a long run goes on; nothing when
/// stderr is not a terminal or the run ends within a second.
/// </summary>
public sealed class FrameProgress(string command, int frames, bool terminal) : IDisposable
{
    private const long ShowAfterMs = 1000;
    private const long EveryMs = 250;

    private readonly Stopwatch clock = Stopwatch.StartNew();
    private long lastShown = -1;
    private bool shown;

    public static FrameProgress ForTerminal(string command, int frames) =>
        new(command, frames, !Console.IsErrorRedirected);

    public void Frame(int frame)
    {
        if (!terminal) return;
        long now = clock.ElapsedMilliseconds;
        if (now < ShowAfterMs || (lastShown >= 0 && now - lastShown < EveryMs)) return;
        lastShown = now;
        shown = true;
        Console.Error.Write($"\r{command}: frame {frame} of {frames} ({100L * frame / Math.Max(1, frames)}%)   ");
    }

    public void Dispose()
    {
        if (shown) Console.Error.Write("\r" + new string(' ', command.Length + 40) + "\r");
    }
}
