/*
 * Runs one set of storage checks against two databases. The abstract base holds the checks as
 * protected methods without a test attribute, and the two sealed classes expose them as facts, so
 * a new check in the base runs nowhere until both classes forward to it. Server comes from a class
 * fixture, which means the tests of one class share a running server and its data. They stay apart
 * only by signing in under different player names, and a new test needs a name of its own.
 */
using System.Net;
using System.Net.Http.Json;
using Klono.Platform;

namespace Klono.Cloud.Tests;

/// <summary>Runs only where a PostgreSQL server is named by KLONO_TEST_POSTGRES (CI starts one).</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        // A non-null Skip makes xUnit report the test as skipped with this reason instead of
        // running it. It is decided when the attribute is built, so the test body needs no check
        // of its own.
        if (CloudServerRig.PostgresConnection is null) Skip = "KLONO_TEST_POSTGRES is not set";
    }
}

/// <summary>
/// What the database must get right under load, on each database: many writers on one record,
/// the kept versions, two refreshes of one secret at once.
/// </summary>
public abstract class StorageTests
{
    protected abstract CloudServerRig Server { get; }

    protected async Task Concurrent_writes_to_one_record_all_land_and_twenty_versions_are_kept()
    {
        var server = Server;
        var player = await SignedInPlayer.StartAsync(server, "ratna");
        // Select starts all 40 saves without waiting for one another. They share the key coin and
        // each adds its own key, k1 to k40, so a save that overwrote the record instead of merging
        // into it would lose keys.
        await Task.WhenAll(Enumerable.Range(1, 40).Select(i =>
            player.Records.SaveAsync(new Dictionary<string, int> { ["coin"] = i, ["k" + i] = i })));

        var record = await server.RecordOf("ratna");
        // 40 separate keys and the one shared coin make 41.
        Assert.Equal(41, record.Count); // every key of every write, none lost
        // The order in which the writes land is not fixed, so any of the 40 values may be the
        // last.
        Assert.InRange(record["coin"], 1, 40);
        Assert.Equal(RecordRules.KeptVersions, await server.VersionCount("ratna"));
    }

    protected async Task Two_refreshes_of_one_secret_at_once_let_one_through_at_most()
    {
        var server = Server;
        var player = await SignedInPlayer.StartAsync(server, "surya");
        // The secret is read once, before any request, so all eight requests present the same one.
        string secret = player.Store.Load()!;
        using var http = server.Client();
        var answers = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => http.PostAsJsonAsync("/v1/session/refresh", new { session = secret })));
        // None succeeding is accepted too; what must not happen is two sessions growing out of one
        // secret.
        Assert.True(answers.Count(a => a.StatusCode == HttpStatusCode.OK) <= 1);
        // The losers must get a plain 401. A database conflict that surfaced as a server error
        // would fail here.
        Assert.All(answers, a => Assert.True(a.StatusCode is HttpStatusCode.OK or HttpStatusCode.Unauthorized));
    }

    protected async Task A_restore_puts_the_whole_record_back()
    {
        var server = Server;
        var player = await SignedInPlayer.StartAsync(server, "tari");
        await player.Records.SaveAsync(new Dictionary<string, int> { ["coin"] = 10 });
        await player.Records.SaveAsync(new Dictionary<string, int> { ["coin"] = 20, ["PecutItem"] = 1 });
        await using var scope = server.Services.CreateAsyncScope();
        var store = scope.ServiceProvider.GetRequiredService<RecordStore>();
        var users = scope.ServiceProvider.GetRequiredService<Microsoft.AspNetCore.Identity.UserManager<Klono.Cloud.Data.Player>>();
        string id = (await users.FindByNameAsync("tari"))!.Id;
        var versions = await store.VersionsAsync(id);
        Assert.True(await store.RestoreAsync(id, versions.Last().Id));
        // The test counts on the last listed version being the first save. PecutItem came with the
        // second save and must be gone, so a restore replaces the record rather than merging into
        // it.
        Assert.Equal(new Dictionary<string, string> { ["coin"] = "10" }, await player.Records.LoadAsync(["coin", "PecutItem"]));
        // A version is restored only for the player it belongs to: a real version id under another
        // player id gives false.
        Assert.False(await store.RestoreAsync("someone else", versions.Last().Id));
    }
}

public sealed class SqliteStorageTests(SqliteServer fixture) : StorageTests, IClassFixture<SqliteServer>
{
    protected override CloudServerRig Server => fixture.Server;
    [Fact] public Task Concurrent_writes() => Concurrent_writes_to_one_record_all_land_and_twenty_versions_are_kept();
    [Fact] public Task Concurrent_refreshes() => Two_refreshes_of_one_secret_at_once_let_one_through_at_most();
    [Fact] public Task Restore() => A_restore_puts_the_whole_record_back();
}

/// <summary>A server on a fresh PostgreSQL database, shared by the tests of one class; none without PostgreSQL.</summary>
public sealed class PostgresServer : IAsyncLifetime
{
    private CloudServerRig? server;
    /// <summary>
    /// Throws until InitializeAsync has started a server, and for good when no connection is named.
    /// Skipped tests never read it, so they do not meet the exception.
    /// </summary>
    public CloudServerRig Server => server ?? throw new InvalidOperationException("KLONO_TEST_POSTGRES is not set");
    public async Task InitializeAsync()
    {
        // Without a connection this does nothing, so the fixture can still be built for a class
        // whose tests are skipped.
        if (CloudServerRig.PostgresConnection is not null) server = await CloudServerRig.StartAsync("postgres");
    }
    public async Task DisposeAsync()
    {
        if (server is not null) await server.DisposeAsync();
    }
}

public sealed class PostgresStorageTests(PostgresServer fixture) : StorageTests, IClassFixture<PostgresServer>
{
    protected override CloudServerRig Server => fixture.Server;
    [PostgresFact] public Task Concurrent_writes() => Concurrent_writes_to_one_record_all_land_and_twenty_versions_are_kept();
    [PostgresFact] public Task Concurrent_refreshes() => Two_refreshes_of_one_secret_at_once_let_one_through_at_most();
    [PostgresFact] public Task Restore() => A_restore_puts_the_whole_record_back();

    [PostgresFact]
    public async Task The_game_signs_in_and_merges_against_postgres()
    {
        var server = Server;
        // An earlier session leaves 1200 coins on the server, while the game below starts with 300
        // in its local prefs. The final 1200 can therefore only come from the merge.
        var earlier = await SignedInPlayer.StartAsync(server, "umar");
        await earlier.Records.SaveAsync(new Dictionary<string, int> { ["coin"] = 1200 });
        GameOnline? online = null;
        // The connection needs the rig's log, so it is made inside the callback and kept in online
        // for the wait below.
        var game = new GameRig(log => (online = GameOnline.Connect(server, log, "umar")).Services);
        game.Prefs.SetInt(Klono.Game.PrefKeys.Coin, 300);
        game.AddController();
        game.UntilLog("False - False - False");
        game.UI.login();
        // Waiting for one finished read and an idle cloud matters: being logged in alone could
        // come before the merge has written the coins.
        game.Until(() => game.State.isLogged && online!.Cloud.Reads == 1 && online.Cloud.Idle, "signed in and merged");
        Assert.Equal(1200, game.Prefs.GetInt(Klono.Game.PrefKeys.Coin));
    }
}
