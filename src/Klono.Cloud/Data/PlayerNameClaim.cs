using Microsoft.EntityFrameworkCore;

namespace Klono.Cloud.Data;

/// <summary>
/// The player's shown name, made up on first request when he chose none: one conditional update,
/// so devices asking at once all get the one name that was stored first.
/// </summary>
public static class PlayerNameClaim
{
    /// <summary>The stored name, or the offered one if none was stored; null when there is no such player.</summary>
    public static async Task<string?> NameOrOfferAsync(CloudDb db, string playerId, string offered, CancellationToken ct = default)
    {
        // A new concurrency stamp, so an account change read before this one cannot write the name back out.
        string stamp = Guid.NewGuid().ToString();
        await db.Database.ExecuteSqlInterpolatedAsync(
            $"""UPDATE "AspNetUsers" SET "PlayerName" = {offered}, "ConcurrencyStamp" = {stamp} WHERE "Id" = {playerId} AND ("PlayerName" IS NULL OR "PlayerName" = '')""", ct);
        return await db.Users.AsNoTracking().Where(u => u.Id == playerId).Select(u => u.PlayerName).FirstOrDefaultAsync(ct);
    }
}
