namespace Klono.Cloud.Data;

/// <summary>
/// A signed-in game on one device. Only hashes of its secrets are kept: the long-lived refresh
/// secret, which changes at every refresh, and the short-lived access secret the game sends with
/// each record call.
/// </summary>
public class GameSession
{
    public Guid Id { get; set; }
    public string PlayerId { get; set; } = "";
    public byte[] RefreshHash { get; set; } = [];
    /// <summary>The refresh secret before the last rotation; seeing it again means it was copied.</summary>
    public byte[]? PreviousRefreshHash { get; set; }
    public byte[] AccessHash { get; set; } = [];
    public DateTimeOffset AccessExpiresAt { get; set; }
    public DateTimeOffset CreatedAt { get; set; }
    public DateTimeOffset ExpiresAt { get; set; }
    public DateTimeOffset? RevokedAt { get; set; }
    /// <summary>Changed at every rotation so two refreshes of one secret can't both win.</summary>
    public Guid Stamp { get; set; }
}
