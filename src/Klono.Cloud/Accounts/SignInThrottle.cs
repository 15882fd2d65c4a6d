using System.Net;
using Klono.Cloud.Data;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.Options;

namespace Klono.Cloud.Accounts;

/// <summary>
/// Slows password guessing without handing strangers a way to lock others out: wrong passwords are
/// counted per account name and client address, and past <see cref="CloudOptions.MaxFailedSignIns"/>
/// that address must wait before its next try on that name, the wait doubling from a second up to
/// <see cref="CloudOptions.LockoutMinutes"/>. The owner at another address signs in as ever. The
/// counts live in the database, so instances behind one balancer share them.
/// </summary>
public sealed class SignInThrottle(CloudDb db, IOptions<CloudOptions> options, TimeProvider clock)
{
    /// <summary>A name and address quiet this long start again from nothing.</summary>
    public static readonly TimeSpan ForgetAfter = TimeSpan.FromHours(24);

    private static readonly string Take = TakeStatement();

    /// <summary>
    /// One statement on both databases: count the try unless the address must still wait, and set the
    /// next wait from the new count (a second, doubled per try beyond the free ones, up to the longest).
    /// No row back means "wait". @p0 key, @p1 now, @p2 forget-at, @p3 free tries, @p4 longest wait,
    /// @p5 the first try's next try (all times in milliseconds).
    /// </summary>
    private static string TakeStatement()
    {
        const string old = "\"SignInFailures\"";
        string tries = $"""CASE WHEN {old}."ForgetAt" <= @p1 THEN 1 ELSE {old}."Tries" + 1 END""";
        string beyond = $"(({tries}) - @p3)";
        string wait = $"(CAST(1000 AS BIGINT) << (CASE WHEN {beyond} < 30 THEN {beyond} ELSE 30 END))";
        return $"""
            INSERT INTO "SignInFailures" ("Key", "Tries", "NextTry", "ForgetAt") VALUES (@p0, 1, @p5, @p2)
            ON CONFLICT ("Key") DO UPDATE SET
                "Tries" = {tries},
                "NextTry" = CASE WHEN {beyond} < 0 THEN 0 ELSE @p1 + CASE WHEN {wait} < @p4 THEN {wait} ELSE @p4 END END,
                "ForgetAt" = @p2
            WHERE {old}."ForgetAt" <= @p1 OR {old}."Tries" < @p3 OR {old}."NextTry" <= @p1
            RETURNING "Tries"
            """;
    }

    /// <summary>
    /// Takes a try for this name from this address, counted as a failure until <see cref="SucceededAsync"/>
    /// says otherwise (so tries sent side by side are counted too); false while the address must wait.
    /// </summary>
    public async Task<bool> TryBeginAsync(string name, IPAddress? from, CancellationToken ct = default)
    {
        long now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        int free = Math.Max(1, options.Value.MaxFailedSignIns);
        long longest = (long)TimeSpan.FromMinutes(Math.Max(0, options.Value.LockoutMinutes)).TotalMilliseconds;
        long firstWait = free == 1 ? Math.Min(1000, longest) : 0;
        var counted = await PlainQuery.ScalarAsync(db, Take, ct,
            Key(name, from), now, now + (long)ForgetAfter.TotalMilliseconds, free, longest, firstWait == 0 ? 0 : now + firstWait);
        return counted is not null and not DBNull;
    }

    /// <summary>The right password: this address starts again from nothing on this name.</summary>
    public Task SucceededAsync(string name, IPAddress? from, CancellationToken ct = default)
    {
        string key = Key(name, from);
        return db.SignInFailures.Where(f => f.Key == key).ExecuteDeleteAsync(ct);
    }

    // Names are compared as Identity compares them; a name longer than any account is cut, not stored whole.
    private static string Key(string name, IPAddress? from)
    {
        string key = (name.Length > 64 ? name[..64] : name).ToUpperInvariant() + "|" + (from?.ToString() ?? "-");
        return key.Length > CloudDb.SignInFailureKeyLength ? key[..CloudDb.SignInFailureKeyLength] : key;
    }
}
