using System.Security.Cryptography;
using System.Text;

namespace Klono.Cloud.Sessions;

/// <summary>
/// Session secrets. An access secret is "a.SESSION-ID.SECRET"; a refresh secret is
/// "r.SESSION-ID.FAMILY.SECRET", where FAMILY stays the same for the whole session and SECRET changes
/// at every refresh. Each part is 32 random bytes; the server keeps only SHA-256 hashes and compares
/// in constant time. The session id alone (it appears in the server's log) proves nothing: FAMILY is
/// what tells a copied secret from a made-up one.
/// </summary>
public static class SessionTokens
{
    public const string RefreshKind = "r";
    public const string AccessKind = "a";
    private const int MinPartLength = 40;

    /// <summary>A refresh secret as presented: the family part is null in the three-part form of earlier versions.</summary>
    public readonly record struct RefreshSecret(Guid SessionId, string? Family, byte[]? FamilyHash, byte[] Hash);

    public static (string Token, byte[] Hash) New(string kind, Guid sessionId)
    {
        string secret = NewPart();
        return ($"{kind}.{sessionId:N}.{secret}", Hash(secret));
    }

    /// <summary>A refresh secret in <paramref name="family"/>, or in a new family when none is given.</summary>
    public static (string Token, byte[] Hash, byte[] FamilyHash) NewRefresh(Guid sessionId, string? family = null)
    {
        family ??= NewPart();
        string secret = NewPart();
        return ($"{RefreshKind}.{sessionId:N}.{family}.{secret}", Hash(secret), Hash(family));
    }

    public static bool TryParse(string? token, string kind, out Guid sessionId, out byte[] hash)
    {
        sessionId = Guid.Empty;
        hash = [];
        if (string.IsNullOrEmpty(token) || token.Length > 200) return false;
        var parts = token.Split('.');
        if (parts.Length != 3 || parts[0] != kind || !Guid.TryParseExact(parts[1], "N", out sessionId) || parts[2].Length < MinPartLength)
            return false;
        hash = Hash(parts[2]);
        return true;
    }

    public static bool TryParseRefresh(string? token, out RefreshSecret secret)
    {
        secret = default;
        if (string.IsNullOrEmpty(token) || token.Length > 200) return false;
        var parts = token.Split('.');
        if (parts.Length is not (3 or 4) || parts[0] != RefreshKind || !Guid.TryParseExact(parts[1], "N", out var id)
            || parts.Skip(2).Any(p => p.Length < MinPartLength))
            return false;
        string? family = parts.Length == 4 ? parts[2] : null;
        secret = new RefreshSecret(id, family, family is null ? null : Hash(family), Hash(parts[^1]));
        return true;
    }

    public static bool Matches(byte[]? stored, byte[]? presented) =>
        stored is not null && presented is not null && stored.Length == presented.Length && CryptographicOperations.FixedTimeEquals(stored, presented);

    private static string NewPart() => Base64Url(RandomNumberGenerator.GetBytes(32));

    private static byte[] Hash(string secret) => SHA256.HashData(Encoding.ASCII.GetBytes(secret));

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
