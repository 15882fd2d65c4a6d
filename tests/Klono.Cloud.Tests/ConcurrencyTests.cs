/*
 * Runs competing writes, competing name requests and competing server starts, and checks that each
 * race ends in one consistent state. The first two tests start their own server per database and
 * fire the calls together through Task.WhenAll, which also fails the test if any single call
 * fails. The last starts two servers on one new PostgreSQL database and compares their keys,
 * health and logs.
 */
using System.Text.Json;
using Klono.Cloud.Data;
using Klono.Platform;
using Microsoft.AspNetCore.Identity;

namespace Klono.Cloud.Tests;

/// <summary>
/// One player's writes from many devices at once, and several instances on one database: nothing
/// answers 500, the kept versions follow the writes, the newest is the record.
/// </summary>
public sealed class ConcurrencyTests
{
    /// <summary>
    /// SQLite runs everywhere; PostgreSQL joins only where a connection is configured, so a machine
    /// without one still runs the tests.
    /// </summary>
    public static TheoryData<string> Databases()
    {
        var data = new TheoryData<string> { "sqlite" };
        if (CloudServerRig.PostgresConnection is not null) data.Add("postgres");
        return data;
    }

    [Theory]
    [MemberData(nameof(Databases))]
    public async Task Crossed_key_orders_all_land_and_every_kept_version_is_one_whole_write(string database)
    {
        await using var server = await CloudServerRig.StartAsync(database);
        var player = await SignedInPlayer.StartAsync(server, "wulan");
        string[] keys = ["a", "b", "c", "d", "e", "f", "g", "h"];
        // Half the writes name the keys forwards, half backwards: rows locked in crossed orders.
        await Task.WhenAll(Enumerable.Range(1, 60).Select(i =>
        {
            var order = i % 2 == 0 ? keys : keys.Reverse().ToArray();
            var values = new Dictionary<string, int>();
            foreach (var k in order) values[k] = i;
            return player.Records.SaveAsync(values);
        }));

        var record = await server.RecordOf("wulan");
        // Which write comes last is not fixed, so the test asks only that all keys agree on one
        // number.
        Assert.Single(record.Values.Distinct());
        List<RecordVersion> versions;
        await using (var scope = server.Services.CreateAsyncScope())
        {
            var id = (await scope.ServiceProvider.GetRequiredService<UserManager<Player>>().FindByNameAsync("wulan"))!.Id;
            versions = await scope.ServiceProvider.GetRequiredService<RecordStore>().VersionsAsync(id);
        }
        // The 60 writes must fill the history exactly to its limit: older versions are trimmed,
        // and crossing writes neither lose nor leave extra ones.
        Assert.Equal(RecordRules.KeptVersions, versions.Count);
        // A version stores its record as JSON text in Values. After parsing, Values in the next
        // check means the dictionary's numbers.
        var kept = versions.Select(v => JsonSerializer.Deserialize<Dictionary<string, int>>(v.Values)!).ToList();
        // A snapshot taken beside another write would mix two writes' values.
        Assert.All(kept, v => Assert.Single(v.Values.Distinct()));
        Assert.Equal(record, kept[0]);
        // Newest first: adjacent versions never go back in time.
        Assert.All(versions.Zip(versions.Skip(1)), pair => Assert.True(pair.First.SavedAt >= pair.Second.SavedAt));
    }

    [Theory]
    [MemberData(nameof(Databases))]
    public async Task Six_devices_asking_for_a_made_up_name_at_once_get_one_name(string database)
    {
        await using var server = await CloudServerRig.StartAsync(database);
        var player = await SignedInPlayer.StartAsync(server, "dewi");
        var devices = new List<CloudSession>();
        for (int i = 0; i < 6; i++)
        {
            // Each device has its own client and session and signs in beforehand, so only the name
            // requests race.
            var session = new CloudSession(new HttpClient { BaseAddress = server.Address, Timeout = Patience.Hung }, new MemorySessionStore());
            await session.SignInWithAccountAsync(await SignedInPlayer.AccountTokenAsync(server, "dewi", "rahasia-123"));
            devices.Add(session);
        }
        var names = await Task.WhenAll(devices.Select(d => d.GetPlayerNameAsync(generate: true)));
        Assert.Single(names.Distinct());
        // A seventh session asks later and must get the same name, which shows that the name was
        // kept for the player and not just shared among the racing answers.
        Assert.Equal(names[0], await player.Session.GetPlayerNameAsync(generate: true));
    }

    [PostgresFact]
    public async Task Two_instances_starting_together_on_a_fresh_database_both_serve_with_the_same_keys()
    {
        // Both instances get the same new database name and the same key encryption key; with
        // different ones, neither could open the keys the other had stored.
        var shared = new Dictionary<string, string?>
        {
            ["Cloud:Database"] = "postgres",
            ["Cloud:ConnectionString"] = CloudServerRig.PostgresConnection + ";Database=klono_test_" + Guid.NewGuid().ToString("N"),
            ["Cloud:KeyEncryptionKey"] = KeyRingSeal.NewKeyText(),
        };
        var starts = await Task.WhenAll(
            CloudServerRig.StartAsync("postgres", shared),
            CloudServerRig.StartAsync("postgres", shared, ownsDatabase: false));
        var (first, second) = (starts[0], starts[1]);
        try
        {
            // Different ids would mean that each instance had made its own keys, and a token
            // signed by one would not verify at the other.
            Assert.Equal(first.Services.GetRequiredService<ServerKeys>().Signing!.KeyId, second.Services.GetRequiredService<ServerKeys>().Signing!.KeyId);
            Assert.Equal(first.Services.GetRequiredService<ServerKeys>().Encryption!.KeyId, second.Services.GetRequiredService<ServerKeys>().Encryption!.KeyId);
            foreach (var server in starts)
            {
                using var http = server.Client();
                Assert.Equal(System.Net.HttpStatusCode.OK, (await http.GetAsync("/ready")).StatusCode);
                // Reads the log too, because an error during the joint start could be logged while
                // /ready still answers OK.
                var errors = server.Log.Where(l => l.StartsWith("Error", StringComparison.Ordinal) || l.StartsWith("Critical", StringComparison.Ordinal)).ToList();
                Assert.True(errors.Count == 0, string.Join("\n", errors));
            }
        }
        finally
        {
            // The second first: the first drops the database once nobody else uses it.
            await second.DisposeAsync();
            await first.DisposeAsync();
        }
    }
}
