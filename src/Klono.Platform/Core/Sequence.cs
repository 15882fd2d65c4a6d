namespace Klono.Platform;

/// <summary>A timed sequence: an iterator of waits owned by a component.</summary>
public sealed class Sequence
{
    private readonly IEnumerator<Wait?> routine;
    private Wait? current;
    private long stepFrame;

    internal Sequence(Behaviour owner, IEnumerator<Wait?> routine)
    {
        Owner = owner;
        this.routine = routine;
    }

    public Behaviour Owner { get; }
    public bool IsRunning { get; private set; } = true;

    public void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        Owner.Sequences?.Remove(this);
    }

    /// <summary>Every wait lasts at least until the next frame.</summary>
    internal bool IsReady(GameTime time) => time.FrameCount > stepFrame && (current is null || current.IsOver(time));

    /// <summary>Runs one step; false once the sequence has ended or failed.</summary>
    internal bool Step(GameTime time, EngineLog log)
    {
        if (!IsRunning) return false;
        try
        {
            if (!routine.MoveNext())
            {
                Stop();
                return false;
            }
            current = routine.Current;
            stepFrame = time.FrameCount;
            current?.Begin(time);
            return IsRunning;
        }
        catch (Exception e)
        {
            log.Failure($"{Owner.GetType().Name} sequence on {Owner.Object.Path}", e);
            Stop();
            return false;
        }
    }
}

/// <summary>Runs the engine's timed sequences, in the order they were started.</summary>
internal sealed class SequenceRunner(GameTime time, EngineLog log)
{
    private readonly List<Sequence> running = new();

    public void Start(Sequence sequence)
    {
        // The first step runs at once, as a plain call would.
        if (sequence.Step(time, log)) running.Add(sequence);
    }

    /// <summary>Steps every sequence whose wait has ended.</summary>
    public void RunReady()
    {
        int count = running.Count;
        for (int i = 0; i < count; i++)
        {
            var s = running[i];
            if (s.IsRunning && s.IsReady(time)) s.Step(time, log);
        }
        running.RemoveAll(s => !s.IsRunning);
    }

    public int Count => running.Count;
}
