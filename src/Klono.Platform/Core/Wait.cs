namespace Klono.Platform;

/// <summary>
/// What a timed sequence waits for between its steps: <c>yield return Wait.Seconds(1.5f)</c>.
/// Yielding null waits for the next frame.
/// </summary>
public abstract class Wait
{
    /// <summary>Game seconds: stands still while the time scale is 0.</summary>
    public static Wait Seconds(float seconds) => new GameSecondsWait(seconds);

    /// <summary>Real seconds: runs on while the game is paused.</summary>
    public static Wait RealSeconds(float seconds) => new RealSecondsWait(seconds);

    /// <summary>Until a task (a fetch, a service call) has ended.</summary>
    public static Wait For(Task task) => new TaskWait(task);

    internal abstract void Begin(GameTime time);
    internal abstract bool IsOver(GameTime time);
}

internal sealed class GameSecondsWait(float seconds) : Wait
{
    private double until;
    internal override void Begin(GameTime time) => until = time.TimeSinceStart + seconds;
    internal override bool IsOver(GameTime time) => time.TimeSinceStart >= until - 1e-9;
}

internal sealed class RealSecondsWait(float seconds) : Wait
{
    private double until;
    internal override void Begin(GameTime time) => until = time.RealTimeSinceStart + seconds;
    internal override bool IsOver(GameTime time) => time.RealTimeSinceStart >= until - 1e-9;
}

internal sealed class TaskWait(Task task) : Wait
{
    internal override void Begin(GameTime time) { }
    internal override bool IsOver(GameTime time) => task.IsCompleted;
}
