/*
 * Makes, reads and compares the secrets of game sessions. New returns the token for the client and
 * the hash for the session row; TryParse later recomputes that hash from a presented token, and
 * Matches compares the two.
 */
using System.Security.Cryptography;
using System.Text;

namespace Klono.Cloud.Sessions;

/// <summary>
/// Session secrets: "KIND.SESSION-ID.SECRET", the secret 32 random bytes. The server keeps only a
/// SHA-256 of each secret and compares in constant time.
/// </summary>
public static class SessionTokens
{
    public const string RefreshKind = "r";
    public const string AccessKind = "a";

    public static (string Token, byte[] Hash) New(string kind, Guid sessionId)
    {
        string secret = Base64Url(RandomNumberGenerator.GetBytes(32));
        return ($"{kind}.{sessionId:N}.{secret}", Hash(secret));
    }

    public static bool TryParse(string? token, string kind, out Guid sessionId, out byte[] hash)
    {
        sessionId = Guid.Empty;
        hash = [];
        // Caps the work spent on junk; a token from New has 78 characters: 1 + 1 + 32 + 1 + 43.
        if (string.IsNullOrEmpty(token) || token.Length > 200) return false;
        var parts = token.Split('.');
        // The kind check keeps a refresh secret from passing as an access secret, and the reverse.
        if (parts.Length != 3 || parts[0] != kind || !Guid.TryParseExact(parts[1], "N", out sessionId) || parts[2].Length < 40)
            return false;
        hash = Hash(parts[2]);
        return true;
    }

    public static bool Matches(byte[]? stored, byte[] presented) =>
        stored is not null && stored.Length == presented.Length && CryptographicOperations.FixedTimeEquals(stored, presented);

    private static byte[] Hash(string secret) => SHA256.HashData(Encoding.ASCII.GetBytes(secret));

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
