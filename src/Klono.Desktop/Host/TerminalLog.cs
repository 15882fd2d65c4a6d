namespace Klono.Desktop.Host;

/// <summary>
/// The log as the terminal shows it: a line that comes again is counted instead of printed again
/// ("could not save" once per frame would bury everything else). A run of the same line is summed
/// up when another line comes; lines that came back later are summed up at the end.
/// </summary>
public sealed class TerminalLog(TextWriter writer)
{
    private readonly Dictionary<string, int> later = new();
    private readonly HashSet<string> seen = new();
    private string? last;
    private int lastRepeats;

    public void Write(string line)
    {
        lock (NativeStderr.Gate)
        {
            if (line == last)
            {
                lastRepeats++;
                return;
            }
            EndRun();
            last = line;
            if (!seen.Add(line))
            {
                later[line] = later.GetValueOrDefault(line) + 1;
                return;
            }
            writer.WriteLine(line);
        }
    }

    /// <summary>Prints what was counted and not yet said; call at the end of the run.</summary>
    public void Flush()
    {
        lock (NativeStderr.Gate)
        {
            EndRun();
            last = null;
            foreach (var (line, count) in later) writer.WriteLine($"{line} (came {Times(count)} later)");
            later.Clear();
        }
    }

    private void EndRun()
    {
        if (lastRepeats == 0) return;
        if (last is not null && later.ContainsKey(last)) later[last] += lastRepeats;
        else writer.WriteLine($"  (the line above came {Times(lastRepeats)})");
        lastRepeats = 0;
    }

    private static string Times(int n) => n == 1 ? "once more" : $"{n} more times";
}
