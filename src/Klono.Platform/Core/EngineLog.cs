namespace Klono.Platform;

/// <summary>
/// The engine's log: one line per message. Every line is kept in memory (tests and `klono sim`
/// read them back) and passed on to an optional sink, such as the console of `klono play`.
/// </summary>
public sealed class EngineLog
{
    private readonly List<string> lines = new();
    private readonly object gate = new();

    /// <summary>Where lines go besides memory; null keeps them in memory only.</summary>
    public Action<string>? Sink { get; set; }

    public IReadOnlyList<string> Lines
    {
        get { lock (gate) return lines.ToArray(); }
    }

    public void Info(string message) => Write(message);

    public void Error(string message) => Write("error: " + message);

    public void Write(string message)
    {
        // Keep it one line per message, whatever the caller passed.
        string line = message.Replace('\r', ' ').Replace('\n', ' ');
        lock (gate) lines.Add(line);
        Sink?.Invoke(line);
    }

    public void Clear()
    {
        lock (gate) lines.Clear();
    }
}
