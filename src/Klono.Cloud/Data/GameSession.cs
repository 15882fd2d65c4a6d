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
    /// <summary>
    /// A hash of the part every refresh secret of this session shares: a secret that carries it but is not the
    /// current one was spent before (or copied); one without it was never issued and ends nothing.
    /// Null for sessions made before it was kept.
    /// </summary>
    public byte[]? FamilyHash { get; set; }
    /// <summary>
    /// The refresh secret before the last rotation: how a copied secret of an earlier version (one
    /// without the family part) is still told from a made-up one.
    /// </summary>
    public byte[]? PreviousRefreshHash { get; set; }
    public byte[] AccessHash { get; set; } = [];
    public DateTimeOffset AccessExpiresAt { get; set; }
    public DateTimeOffset CreatedAt { get; set; }
    public DateTimeOffset ExpiresAt { get; set; }
    public DateTimeOffset? RevokedAt { get; set; }
    /// <summary>
    /// The sign-in server's access token the session was made from: when a reuse of its code revokes
    /// that token, the session ends with it. Null for sessions made before it was kept.
    /// </summary>
    public string? SourceTokenId { get; set; }
    /// <summary>Changed at every rotation so two refreshes of one secret can't both win.</summary>
    public Guid Stamp { get; set; }
}
