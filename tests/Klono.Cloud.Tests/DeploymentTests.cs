/*
 * Starts whole save servers through CloudServerRig and checks what must hold between two of them,
 * or between one run and the next. The PostgreSQL tests start a pair on one settings dictionary,
 * so both use the same database and key-encryption key; they act on one instance and look at the
 * other. The SQLite tests start a server on a data folder, dispose it and start another there, so
 * what the second knows comes from disk. In a pair, the instance started with ownsDatabase: false
 * comes second and is disposed first.
 */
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
        // The new GUID gives this run a database of its own. The key text is made once and handed
        // to both servers: with a key each, neither could open what the other sealed.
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
            // The store passed in is the player's own, so this resumes the stored session instead
            // of making a new player, who would have no 70 coins to read below.
            await elsewhere.SignInAnonymouslyAsync();
            var records = new CloudRecords(elsewhere);
            Assert.Equal("70", (await records.LoadAsync(["coin"]))["coin"]);
            await records.SaveAsync(new Dictionary<string, int> { ["coin"] = 71 });
            // Read by the client that wrote 70 itself, so a stale value on its side would show.
            // Its sign-in must also survive the refresh made at the other instance.
            Assert.Equal("71", (await player.Records.LoadAsync(["coin"]))["coin"]);

            // An account token sealed by one instance is taken by the other (shared key ring and keys).
            using var http = other.Client();
            http.DefaultRequestHeaders.Authorization = new("Bearer", await SignedInPlayer.AccountTokenAsync(one, "bayu", "rahasia-123"));
            Assert.Equal(HttpStatusCode.OK, (await http.PostAsync("/v1/session", null)).StatusCode);
        }
        finally
        {
            // The reverse of the start order, so the owner of the database is the last one using
            // it.
            await other.DisposeAsync();
            await one.DisposeAsync();
        }
    }

    [PostgresFact]
    public async Task Wrong_passwords_are_counted_once_for_both_instances()
    {
        // Both servers take their time from this one clock, which moves when the test advances it,
        // so waits are exact and the two agree on them.
        var clock = new ManualClock();
        var shared = new Dictionary<string, string?>
        {
            ["Cloud:Database"] = "postgres",
            ["Cloud:ConnectionString"] = CloudServerRig.PostgresConnection + ";Database=klono_test_" + Guid.NewGuid().ToString("N"),
            ["Cloud:KeyEncryptionKey"] = KeyRingSeal.NewKeyText(),
            ["Cloud:KnownProxies"] = "127.0.0.1, ::1", ["Cloud:MaxFailedSignIns"] = "4", ["Cloud:LockoutMinutes"] = "1",
        };
        var one = await CloudServerRig.StartAsync("postgres", shared, s => s.AddSingleton<TimeProvider>(clock));
        var other = await CloudServerRig.StartAsync("postgres", shared, s => s.AddSingleton<TimeProvider>(clock), ownsDatabase: false);
        try
        {
            await one.RegisterAsync("citra", "rahasia-123");
            using var toOne = one.Client();
            using var toOther = other.Client();
            // The tries i = 0 to 3 alternate: 0 and 2 go to one instance, 1 and 3 to the other.
            // Each instance meets two failures, so the limit of 4 is reached through a shared
            // count alone.
            const string from = "203.0.113.20";
            // The free tries shared out between the instances, as a balancer would ...
            for (int i = 0; i < 4; i++)
                Assert.Equal(HttpStatusCode.Unauthorized, (await SignInThrottleTests.TryAsync(i % 2 == 0 ? toOne : toOther, "citra", "salah-" + i, from)).Status);
            // ... are all the address gets: on either instance it now waits, even with the right password.
            Assert.Equal(HttpStatusCode.Unauthorized, (await SignInThrottleTests.TryAsync(toOne, "citra", "rahasia-123", from)).Status);
            Assert.Equal(HttpStatusCode.Unauthorized, (await SignInThrottleTests.TryAsync(toOther, "citra", "rahasia-123", from)).Status);
            // The same name and password pass from another address, so the wait belongs to the
            // address and does not shut the player out elsewhere.
            Assert.Equal(HttpStatusCode.OK, (await SignInThrottleTests.TryAsync(toOther, "citra", "rahasia-123", "198.51.100.20")).Status);
            // One second ends this wait, well short of the one minute in LockoutMinutes. The two
            // refused tries with the right password must not have stretched it.
            clock.Advance(TimeSpan.FromSeconds(1));
            Assert.Equal(HttpStatusCode.OK, (await SignInThrottleTests.TryAsync(toOther, "citra", "rahasia-123", from)).Status);

            // Counts gone quiet are cleared by either instance's pruner.
            await SignInThrottleTests.TryAsync(toOne, "citra", "salah", from);
            // A minute beyond the limit, so the failure just recorded is clearly old enough to go.
            clock.Advance(Klono.Cloud.Accounts.SignInThrottle.ForgetAfter + TimeSpan.FromMinutes(1));
            // Built by hand and called directly, so the test need not wait for a scheduled run.
            // The failure was made at one instance, is pruned through the other and counted again
            // through the first.
            await ActivatorUtilities.CreateInstance<Pruner>(other.Services).PruneAsync(CancellationToken.None);
            await using var scope = one.Services.CreateAsyncScope();
            Assert.Equal(0, await Microsoft.EntityFrameworkCore.EntityFrameworkQueryableExtensions.CountAsync(
                scope.ServiceProvider.GetRequiredService<CloudDb>().SignInFailures));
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
        // Unix file modes cannot be read on Windows, where GetUnixFileMode throws, so the whole
        // test is left out there.
        if (OperatingSystem.IsWindows()) return;
        // The server gets a folder that does not exist yet, so its mode is the server's doing. The
        // parent with the GUID is what the last line deletes.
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

            // Checked while the server runs, because SQLite normally removes the -wal and -shm
            // files when the last connection closes.
            Assert.Equal(OwnerOnly.FolderBits, File.GetUnixFileMode(folder));
            foreach (var name in new[] { "klono-cloud.db", "klono-cloud.db-wal", "klono-cloud.db-shm", KeyRingSeal.DefaultFileName })
                Assert.Equal((name, OwnerOnly.FileBits), (name, File.GetUnixFileMode(Path.Combine(folder, name))));

            await using var scope = server.Services.CreateAsyncScope();
            var ring = scope.ServiceProvider.GetRequiredService<CloudDb>().DataProtectionKeys.Select(k => k.Xml).ToList();
            Assert.NotEmpty(ring);
            // The library writes a bare key as a masterKey element and an encrypted one under
            // encryptedSecret. Both checks are needed: the first alone would pass on XML that
            // holds no secret at all.
            Assert.All(ring, xml => Assert.DoesNotContain("<masterKey", xml!));
            Assert.All(ring, xml => Assert.Contains("encryptedSecret", xml!));
            // "No XML encryptor" begins the library's warning that a key may be stored
            // unencrypted.
            Assert.DoesNotContain(server.Log, l => l.Contains("No XML encryptor", StringComparison.Ordinal) || l.StartsWith("Error", StringComparison.Ordinal));
        }

        await using (var again = await CloudServerRig.StartAsync(settings: settings))
        {
            // An equal key id shows the signing key was loaded from the folder and not made anew;
            // the token from the first run is then accepted below.
            Assert.Equal(firstKey, again.Services.GetRequiredService<ServerKeys>().Signing!.KeyId);
            using var http = again.Client();
            http.DefaultRequestHeaders.Authorization = new("Bearer", token);
            Assert.Equal(HttpStatusCode.OK, (await http.PostAsync("/v1/session", null)).StatusCode);
        }

        // Without the key file the copied database opens no cookie: the sealed ring cannot be read.
        File.Delete(Path.Combine(folder, KeyRingSeal.DefaultFileName));
        // The start itself must throw. DisposeAsync is reached only if it does not, so that no
        // server is left running when the assertion fails.
        await Assert.ThrowsAnyAsync<Exception>(async () => await (await CloudServerRig.StartAsync(settings: settings)).DisposeAsync());
        Directory.Delete(Path.GetDirectoryName(folder)!, recursive: true);
    }

    [Fact]
    public async Task Keys_an_earlier_version_stored_in_the_clear_are_revoked_at_start()
    {
        // A key as the ring stored it before it was sealed: made by the library with no encryptor.
        string plainFolder = Path.Combine(Path.GetTempPath(), "klono-cloud-plain-" + Guid.NewGuid().ToString("N"));
        var plain = new ServiceCollection().AddLogging();
        // Naming a key folder turns off the library's default encryption at rest, so the XML is in
        // the clear on every platform. The masterKey assertion confirms that before the test
        // builds on it.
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
        // The first start creates the tables and a sealed key of its own. The clear key is then
        // slipped in as a row, for the second start to find.
        await using (var first = await CloudServerRig.StartAsync(settings: settings))
        {
            await using var scope = first.Services.CreateAsyncScope();
            PlainQuery.Execute(scope.ServiceProvider.GetRequiredService<CloudDb>(),
                """INSERT INTO "DataProtectionKeys" ("FriendlyName", "Xml") VALUES (@p0, @p1)""", "key-" + oldKey, xml);
        }
        await using var again = await CloudServerRig.StartAsync(settings: settings);
        // GetAllKeys lists revoked keys too, so the old one can still be found by its id.
        var keys = again.Services.GetRequiredService<Microsoft.AspNetCore.DataProtection.KeyManagement.IKeyManager>().GetAllKeys();
        Assert.True(keys.Single(k => k.KeyId == oldKey).IsRevoked);
        Assert.Contains(again.Log, l => l.Contains("stored in the clear", StringComparison.Ordinal));
        // The sealed ones stay: what was signed in before goes on.
        Assert.Contains(keys, k => k.KeyId != oldKey && !k.IsRevoked);
    }
}
