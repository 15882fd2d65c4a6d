namespace Klono.Platform;

/// <summary>
/// The engine's log: one line per message. Lines are kept in memory (tests and `klono sim` read
/// them back), the newest <see cref="MaxLines"/> of them, and passed on to an optional sink, such
/// as the console of `klono play`. An error line that was already written is not written again: it is
/// counted, and a note with the count goes out when the count reaches 10, 100, 1000… and when
/// <see cref="FlushRepeats"/> is called, so a hook failing every frame gives a few lines, not one
/// a frame. A failure's stack goes to <see cref="FailureFile"/>, kept small by rotation.
/// </summary>
public sealed class EngineLog
{
    /// <summary>Lines kept in memory; older ones go, with a note of how many.</summary>
    public const int MaxLines = 10_000;
    /// <summary>Distinct lines whose repeats are counted; past this the counts start afresh.</summary>
    public const int MaxCountedLines = 4_096;
    /// <summary>The failure file is rotated to FILE.1 once it grows past this.</summary>
    public const long MaxFailureFileBytes = 256 * 1024;

    private readonly Queue<string> lines = new();
    private readonly Dictionary<string, Count> repeats = new(StringComparer.Ordinal);
    private long dropped;
    private readonly object gate = new();

    /// <summary>Where lines go besides memory; null keeps them in memory only.</summary>
    public Action<string>? Sink { get; set; }

    /// <summary>The file that failures' stacks are appended to (in the data folder); null writes none.</summary>
    public string? FailureFile { get; set; }

    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (gate)
            {
                if (dropped == 0) return lines.ToArray();
                return [$"({dropped} earlier lines dropped)", .. lines];
            }
        }
    }

    public void Info(string message) => Write(message);

    /// <summary>
    /// Sends <see cref="Detail"/> lines to the sink as well; off, they are kept in memory only
    /// (`sim`'s log and the tests read them, the terminal shows them with --verbose).
    /// </summary>
    public bool SinksDetails { get; set; } = true;

    /// <summary>A line of running commentary (the ad service's status lines): kept, shown on the terminal only when asked.</summary>
    public void Detail(string message)
    {
        string line = message.Replace('\r', ' ').Replace('\n', ' ');
        lock (gate) Keep(line);
        if (SinksDetails) Sink?.Invoke(line);
    }

    public void Error(string message) => Put("error: " + message, countRepeats: true);

    /// <summary>
    /// A failure at a place ("player.OnFrame on /Player"): one error line with the place and the
    /// message, and the whole stack in the failure file the first time that line is seen.
    /// </summary>
    public void Failure(string place, Exception e)
    {
        if (e is System.Reflection.TargetInvocationException { InnerException: { } inner }) e = inner;
        string line = $"error: {place}: {e.GetType().Name}: {e.Message}";
        if (Put(line, countRepeats: true)) AppendFailure(line, e);
    }

    public void Write(string message) => Put(message, countRepeats: message.StartsWith("error: ", StringComparison.Ordinal));

    /// <summary>Writes a line; false when it was a repeated error line, counted instead.</summary>
    private bool Put(string message, bool countRepeats)
    {
        // Keep it one line per message, whatever the caller passed.
        string line = message.Replace('\r', ' ').Replace('\n', ' ');
        string? note = null;
        lock (gate)
        {
            if (!countRepeats)
            {
                Keep(line);
            }
            else if (repeats.TryGetValue(line, out var count))
            {
                count.Total++;
                if (IsMilestone(count.Total))
                {
                    count.Reported = count.Total;
                    note = RepeatNote(line, count.Total);
                    Keep(note);
                }
                repeats[line] = count;
                if (note is null) return false;
            }
            else
            {
                if (repeats.Count >= MaxCountedLines) repeats.Clear();
                repeats[line] = default;
                Keep(line);
            }
        }
        Sink?.Invoke(note ?? line);
        return note is null;
    }

    /// <summary>
    /// Writes the count of every line repeated since its last note, and starts counting afresh:
    /// at a scene switch and at quit, so a line of the next scene is written again.
    /// </summary>
    public void FlushRepeats()
    {
        List<string> notes = new();
        lock (gate)
        {
            foreach (var (line, count) in repeats)
                if (count.Total > count.Reported) notes.Add(RepeatNote(line, count.Total));
            repeats.Clear();
            foreach (var note in notes) Keep(note);
        }
        foreach (var note in notes) Sink?.Invoke(note);
    }

    public void Clear()
    {
        lock (gate)
        {
            lines.Clear();
            repeats.Clear();
            dropped = 0;
        }
    }

    private struct Count
    {
        public long Total;
        public long Reported;
    }

    private static bool IsMilestone(long n)
    {
        if (n < 10) return false;
        while (n % 10 == 0) n /= 10;
        return n == 1;
    }

    // The line itself first, so whoever picks out "error: " lines sees the count too.
    private static string RepeatNote(string line, long count) => $"{line} (repeated {count} more time{(count == 1 ? "" : "s")})";

    private void Keep(string line)
    {
        lines.Enqueue(line);
        while (lines.Count > MaxLines)
        {
            lines.Dequeue();
            dropped++;
        }
    }

    private void AppendFailure(string line, Exception e)
    {
        var file = FailureFile;
        if (file is null) return;
        try
        {
            var info = new FileInfo(file);
            if (info.Exists && info.Length > MaxFailureFileBytes) File.Move(file, file + ".1", overwrite: true);
            var stack = e.ToString();
            // One failure is at most a few pages, whatever it threw.
            if (stack.Length > 16_000) stack = stack[..16_000] + " …";
            File.AppendAllText(file, $"{DateTime.UtcNow:yyyy-MM-dd HH:mm:ss}Z {line}\n{stack}\n\n");
        }
        catch (Exception io) when (io is IOException or UnauthorizedAccessException)
        {
            // The log file is a help, not a need: the line above is in memory and on the console.
        }
    }
}
