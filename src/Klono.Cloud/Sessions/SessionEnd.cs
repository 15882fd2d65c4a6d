using Klono.Cloud.Data;
using Microsoft.EntityFrameworkCore;

namespace Klono.Cloud.Sessions;

/// <summary>Ends one game session: its secrets stop working for every holder. An ended one keeps its time.</summary>
internal static class SessionEnd
{
    public static Task<int> EndAsync(CloudDb db, Guid sessionId, DateTimeOffset now, CancellationToken ct = default) =>
        db.Sessions.Where(s => s.Id == sessionId && s.RevokedAt == null).ExecuteUpdateAsync(u => u.SetProperty(s => s.RevokedAt, now), ct);
}
