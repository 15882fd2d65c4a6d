using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Infrastructure;
using Microsoft.EntityFrameworkCore.Migrations;
using Npgsql;

namespace Klono.Cloud.Data;

/// <summary>
/// Brings the database up to date at start: nothing but a look at the applied migrations when it
/// already is, and one instance at a time when it is not, so several can start together on a
/// fresh PostgreSQL database.
/// </summary>
public static class DatabaseUpgrade
{
    // Any fixed number of our own: the advisory lock that instances setting up the database queue on.
    private const long SetUpLock = 0x6b6c6f6e6f_01;

    public static async Task RunAsync(CloudDb db, CancellationToken ct = default)
    {
        if (db.Database.IsNpgsql()) await EnsurePostgresDatabaseAsync(db, ct);
        if (!await AnyPendingAsync(db, ct)) return;

        await OneAtATimeAsync(db, async () =>
        {
            if (!await AnyPendingAsync(db, ct)) return;
            // EF reads the history before it makes its table, and logs that read as a failed
            // command on a fresh database: the table is made first.
            await db.Database.ExecuteSqlRawAsync(db.GetService<IHistoryRepository>().GetCreateIfNotExistsScript(), ct);
            await db.Database.MigrateAsync(ct);
        }, ct);
    }

    /// <summary>
    /// Whether a migration is still to run: the applied ones read with one plain statement (EF's
    /// own check reads a history that is not there yet and logs that as a failed command, and
    /// compiles queries a start does not need).
    /// </summary>
    private static async Task<bool> AnyPendingAsync(CloudDb db, CancellationToken ct)
    {
        var applied = new HashSet<string>(StringComparer.Ordinal);
        bool exists = await PlainQuery.ScalarAsync(db, db.Database.IsNpgsql()
            ? "SELECT count(*) FROM pg_catalog.pg_tables WHERE schemaname = current_schema() AND tablename = '__EFMigrationsHistory'"
            : "SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = '__EFMigrationsHistory'", ct) is long and > 0;
        if (exists)
            await PlainQuery.EachAsync(db, "SELECT \"MigrationId\" FROM \"__EFMigrationsHistory\"", r => applied.Add(r.GetString(0)), ct);
        return db.Database.GetMigrations().Any(m => !applied.Contains(m));
    }

    /// <summary>
    /// Runs the work while no other instance runs work of this kind: on PostgreSQL under an
    /// advisory lock held on a connection of its own (the others wait, then find nothing left to
    /// do); one SQLite file has one server process.
    /// </summary>
    public static async Task OneAtATimeAsync(CloudDb db, Func<Task> work, CancellationToken ct)
    {
        if (!db.Database.IsNpgsql())
        {
            await work();
            return;
        }
        await using var lockConnection = new NpgsqlConnection(db.Database.GetConnectionString());
        await lockConnection.OpenAsync(ct);
        await using (var take = new NpgsqlCommand($"SELECT pg_advisory_lock({SetUpLock})", lockConnection))
            await take.ExecuteNonQueryAsync(ct);
        try
        {
            await work();
        }
        finally
        {
            await using var release = new NpgsqlCommand($"SELECT pg_advisory_unlock({SetUpLock})", lockConnection);
            await release.ExecuteNonQueryAsync(CancellationToken.None);
        }
    }

    /// <summary>
    /// Makes the database if the server has none yet. Asked of the server's maintenance database,
    /// so no connection to a database that does not exist is tried (and logged as an error).
    /// </summary>
    private static async Task EnsurePostgresDatabaseAsync(CloudDb db, CancellationToken ct)
    {
        var target = new NpgsqlConnectionStringBuilder(db.Database.GetConnectionString());
        string? name = target.Database;
        if (string.IsNullOrEmpty(name)) return;
        var admin = new NpgsqlConnectionStringBuilder(target.ConnectionString) { Database = "postgres", Pooling = false };
        await using var connection = new NpgsqlConnection(admin.ConnectionString);
        await connection.OpenAsync(ct);
        await using (var exists = new NpgsqlCommand("SELECT 1 FROM pg_database WHERE datname = $1", connection) { Parameters = { new() { Value = name } } })
            if (await exists.ExecuteScalarAsync(ct) is not null) return;
        try
        {
            string quoted = "\"" + name.Replace("\"", "\"\"") + "\"";
            await using var create = new NpgsqlCommand("CREATE DATABASE " + quoted, connection);
            await create.ExecuteNonQueryAsync(ct);
        }
        catch (PostgresException e) when (e.SqlState is PostgresErrorCodes.DuplicateDatabase or PostgresErrorCodes.UniqueViolation)
        {
            // Another instance made it at the same moment.
        }
    }

    /// <summary>A fault that waiting can mend: the database is not reachable (yet).</summary>
    public static bool IsUnreachable(Exception e) => e switch
    {
        PostgresException pg => pg.SqlState is PostgresErrorCodes.CannotConnectNow or PostgresErrorCodes.AdminShutdown
            or PostgresErrorCodes.CrashShutdown or PostgresErrorCodes.TooManyConnections,
        NpgsqlException npgsql => npgsql.IsTransient || npgsql.InnerException is System.Net.Sockets.SocketException or IOException or TimeoutException,
        System.Net.Sockets.SocketException or TimeoutException => true,
        _ => e.InnerException is { } inner && IsUnreachable(inner),
    };
}
