using System.Data.Common;
using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Storage;

namespace Klono.Cloud.Data;

/// <summary>
/// A statement on the context's own connection, without EF's query pipeline: for the few reads a
/// start makes once, where compiling a query costs more than the read.
/// </summary>
public static class PlainQuery
{
    public static async Task<object?> ScalarAsync(CloudDb db, string sql, CancellationToken ct, params object[] parameters)
    {
        await using var command = await OpenCommandAsync(db, sql, parameters, ct);
        try
        {
            return await command.ExecuteScalarAsync(ct);
        }
        finally
        {
            await db.Database.CloseConnectionAsync();
        }
    }

    public static async Task EachAsync(CloudDb db, string sql, Action<DbDataReader> row, CancellationToken ct, params object[] parameters)
    {
        await using var command = await OpenCommandAsync(db, sql, parameters, ct);
        try
        {
            await using var reader = await command.ExecuteReaderAsync(ct);
            while (await reader.ReadAsync(ct)) row(reader);
        }
        finally
        {
            await db.Database.CloseConnectionAsync();
        }
    }

    /// <summary>The same, blocking: for the key ring's store, whose callers are not asynchronous.</summary>
    public static void Each(CloudDb db, string sql, Action<DbDataReader> row, params object[] parameters)
    {
        db.Database.OpenConnection();
        try
        {
            using var command = CommandFor(db, sql, parameters);
            using var reader = command.ExecuteReader();
            while (reader.Read()) row(reader);
        }
        finally
        {
            db.Database.CloseConnection();
        }
    }

    public static void Execute(CloudDb db, string sql, params object[] parameters)
    {
        db.Database.OpenConnection();
        try
        {
            using var command = CommandFor(db, sql, parameters);
            command.ExecuteNonQuery();
        }
        finally
        {
            db.Database.CloseConnection();
        }
    }

    /// <summary>Parameters are named @p0, @p1 … in the statement.</summary>
    private static async Task<DbCommand> OpenCommandAsync(CloudDb db, string sql, object[] parameters, CancellationToken ct)
    {
        await db.Database.OpenConnectionAsync(ct);
        return CommandFor(db, sql, parameters);
    }

    private static DbCommand CommandFor(CloudDb db, string sql, object[] parameters)
    {
        var command = db.Database.GetDbConnection().CreateCommand();
        command.CommandText = sql;
        command.Transaction = db.Database.CurrentTransaction?.GetDbTransaction();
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
