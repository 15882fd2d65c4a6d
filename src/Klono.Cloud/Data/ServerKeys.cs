using System.Security.Cryptography;
using Microsoft.AspNetCore.DataProtection;
using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Storage.ValueConversion;
using Microsoft.Extensions.Options;
using Microsoft.IdentityModel.Tokens;
using OpenIddict.Server;

namespace Klono.Cloud.Data;

/// <summary>
/// The sign-in server's signing and encryption keys, kept in the database sealed by the key ring so
/// every instance uses the same ones and none spends its first request making keys. Each is made
/// once: an instance that finds none offers its own, and every instance then takes whichever the
/// database kept first.
/// </summary>
public sealed class ServerKeys
{
    public const string SigningUse = "signing", EncryptionUse = "encryption";
    private const string Purpose = "klono-cloud.server-keys";

    public SecurityKey? Signing { get; private set; }
    public SecurityKey? Encryption { get; private set; }

    public async Task LoadAsync(PlainConnections db, IDataProtectionProvider protection, TimeProvider clock, CancellationToken ct = default)
    {
        var protector = protection.CreateProtector(Purpose);
        var stored = await StoredAsync(db, ct);
        var signing = await LoadOrOfferAsync(db, stored, protector, SigningUse, NewSigningKey, clock, ct);
        var encryption = await LoadOrOfferAsync(db, stored, protector, EncryptionUse, () => RandomNumberGenerator.GetBytes(32), clock, ct);

        var ecdsa = ECDsa.Create();
        ecdsa.ImportPkcs8PrivateKey(signing, out _);
        Signing = new ECDsaSecurityKey(ecdsa) { KeyId = KeyIdOf(signing) };
        Encryption = new SymmetricSecurityKey(encryption) { KeyId = KeyIdOf(encryption) };
    }

    private static byte[] NewSigningKey()
    {
        using var ecdsa = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        return ecdsa.ExportPkcs8PrivateKey();
    }

    private static async Task<Dictionary<string, string>> StoredAsync(PlainConnections db, CancellationToken ct)
    {
        var stored = new Dictionary<string, string>(StringComparer.Ordinal);
        await PlainQuery.EachAsync(db, """SELECT "Use", "Protected" FROM "ServerKeys" """, r => stored[r.GetString(0)] = r.GetString(1), ct);
        return stored;
    }

    private static async Task<byte[]> LoadOrOfferAsync(PlainConnections db, Dictionary<string, string> known, IDataProtector protector, string use,
        Func<byte[]> make, TimeProvider clock, CancellationToken ct)
    {
        if (!known.TryGetValue(use, out var stored))
        {
            string offered = protector.Protect(Convert.ToBase64String(make()));
            var now = clock.GetUtcNow();
            // SQLite keeps times as ticks (see SqliteCloudDb); the raw statement must store what EF reads back.
            object createdAt = db.IsPostgres ? now : new DateTimeOffsetToBinaryConverter().ConvertToProvider(now)!;
            await PlainQuery.ExecuteAsync(db,
                """INSERT INTO "ServerKeys" ("Use", "Protected", "CreatedAt") VALUES (@p0, @p1, @p2) ON CONFLICT ("Use") DO NOTHING""",
                ct, use, offered, createdAt);
            stored = (await StoredAsync(db, ct))[use];
        }
        return Convert.FromBase64String(protector.Unprotect(stored));
    }

    private static string KeyIdOf(byte[] key) => Convert.ToHexString(SHA256.HashData(key), 0, 8).ToLowerInvariant();
}

/// <summary>Hands the loaded keys to the sign-in server when its options are first made.</summary>
public sealed class ServerKeyOptions(ServerKeys keys) : IConfigureOptions<OpenIddictServerOptions>
{
    public void Configure(OpenIddictServerOptions options)
    {
        if (keys.Signing is null || keys.Encryption is null)
            throw new InvalidOperationException("the server's keys are read at start, before the first request");
        options.SigningCredentials.Add(new SigningCredentials(keys.Signing, SecurityAlgorithms.EcdsaSha256));
        options.EncryptionCredentials.Add(new EncryptingCredentials(keys.Encryption, SecurityAlgorithms.Aes256KW, SecurityAlgorithms.Aes256CbcHmacSha512));
    }
}
