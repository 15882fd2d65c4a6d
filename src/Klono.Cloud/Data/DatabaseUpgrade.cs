using System.Reflection;
using System.Reflection.Metadata;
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

    /// <summary>
    /// Migrates when a migration is still to run; <paramref name="context"/> is asked for only then,
    /// so an up-to-date database costs two plain statements and no EF. <paramref name="looked"/> is
    /// a look at the history already under way (<see cref="HistoryLook"/>), taken instead of a new one.
    /// </summary>
    public static async Task RunAsync(PlainConnections plain, Func<CloudDb> context, Task<bool>? looked = null, CancellationToken ct = default)
    {
        if (!await (looked ?? AnyPendingAsync(plain, ct))) return;

        await OneAtATimeAsync(plain, async () =>
        {
            if (!await AnyPendingAsync(plain, ct)) return;
            var db = context();
            // EF reads the history before it makes its table, and logs that read as a failed
            // command on a fresh database: the table is made first.
            await db.Database.ExecuteSqlRawAsync(db.GetService<IHistoryRepository>().GetCreateIfNotExistsScript(), ct);
            await db.Database.MigrateAsync(ct);
        }, ct);
    }

    /// <summary>
    /// Whether a migration is still to run: the applied ones read with one plain statement (EF's
    /// own check builds EF, reads a history that is not there yet and logs that as a failed
    /// command), beside the migrations this build carries.
    /// </summary>
    public static async Task<bool> AnyPendingAsync(PlainConnections plain, CancellationToken ct)
    {
        if (plain.IsPostgres) await EnsurePostgresDatabaseAsync(plain.ConnectionString, ct);
        var applied = new HashSet<string>(StringComparer.Ordinal);
        bool exists = await PlainQuery.ScalarAsync(plain, plain.IsPostgres
            ? "SELECT count(*) FROM pg_catalog.pg_tables WHERE schemaname = current_schema() AND tablename = '__EFMigrationsHistory'"
            : "SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = '__EFMigrationsHistory'", ct) is long and > 0;
        if (exists)
            await PlainQuery.EachAsync(plain, "SELECT \"MigrationId\" FROM \"__EFMigrationsHistory\"", r => applied.Add(r.GetString(0)), ct);
        return MigrationsOf(plain.ContextType).Any(m => !applied.Contains(m));
    }

    // By name: naming the types would load EF's migration library at every start.
    private const string MigrationAttributeName = "Microsoft.EntityFrameworkCore.Migrations.MigrationAttribute";
    private const string ContextAttributeName = "Microsoft.EntityFrameworkCore.Infrastructure.DbContextAttribute";

    /// <summary>
    /// The migrations this build carries for the context: the classes marked with both a migration
    /// id and this context, as EF finds them. Read from the assembly's metadata, so a start does not
    /// load every type of the server (the compiled models, the migrations and what they derive from)
    /// to find three names.
    /// </summary>
    public static unsafe IReadOnlyList<string> MigrationsOf(Type contextType)
    {
        if (!contextType.Assembly.TryGetRawMetadata(out byte* blob, out int length))
            throw new InvalidOperationException($"the metadata of {contextType.Assembly.GetName().Name} cannot be read");
        var reader = new MetadataReader(blob, length);
        var ids = new List<string>();
        foreach (var handle in reader.TypeDefinitions)
        {
            var type = reader.GetTypeDefinition(handle);
            if ((type.Attributes & TypeAttributes.Abstract) != 0) continue;
            string? id = null, context = null;
            foreach (var attributeHandle in type.GetCustomAttributes())
            {
                var attribute = reader.GetCustomAttribute(attributeHandle);
                string? name = AttributeName(reader, attribute);
                if (name == MigrationAttributeName) id = FirstArgument(reader, attribute);
                // A type argument is kept as the type's name (assembly-qualified when it lives elsewhere).
                else if (name == ContextAttributeName) context = FirstArgument(reader, attribute)?.Split(',')[0].Trim();
            }
            if (id is not null && context == contextType.FullName) ids.Add(id);
        }
        ids.Sort(StringComparer.Ordinal);
        return ids;
    }

    private static string? AttributeName(MetadataReader reader, CustomAttribute attribute)
    {
        EntityHandle owner = attribute.Constructor.Kind switch
        {
            HandleKind.MemberReference => reader.GetMemberReference((MemberReferenceHandle)attribute.Constructor).Parent,
            HandleKind.MethodDefinition => reader.GetMethodDefinition((MethodDefinitionHandle)attribute.Constructor).GetDeclaringType(),
            _ => default,
        };
        return owner.Kind switch
        {
            HandleKind.TypeReference when reader.GetTypeReference((TypeReferenceHandle)owner) is var t
                => reader.GetString(t.Namespace) + "." + reader.GetString(t.Name),
            HandleKind.TypeDefinition when reader.GetTypeDefinition((TypeDefinitionHandle)owner) is var t
                => reader.GetString(t.Namespace) + "." + reader.GetString(t.Name),
            _ => null,
        };
    }

    /// <summary>The attribute's first constructor argument, where that is a string or a type.</summary>
    private static string? FirstArgument(MetadataReader reader, CustomAttribute attribute)
    {
        var value = reader.GetBlobReader(attribute.Value);
        return value.Length > 2 && value.ReadUInt16() == 1 ? value.ReadSerializedString() : null;
    }

    /// <summary>
    /// Runs the work while no other instance runs work of this kind: on PostgreSQL under an
    /// advisory lock held on a connection of its own (the others wait, then find nothing left to
    /// do); one SQLite file has one server process.
    /// </summary>
    public static async Task OneAtATimeAsync(PlainConnections plain, Func<Task> work, CancellationToken ct)
    {
        if (!plain.IsPostgres)
        {
            await work();
            return;
        }
        await using var lockConnection = new NpgsqlConnection(plain.ConnectionString);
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
    private static async Task EnsurePostgresDatabaseAsync(string connectionString, CancellationToken ct)
    {
        var target = new NpgsqlConnectionStringBuilder(connectionString);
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
