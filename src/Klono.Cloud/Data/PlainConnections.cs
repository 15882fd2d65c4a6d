using System.Data.Common;
using System.Runtime.CompilerServices;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Klono.Cloud.Data;

/// <summary>
/// Connections to the server's database that do not go through EF: for what a start reads (the
/// migration history, the key ring, the server's keys, the game's registration) and for /ready.
/// A start on an up-to-date database then never builds EF's services and model; the first request
/// that needs them does.
/// </summary>
public sealed class PlainConnections(string connectionString, bool postgres)
{
    public string ConnectionString => connectionString;
    public bool IsPostgres => postgres;
    /// <summary>The context whose migrations this database follows.</summary>
    public Type ContextType => postgres ? typeof(PostgresCloudDb) : typeof(SqliteCloudDb);

    // Each kind in a method of its own, never inlined, so a server on one never loads the other's library.
    public DbConnection Create() => postgres ? CreatePostgres(connectionString) : CreateSqlite(connectionString);

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static NpgsqlConnection CreatePostgres(string connectionString) => new(connectionString);

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static SqliteConnection CreateSqlite(string connectionString) => new(connectionString);

    public async Task<DbConnection> OpenAsync(CancellationToken ct)
    {
        var connection = Create();
        try
        {
            await connection.OpenAsync(ct);
            return connection;
        }
        catch
        {
            await connection.DisposeAsync();
            throw;
        }
    }

    public DbConnection Open()
    {
        var connection = Create();
        try
        {
            connection.Open();
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Whether the database answers. A SQLite file is opened read-write without being made, so a
    /// database that was taken away is reported, not quietly made again empty.
    /// </summary>
    public async Task<bool> CanConnectAsync(CancellationToken ct)
    {
        try
        {
            DbConnection connection = postgres ? CreatePostgres(connectionString) : CreateSqlite(NotMade(connectionString));
            await using (connection)
            {
                await connection.OpenAsync(ct);
                await using var command = connection.CreateCommand();
                command.CommandText = "SELECT 1";
                await command.ExecuteScalarAsync(ct);
                return true;
            }
        }
        catch (DbException)
        {
            return false;
        }
        catch (Exception e) when (e is not OperationCanceledException && DatabaseUpgrade.IsUnreachable(e))
        {
            return false;
        }
    }

    // The same file, opened without making it; an in-memory or read-only database keeps its mode.
    private static string NotMade(string connectionString)
    {
        var given = new SqliteConnectionStringBuilder(connectionString);
        if (given.Mode is SqliteOpenMode.ReadWriteCreate && given.DataSource != ":memory:") given.Mode = SqliteOpenMode.ReadWrite;
        return given.ConnectionString;
    }
}
