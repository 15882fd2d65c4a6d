using System.Net;
using Klono.Cloud.Data;
using Microsoft.AspNetCore.DataProtection;
using Klono.Platform;

namespace Klono.Cloud.Tests;

/// <summary>
/// What a deployment relies on: two instances behind one address share everything through
/// PostgreSQL, and the SQLite store keeps its secrets to its owner.
/// </summary>
public sealed class DeploymentTests
{
    [PostgresFact]
    public async Task A_player_signed_in_on_one_instance_reads_refreshes_and_writes_on_the_other()
    {
        var shared = new Dictionary<string, string?>
        {
            ["Cloud:Database"] = "postgres",
            ["Cloud:ConnectionString"] = CloudServerRig.PostgresConnection + ";Database=klono_test_" + Guid.NewGuid().ToString("N"),
            ["Cloud:KeyEncryptionKey"] = KeyRingSeal.NewKeyText(),
        };
        var one = await CloudServerRig.StartAsync("postgres", shared);
        var other = await CloudServerRig.StartAsync("postgres", shared, ownsDatabase: false);
        try
        {
            var player = await SignedInPlayer.StartAsync(one, "bayu");
            await player.Records.SaveAsync(new Dictionary<string, int> { ["coin"] = 70 });

            // The same session resumed at the other instance: its refresh there, then the record.
            var elsewhere = new CloudSession(new HttpClient { BaseAddress = other.Address, Timeout = Patience.Hung }, player.Store);
            await elsewhere.SignInAnonymouslyAsync();
            var records = new CloudRecords(elsewhere);
            Assert.Equal("70", (await records.LoadAsync(["coin"]))["coin"]);
            await records.SaveAsync(new Dictionary<string, int> { ["coin"] = 71 });
            Assert.Equal("71", (await player.Records.LoadAsync(["coin"]))["coin"]);

            // An account token sealed by one instance is taken by the other (shared key ring and keys).
            using var http = other.Client();
            http.DefaultRequestHeaders.Authorization = new("Bearer", await SignedInPlayer.AccountTokenAsync(one, "bayu", "rahasia-123"));
            Assert.Equal(HttpStatusCode.OK, (await http.PostAsync("/v1/session", null)).StatusCode);
        }
        finally
        {
            await other.DisposeAsync();
            await one.DisposeAsync();
        }
    }

    [Fact]
    public async Task The_sqlite_store_is_owner_only_its_key_ring_sealed_and_its_keys_kept_across_restarts()
    {
        if (OperatingSystem.IsWindows()) return;
        string folder = Path.Combine(Path.GetTempPath(), "klono-cloud-owner-" + Guid.NewGuid().ToString("N"), "data");
        var settings = new Dictionary<string, string?> { ["Cloud:DataDir"] = folder };
        string? firstKey;
        string token;
        await using (var server = await CloudServerRig.StartAsync(settings: settings))
        {
            var player = await SignedInPlayer.StartAsync(server, "intan");
            await player.Records.SaveAsync(new Dictionary<string, int> { ["coin"] = 5 });
            token = player.AccountToken;
            firstKey = server.Services.GetRequiredService<ServerKeys>().Signing!.KeyId;

            Assert.Equal(OwnerOnly.FolderBits, File.GetUnixFileMode(folder));
            foreach (var name in new[] { "klono-cloud.db", "klono-cloud.db-wal", "klono-cloud.db-shm", KeyRingSeal.DefaultFileName })
                Assert.Equal((name, OwnerOnly.FileBits), (name, File.GetUnixFileMode(Path.Combine(folder, name))));

            await using var scope = server.Services.CreateAsyncScope();
            var ring = scope.ServiceProvider.GetRequiredService<CloudDb>().DataProtectionKeys.Select(k => k.Xml).ToList();
            Assert.NotEmpty(ring);
            Assert.All(ring, xml => Assert.DoesNotContain("<masterKey", xml!));
            Assert.All(ring, xml => Assert.Contains("encryptedSecret", xml!));
            Assert.DoesNotContain(server.Log, l => l.Contains("No XML encryptor", StringComparison.Ordinal) || l.StartsWith("Error", StringComparison.Ordinal));
        }

        await using (var again = await CloudServerRig.StartAsync(settings: settings))
        {
            Assert.Equal(firstKey, again.Services.GetRequiredService<ServerKeys>().Signing!.KeyId);
            using var http = again.Client();
            http.DefaultRequestHeaders.Authorization = new("Bearer", token);
            Assert.Equal(HttpStatusCode.OK, (await http.PostAsync("/v1/session", null)).StatusCode);
        }

        // Without the key file the copied database opens no cookie: the sealed ring cannot be read.
        File.Delete(Path.Combine(folder, KeyRingSeal.DefaultFileName));
        await Assert.ThrowsAnyAsync<Exception>(async () => await (await CloudServerRig.StartAsync(settings: settings)).DisposeAsync());
        Directory.Delete(Path.GetDirectoryName(folder)!, recursive: true);
    }

    [Fact]
    public async Task Keys_an_earlier_version_stored_in_the_clear_are_revoked_at_start()
    {
        // A key as the ring stored it before it was sealed: made by the library with no encryptor.
        string plainFolder = Path.Combine(Path.GetTempPath(), "klono-cloud-plain-" + Guid.NewGuid().ToString("N"));
        var plain = new ServiceCollection().AddLogging();
        plain.AddDataProtection().SetApplicationName("klono-cloud").PersistKeysToFileSystem(new DirectoryInfo(plainFolder));
        Guid oldKey;
        using (var provider = plain.BuildServiceProvider())
            oldKey = provider.GetRequiredService<Microsoft.AspNetCore.DataProtection.KeyManagement.IKeyManager>()
                .CreateNewKey(DateTimeOffset.UtcNow, DateTimeOffset.UtcNow.AddDays(90)).KeyId;
        string xml = File.ReadAllText(Directory.GetFiles(plainFolder).Single());
        Assert.Contains("<masterKey", xml);
        Directory.Delete(plainFolder, recursive: true);

        string folder = Path.Combine(Path.GetTempPath(), "klono-cloud-upgrade-" + Guid.NewGuid().ToString("N"));
        var settings = new Dictionary<string, string?> { ["Cloud:DataDir"] = folder };
        await using (var first = await CloudServerRig.StartAsync(settings: settings))
        {
            await using var scope = first.Services.CreateAsyncScope();
            PlainQuery.Execute(scope.ServiceProvider.GetRequiredService<CloudDb>(),
                """INSERT INTO "DataProtectionKeys" ("FriendlyName", "Xml") VALUES (@p0, @p1)""", "key-" + oldKey, xml);
        }
        await using var again = await CloudServerRig.StartAsync(settings: settings);
        var keys = again.Services.GetRequiredService<Microsoft.AspNetCore.DataProtection.KeyManagement.IKeyManager>().GetAllKeys();
        Assert.True(keys.Single(k => k.KeyId == oldKey).IsRevoked);
        Assert.Contains(again.Log, l => l.Contains("stored in the clear", StringComparison.Ordinal));
        // The sealed ones stay: what was signed in before goes on.
        Assert.Contains(keys, k => k.KeyId != oldKey && !k.IsRevoked);
    }
}
