using Microsoft.EntityFrameworkCore;
using Npgsql;

namespace Klono.Cloud.Data;

/// <summary>
/// A transaction that holds one player's lock: on PostgreSQL a transaction-scoped advisory lock on
/// the player id, so one player's writes (from any instance) run one after another and each sees
/// the one before; SQLite's single writer serialises them already. A deadlock or serialization
/// failure is tried again from the start, a few times, rather than answered as the server's fault.
/// </summary>
public static class PlayerTransaction
{
    private const int Attempts = 5;

    public static async Task RunAsync(CloudDb db, string playerId, Func<Task> work, CancellationToken ct)
    {
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                await using var tx = await db.Database.BeginTransactionAsync(ct);
                if (db.Database.IsNpgsql())
                    await db.Database.ExecuteSqlInterpolatedAsync($"SELECT pg_advisory_xact_lock(hashtextextended({playerId}, 0))", ct);
                await work();
                await tx.CommitAsync(ct);
                return;
            }
            catch (Exception e) when (attempt < Attempts && IsWorthRetrying(e))
            {
                db.ChangeTracker.Clear();
                await Task.Delay(TimeSpan.FromMilliseconds(Random.Shared.Next(5, 20) * attempt), ct);
            }
        }
    }

    private static bool IsWorthRetrying(Exception e) => e switch
    {
        PostgresException pg => pg.SqlState is PostgresErrorCodes.DeadlockDetected or PostgresErrorCodes.SerializationFailure,
        _ => e.InnerException is { } inner && IsWorthRetrying(inner),
    };
}
