using System.Text.Json;
using Klono.Cloud.Data;
using Microsoft.EntityFrameworkCore;

namespace Klono.Cloud;

/// <summary>
/// The per-player record: writes replace the keys they carry, whatever was there, and leave the
/// whole record behind as a dated version (the last <see cref="RecordRules.KeptVersions"/>).
/// </summary>
public sealed class RecordStore(CloudDb db, TimeProvider clock)
{
    public async Task<Dictionary<string, int>> ReadAsync(string playerId, IReadOnlyCollection<string>? keys, CancellationToken ct = default)
    {
        var query = db.Records.AsNoTracking().Where(r => r.PlayerId == playerId);
        if (keys is not null) query = query.Where(r => keys.Contains(r.Key));
        return await query.ToDictionaryAsync(r => r.Key, r => r.Value, StringComparer.Ordinal, ct);
    }

    // SQLite takes one writer at a time and makes the others sleep and retry; queueing them here
    // instead keeps the slowest write short. One SQLite file only ever has one server process.
    private static readonly SemaphoreSlim sqliteWriter = new(1, 1);

    public async Task WriteAsync(string playerId, IReadOnlyDictionary<string, int> values, CancellationToken ct = default)
    {
        bool queued = db.Database.IsSqlite();
        if (queued) await sqliteWriter.WaitAsync(ct);
        try
        {
            await WriteNowAsync(playerId, values, ct);
        }
        finally
        {
            if (queued) sqliteWriter.Release();
        }
    }

    private Task WriteNowAsync(string playerId, IReadOnlyDictionary<string, int> values, CancellationToken ct) =>
        PlayerTransaction.RunAsync(db, playerId, async () =>
        {
            // Keys in one order for every writer, so two writes can never hold each other's rows.
            foreach (var (key, value) in values.OrderBy(kv => kv.Key, StringComparer.Ordinal))
            {
                // One statement that both databases speak, so two writers can't trip over a missing row.
                await db.Database.ExecuteSqlInterpolatedAsync(
                    $"""INSERT INTO "Records" ("PlayerId", "Key", "Value") VALUES ({playerId}, {key}, {value}) ON CONFLICT ("PlayerId", "Key") DO UPDATE SET "Value" = excluded."Value" """, ct);
            }
            await KeepVersionAsync(playerId, ct);
        }, ct);

    /// <summary>
    /// The whole record as it now stands, kept as the newest version. Read under the player's lock,
    /// so it is this write's record and versions follow one another as the writes did.
    /// </summary>
    private async Task KeepVersionAsync(string playerId, CancellationToken ct)
    {
        var whole = await ReadAsync(playerId, null, ct);
        db.RecordVersions.Add(new RecordVersion { PlayerId = playerId, SavedAt = clock.GetUtcNow(), Values = JsonSerializer.Serialize(whole) });
        await db.SaveChangesAsync(ct);
        db.ChangeTracker.Clear();
        await db.Database.ExecuteSqlInterpolatedAsync(
            $"""DELETE FROM "RecordVersions" WHERE "PlayerId" = {playerId} AND "Id" NOT IN (SELECT "Id" FROM "RecordVersions" WHERE "PlayerId" = {playerId} ORDER BY "Id" DESC LIMIT {RecordRules.KeptVersions})""", ct);
    }

    public Task<List<RecordVersion>> VersionsAsync(string playerId, CancellationToken ct = default) =>
        db.RecordVersions.AsNoTracking().Where(v => v.PlayerId == playerId).OrderByDescending(v => v.Id).ToListAsync(ct);

    /// <summary>Puts a kept version back as the whole record (keys it lacks are removed); false if it isn't this player's.</summary>
    public async Task<bool> RestoreAsync(string playerId, long versionId, CancellationToken ct = default)
    {
        var version = await db.RecordVersions.AsNoTracking().FirstOrDefaultAsync(v => v.Id == versionId && v.PlayerId == playerId, ct);
        if (version is null) return false;
        var values = JsonSerializer.Deserialize<Dictionary<string, int>>(version.Values) ?? new();
        bool queued = db.Database.IsSqlite();
        if (queued) await sqliteWriter.WaitAsync(ct);
        try
        {
            // The keys it lacks go in the same transaction as the rest, so no write sees half a restore.
            await PlayerTransaction.RunAsync(db, playerId, async () =>
            {
                var keep = values.Keys.ToList();
                await db.Records.Where(r => r.PlayerId == playerId && !keep.Contains(r.Key)).ExecuteDeleteAsync(ct);
                foreach (var (key, value) in values.OrderBy(kv => kv.Key, StringComparer.Ordinal))
                    await db.Database.ExecuteSqlInterpolatedAsync(
                        $"""INSERT INTO "Records" ("PlayerId", "Key", "Value") VALUES ({playerId}, {key}, {value}) ON CONFLICT ("PlayerId", "Key") DO UPDATE SET "Value" = excluded."Value" """, ct);
                await KeepVersionAsync(playerId, ct);
            }, ct);
        }
        finally
        {
            if (queued) sqliteWriter.Release();
        }
        return true;
    }
}
