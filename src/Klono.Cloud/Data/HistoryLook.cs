namespace Klono.Cloud.Data;

/// <summary>
/// The look at the database's migration history, begun as soon as the settings name the database,
/// so it runs beside the rest of the server's set-up (the services, the sign-in library) instead
/// of after it. The start takes its answer once; a later try (a database that was down) looks again.
/// </summary>
public sealed class HistoryLook
{
    private Task<bool>? early;

    public HistoryLook(PlainConnections plain, bool migrate)
    {
        // Without migrations at start there is nothing to look for.
        if (migrate) early = Task.Run(() => DatabaseUpgrade.AnyPendingAsync(plain, CancellationToken.None));
    }

    /// <summary>The early look's answer the first time (or its fault, for the caller to judge); null afterwards.</summary>
    public Task<bool>? Take() => Interlocked.Exchange(ref early, null);
}
