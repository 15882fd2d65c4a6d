using System.Data.Common;
using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Storage;

namespace Klono.Cloud.Data;

/// <summary>
/// A statement without EF's query pipeline: on the context's own connection (inside its
/// transaction, if any), or on a plain connection for the few reads a start makes once, where
/// building EF and compiling a query cost more than the read. Parameters are named @p0, @p1 ….
/// </summary>
public static class PlainQuery
{
    public static async Task<object?> ScalarAsync(CloudDb db, string sql, CancellationToken ct, params object[] parameters)
    {
        await db.Database.OpenConnectionAsync(ct);
        try
        {
            await using var command = CommandFor(db.Database.GetDbConnection(), db.Database.CurrentTransaction?.GetDbTransaction(), sql, parameters);
            return await command.ExecuteScalarAsync(ct);
        }
        finally
        {
            await db.Database.CloseConnectionAsync();
        }
    }

    public static void Execute(CloudDb db, string sql, params object[] parameters)
    {
        db.Database.OpenConnection();
        try
        {
            using var command = CommandFor(db.Database.GetDbConnection(), db.Database.CurrentTransaction?.GetDbTransaction(), sql, parameters);
            command.ExecuteNonQuery();
        }
        finally
        {
            db.Database.CloseConnection();
        }
    }

    public static async Task<object?> ScalarAsync(PlainConnections db, string sql, CancellationToken ct, params object[] parameters)
    {
        await using var connection = await db.OpenAsync(ct);
        await using var command = CommandFor(connection, null, sql, parameters);
        return await command.ExecuteScalarAsync(ct);
    }

    public static async Task<int> ExecuteAsync(PlainConnections db, string sql, CancellationToken ct, params object[] parameters)
    {
        await using var connection = await db.OpenAsync(ct);
        await using var command = CommandFor(connection, null, sql, parameters);
        return await command.ExecuteNonQueryAsync(ct);
    }

    public static async Task EachAsync(PlainConnections db, string sql, Action<DbDataReader> row, CancellationToken ct, params object[] parameters)
    {
        await using var connection = await db.OpenAsync(ct);
        await using var command = CommandFor(connection, null, sql, parameters);
        await using var reader = await command.ExecuteReaderAsync(ct);
        while (await reader.ReadAsync(ct)) row(reader);
    }

    /// <summary>The same, blocking: for the key ring's store, whose callers are not asynchronous.</summary>
    public static void Each(PlainConnections db, string sql, Action<DbDataReader> row, params object[] parameters)
    {
        using var connection = db.Open();
        using var command = CommandFor(connection, null, sql, parameters);
        using var reader = command.ExecuteReader();
        while (reader.Read()) row(reader);
    }

    public static void Execute(PlainConnections db, string sql, params object[] parameters)
    {
        using var connection = db.Open();
        using var command = CommandFor(connection, null, sql, parameters);
        command.ExecuteNonQuery();
    }

    private static DbCommand CommandFor(DbConnection connection, DbTransaction? transaction, string sql, object[] parameters)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = transaction;
        for (int i = 0; i < parameters.Length; i++)
        {
            var p = command.CreateParameter();
            p.ParameterName = "@p" + i;
            p.Value = parameters[i];
            command.Parameters.Add(p);
        }
        return command;
    }
}
