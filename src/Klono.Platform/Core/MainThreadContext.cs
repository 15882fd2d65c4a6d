using System.Collections.Concurrent;

namespace Klono.Platform;

/// <summary>
/// Brings the continuations of async routines back to the main thread: they queue here and the
/// frame loop runs them once a frame.
/// </summary>
internal sealed class MainThreadContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback, object?)> queue = new();

    public override void Post(SendOrPostCallback d, object? state) => queue.Enqueue((d, state));

    public override void Send(SendOrPostCallback d, object? state) => throw new NotSupportedException("no blocking calls onto the main thread");

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs what was queued before this call; what those queue waits for the next frame.</summary>
    public void Pump()
    {
        int count = queue.Count;
        for (int i = 0; i < count && queue.TryDequeue(out var item); i++)
            item.Item1(item.Item2);
    }

    public bool HasWork => !queue.IsEmpty;
}
