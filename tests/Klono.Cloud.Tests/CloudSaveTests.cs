/*
 * Checks how the coin balance and the whip move between a game's local preferences and the
 * account's cloud record. Tests of the merge rule go through SignedIn, which prepares an account
 * and a signed-in game with the merge held back, and then Merge, which runs it and waits until the
 * cloud client is idle. Tests that need a failed write, a held read or a malformed value use
 * HeadlessOnline in place of the real server, and StubServer plays a server that answers 500 or
 * stalls. Game code advances only as frames are run, so steps wait on a condition or a log line
 * before the next one starts.
 */
using System.Net;
using System.Net.Sockets;
using Klono.Game;
using Klono.Platform;

namespace Klono.Cloud.Tests;

/// <summary>The merge rule and the saves, against the real server; failures against servers that misbehave.</summary>
public sealed class CloudSaveTests(SqliteServer fixture) : IClassFixture<SqliteServer>
{
    /// <summary>
    /// One server serves the whole class through the fixture, so records outlive the test that made
    /// them and accounts must not share a name.
    /// </summary>
    private readonly CloudServerRig server = fixture.Server;

    /// <summary>
    /// Six hex digits of a fresh Guid keep accounts of different tests apart on the shared server.
    /// </summary>
    private static string Unique(string name) => name + Guid.NewGuid().ToString("N")[..6];

    /// <summary>A game already signed in to a fresh account whose record holds <paramref name="cloud"/>.</summary>
    private async Task<(GameRig Game, GameOnline Online, string Account)> SignedIn(Dictionary<string, int>? cloud, Action<PreferenceStore> local)
    {
        // The record is written through a separate player session, so it does not count in the
        // game's own Cloud.Writes. A null cloud skips the save and leaves the account with no
        // record, which the merge treats differently from a stored 0.
        string account = Unique("p");
        var player = await SignedInPlayer.StartAsync(server, account);
        if (cloud is not null) await player.Records.SaveAsync(cloud);
        // Filled in by the callback that GameRig runs to obtain its services, which is why the
        // return below can assert it is not null.
        GameOnline? online = null;
        var game = new GameRig(log => (online = GameOnline.Connect(server, log, account)).Services);
        local(game.Prefs);
        // Signed in without a merge yet: "loadedData" holds it back until the test lets it run.
        game.Prefs.SetInt(PrefKeys.LoadedData, 1);
        // The order matters: the start-up line has to appear before signin is called, and
        // LoadedData is cleared only once isLogged is true. Clearing it earlier would let the
        // sign-in run the merge itself, and the test could no longer choose the moment.
        var controller = game.AddController();
        game.UntilLog("False - False - False");
        controller.signin();
        game.Until(() => game.State.isLogged, "signed in");
        game.Prefs.SetInt(PrefKeys.LoadedData, 0);
        return (game, online!, account);
    }

    /// <summary>
    /// Runs one merge to its end. Reads is compared with its count from before the call, so an
    /// earlier merge cannot satisfy the wait, and Idle also covers the uploads that follow the
    /// read. Checking Reads alone could return while a device-only value is still on its way up.
    /// </summary>
    private static void Merge(GameRig game, GameOnline online)
    {
        int before = online.Cloud.Reads;
        game.Scene.Find("LoginController")!.GetComponent<loadDataCloud>()!.loadData();
        game.Until(() => online.Cloud.Reads > before && online.Cloud.Idle, "the merge");
    }

    /// <summary>
    /// A local flag of 1 marks the value as the account's. With a cloud value the flag plays no
    /// part: 1200 replaces 300 and the flag becomes 1. Without one the flag decides: 300 with flag
    /// 0 is uploaded and keeps its flag, while 300 with flag 1 becomes 0, its flag is cleared and
    /// nothing is uploaded for the coin. A null in the first or last number column means the record
    /// has no coin key.
    /// </summary>
    public static TheoryData<string, int?, int, int, int, int, int?> MergeRows => new()
    {
        // row, cloud coin, local coin, local flag → local coin, local flag, cloud coin after
        { "cloud value wins", 1200, 300, 0, 1200, 1, 1200 },
        { "cloud value wins over an account's balance", 1200, 300, 1, 1200, 1, 1200 },
        { "device-only balance goes up", null, 300, 0, 300, 0, 300 },
        { "another account's balance is dropped", null, 300, 1, 0, 0, null },
        { "a flag other than 1 counts as device-only", null, 300, 2, 300, 2, 300 },
        { "negative cloud value is a value", -5, 300, 0, -5, 1, -5 },
    };

    [Theory]
    [MemberData(nameof(MergeRows))]
    public async Task The_merge_follows_its_rule_for_each_key(string row, int? cloudCoin, int localCoin, int localFlag,
        int coinAfter, int flagAfter, int? cloudAfter)
    {
        // A null coin gives no record at all, while -5 gives a record holding -5, so absence is
        // never expressed as a number.
        var cloud = cloudCoin is int c ? new Dictionary<string, int> { ["coin"] = c } : null;
        var (game, online, account) = await SignedIn(cloud, p =>
        {
            p.SetInt(PrefKeys.Coin, localCoin);
            p.SetInt(PrefKeys.GetCloudCoin, localFlag);
        });
        Merge(game, online);

        // The row name is passed as the message, so a failure says which case of the table broke.
        Assert.True(coinAfter == game.Prefs.GetInt(PrefKeys.Coin), row);
        Assert.True(flagAfter == game.Prefs.GetInt(PrefKeys.GetCloudCoin), row);
        var record = await server.RecordOf(account);
        // A missing key becomes null here, so a dropped balance is told apart from a stored 0.
        Assert.True(cloudAfter == (record.TryGetValue("coin", out int v) ? v : null), row);
        // The whip had no cloud value and a device-only flag: uploaded as it is.
        Assert.Equal(0, record["PecutItem"]);
    }

    [Fact]
    public async Task The_whip_follows_the_same_rule_after_the_coin()
    {
        // Coin has a cloud value and the whip has none, so one merge takes both branches: 50 comes
        // down for the coin, and the whip, flagged as an account's, is reset to 0 with its flag
        // cleared.
        var (game, online, account) = await SignedIn(new() { ["coin"] = 50 }, p =>
        {
            p.SetInt(PrefKeys.PecutItem, 1);
            p.SetInt(PrefKeys.GetCloudPecut, 1);
        });
        Merge(game, online);
        Assert.Equal(50, game.Prefs.GetInt(PrefKeys.Coin));
        Assert.Equal(0, game.Prefs.GetInt(PrefKeys.PecutItem));
        Assert.Equal(0, game.Prefs.GetInt(PrefKeys.GetCloudPecut));
        Assert.False((await server.RecordOf(account)).ContainsKey("PecutItem"));
        // Neither branch uploads: a cloud value is only taken, and a value that belongs to another
        // account is only dropped.
        Assert.Equal(0, online.Cloud.Writes);
    }

    [Fact]
    public async Task Loaded_data_set_means_no_read_and_no_write()
    {
        var (game, online, account) = await SignedIn(new() { ["coin"] = 10 }, p => p.SetInt(PrefKeys.Coin, 99));
        // SignedIn has just cleared this key, so it is set again to stand for a merge that already
        // happened.
        game.Prefs.SetInt(PrefKeys.LoadedData, 1);
        game.Scene.Find("LoginController")!.GetComponent<loadDataCloud>()!.loadData();
        // Five frames give a wrongly started read time to show up in the counters; there is no
        // event to wait for when nothing should happen.
        for (int i = 0; i < 5; i++) game.Frame();
        Assert.Equal(0, online.Cloud.Reads + online.Cloud.Writes);
        Assert.Equal(99, game.Prefs.GetInt(PrefKeys.Coin));
        Assert.Equal(new Dictionary<string, int> { ["coin"] = 10 }, await server.RecordOf(account));
    }

    /// <summary>
    /// Covers text, a fraction, a number above the largest int (2147483647) and the empty string.
    /// In these cases the merge takes the branch for a missing key.
    /// </summary>
    [Theory]
    [InlineData("abc")]
    [InlineData("12.5")]
    [InlineData("99999999999")]
    [InlineData("")]
    public void A_cloud_value_that_is_not_a_32_bit_integer_counts_as_absent(string text)
    {
        var service = new HeadlessOnline();
        service.Record["coin"] = text;
        var game = new GameRig(_ => service.Services);
        game.Prefs.SetInt(PrefKeys.Coin, 300);
        // Set directly, without a sign-in, because only the merge is under test.
        game.State.isLogged = true;
        var controller = game.AddController();
        controller.GetComponent<loadDataCloud>()!.loadData();
        // Coin and whip are uploaded by separate writes, so two writes mean both branches are
        // done. The coin's write replaces the unreadable text with "300", and the flag stays 0 as
        // for any device-only balance.
        game.Until(() => service.Writes.Count == 2, "both uploads");
        Assert.Equal(300, game.Prefs.GetInt(PrefKeys.Coin));
        Assert.Equal(0, game.Prefs.GetInt(PrefKeys.GetCloudCoin));
        Assert.Equal("300", service.Record["coin"]);
    }

    [Fact]
    public async Task Sign_out_with_save_then_coins_while_signed_out_then_the_same_account_gives_the_saved_balance_back()
    {
        // With no record, the merge uploads 800 and leaves the flags at 0. It is the sign-out save
        // that turns both flags to 1 and so ties the values to the account.
        var (game, online, account) = await SignedIn(null, p => p.SetInt(PrefKeys.Coin, 800));
        Merge(game, online);
        var save = game.Scene.Find("LoginController")!.GetComponent<saveDataCloud>()!;
        save.LogoutSaveData(game.UI);
        game.Until(() => !game.State.isLogged, "signed out after the save");
        Assert.Equal(1, game.Prefs.GetInt(PrefKeys.GetCloudCoin));
        Assert.Equal(1, game.Prefs.GetInt(PrefKeys.GetCloudPecut));

        game.Prefs.SetInt(PrefKeys.Coin, 1000);
        save.saveData(); // signed out: nothing leaves the device
        // Taken before the second sign-in, so the last assertion shows that this merge uploads
        // nothing: both keys already have a cloud value.
        int writes = online.Cloud.Writes;
        game.Scene.Find("LoginController")!.GetComponent<LoginController>()!.signin();
        // The first read came from Merge and the second belongs to this sign-in. Waiting for
        // isLogged alone would check the coin before the saved 800 had replaced the local 1000.
        game.Until(() => game.State.isLogged && online.Cloud.Reads == 2 && online.Cloud.Idle, "signed in again and merged");
        Assert.Equal(800, game.Prefs.GetInt(PrefKeys.Coin));
        Assert.Equal(1, game.Prefs.GetInt(PrefKeys.GetCloudCoin));
        Assert.Equal(writes, online.Cloud.Writes);
    }

    [Fact]
    public async Task Sign_out_with_save_then_an_account_without_a_record_resets_both_values()
    {
        // The merge brings down 700 and 1, and the sign-out save leaves both flagged as the first
        // account's. Those flags make the next merge drop the values instead of giving them to
        // another player.
        var (game, online, _) = await SignedIn(new() { ["coin"] = 700, ["PecutItem"] = 1 }, _ => { });
        Merge(game, online);
        game.Scene.Find("LoginController")!.GetComponent<saveDataCloud>()!.LogoutSaveData(game.UI);
        game.Until(() => !game.State.isLogged, "signed out");

        string other = Unique("baru");
        await server.RegisterAsync(other, "rahasia-123");
        // The name set on the browser decides which account the next signin uses.
        online.Browser.Name = other;
        int writes = online.Cloud.Writes;
        game.Scene.Find("LoginController")!.GetComponent<LoginController>()!.signin();
        game.Until(() => game.State.isLogged && online.Cloud.Reads == 2 && online.Cloud.Idle, "the other account merged");
        Assert.Equal(0, game.Prefs.GetInt(PrefKeys.Coin));
        Assert.Equal(0, game.Prefs.GetInt(PrefKeys.PecutItem));
        Assert.Equal(0, game.Prefs.GetInt(PrefKeys.GetCloudCoin) + game.Prefs.GetInt(PrefKeys.GetCloudPecut));
        Assert.Equal(writes, online.Cloud.Writes);
        // An empty record shows that not even zeros were uploaded: the reset happens only on the
        // device.
        Assert.Empty(await server.RecordOf(other));
    }

    [Fact]
    public void Keluar_with_the_server_away_signs_out_here_at_once_and_leaves_the_values_the_devices_own()
    {
        // A stored session lets the game sign in by itself at start, so the test calls no signin.
        var service = new HeadlessOnline { StoredSession = true };
        var game = new GameRig(_ => service.Services);
        game.Prefs.SetInt(PrefKeys.Coin, 300);
        var controller = game.AddController();
        game.Until(() => game.State.isLogged, "the stored session resumed");
        game.Until(() => service.Reads == 1, "the merge after the resume");
        // Switched on only after the resume's read, so the failure falls on the sign-out save and
        // not on the sign-in.
        service.FailWrite = true;
        // Unsaved, the values are not marked as the account's.
        game.Prefs.SetInt(PrefKeys.GetCloudCoin, 0);
        controller.GetComponent<saveDataCloud>()!.LogoutSaveData(game.UI);
        game.Until(() => !game.State.isLogged, "signed out although the record could not be saved");
        // The session is given up even though the save failed. Because the flag stays 0, the 300
        // still counts as device-only and the next merge can upload it.
        Assert.False(service.StoredSession);
        Assert.Equal(0, game.Prefs.GetInt(PrefKeys.GetCloudCoin));
        Assert.Equal(300, game.Prefs.GetInt(PrefKeys.Coin));
        Assert.Contains(game.Engine.Log.Lines, l => l.Contains("could not be saved before signing out", StringComparison.Ordinal));
    }

    [Fact]
    public void Logout_save_while_signed_out_saves_nothing_and_signs_nobody_out()
    {
        var service = new HeadlessOnline();
        var game = new GameRig(_ => service.Services);
        var controller = game.AddController();
        game.Until(() => game.Logged(" - "), "the start-up line");
        // Set only after the start-up line, since a session present at start would be resumed and
        // the game would no longer be signed out. It then serves as a marker: it would be cleared
        // if the call signed out anyway.
        service.StoredSession = true;
        controller.GetComponent<saveDataCloud>()!.LogoutSaveData(game.UI);
        for (int i = 0; i < 5; i++) game.Frame();
        Assert.Empty(service.Writes);
        Assert.True(service.StoredSession);
        Assert.Equal(0, game.Prefs.GetInt(PrefKeys.GetCloudCoin));
    }

    [Fact]
    public void A_write_while_a_read_is_in_flight_carries_the_values_of_its_own_moment()
    {
        // While Hold is pending the service does not answer, which keeps the read in flight for as
        // long as the test needs.
        var service = new HeadlessOnline { Hold = new TaskCompletionSource() };
        service.Record["coin"] = "1200";
        var game = new GameRig(_ => service.Services);
        game.State.isLogged = true;
        game.Prefs.SetInt(PrefKeys.Coin, 300);
        var controller = game.AddController();
        controller.GetComponent<loadDataCloud>()!.loadData();
        game.Frame();
        // A coin flight lands while the read waits.
        game.Prefs.SetInt(PrefKeys.Coin, 310);
        controller.GetComponent<saveDataCloud>()!.saveData();
        for (int i = 0; i < 5; i++) game.Frame();
        // The write waits its turn behind the unanswered read instead of overtaking it.
        Assert.Empty(service.Writes);

        // Completed first and cleared afterwards: the waiting read needs the old source finished,
        // and later calls then find nothing to wait for.
        service.Hold.SetResult();
        service.Hold = null;
        game.Until(() => service.Writes.Count == 2, "the write and the whip's upload");
        // The write carries 310, the balance when saveData was called, although the read has set
        // the local coin to 1200 by the time the writes are checked. Values collected only at
        // sending could be the merged ones.
        Assert.Equal(310, service.Writes[0]["coin"]);
        Assert.Equal(1200, game.Prefs.GetInt(PrefKeys.Coin)); // the read's answer, taken when it came
        Assert.Empty(game.Errors());
    }

    [Fact]
    public async Task Coins_and_the_whip_follow_the_player_to_a_fresh_data_folder()
    {
        string account = Unique("rudi");
        await server.RegisterAsync(account, "rahasia-123");

        // First computer: sign in, collect coins (each flight writes the record), buy the whip, sign out with the save.
        GameOnline? first = null;
        var home = new GameRig(log => (first = GameOnline.Connect(server, log, account)).Services);
        home.AddController();
        home.UntilLog("False - False - False");
        home.UI.login();
        // The account is new, so the first merge uploads coin and whip separately, which makes the
        // 2 writes.
        home.Until(() => home.State.isLogged && first!.Cloud.Idle && first.Cloud.Writes == 2, "signed in");
        var flight = home.Scene.CreateObject("coin flight");
        flight.AddComponent<saveDataCloud>();
        var coins = flight.AddComponent<addCoin>();
        coins.add(150);
        coins.add(25);
        home.Prefs.SetInt(PrefKeys.PecutItem, 1);
        // Two merge uploads and one write for each add make 4. Waiting for them puts the sign-out
        // save, with 150 + 25 = 175 coins and the whip, after the flights' writes.
        home.Until(() => first!.Cloud.Writes == 4 && first.Cloud.Idle, "the coin flights' writes");
        home.Scene.Find("LoginController")!.GetComponent<saveDataCloud>()!.LogoutSaveData(home.UI);
        home.Until(() => !home.State.isLogged, "signed out");

        // Another computer, nothing on it: signing in brings both back.
        GameOnline? second = null;
        var school = new GameRig(log => (second = GameOnline.Connect(server, log, account)).Services);
        school.AddController();
        school.UntilLog("False - False - False");
        school.UI.login();
        school.Until(() => school.State.isLogged && second!.Cloud.Reads == 1 && second.Cloud.Idle, "signed in and merged");
        Assert.Equal(175, school.Prefs.GetInt(PrefKeys.Coin));
        Assert.Equal(1, school.Prefs.GetInt(PrefKeys.PecutItem));
        Assert.Equal(1, school.Prefs.GetInt(PrefKeys.GetCloudCoin));
        // Both keys came down from the record, so the empty computer had nothing to upload and
        // could not overwrite the balance with its zeros.
        Assert.Equal(0, second!.Cloud.Writes);
    }

    // ---------- a server that is down, broken or slow ----------

    [Fact]
    public void With_the_server_down_the_restore_is_logged_and_the_session_kept_for_next_time()
    {
        // Binding to port 0 lets the system pick a free port. Stopping the listener leaves an
        // address where connections are refused.
        var closed = new TcpListener(IPAddress.Loopback, 0);
        closed.Start();
        var address = new Uri($"http://127.0.0.1:{((IPEndPoint)closed.LocalEndpoint).Port}/");
        closed.Stop();

        GameOnline? online = null;
        var game = new GameRig(log => (online = GameOnline.Connect(server, log, store: new MemorySessionStore("r.stored"), address: address)).Services);
        game.Prefs.SetInt(PrefKeys.Coin, 42);
        game.AddController();
        game.UntilLog("routine failed");
        Assert.Contains("RequestFailedException", game.Errors().Single());
        Assert.False(game.State.isLogged);
        // A failed connection says nothing about whether the session is still valid, so the stored
        // token has to survive for the next start.
        Assert.Equal("r.stored", online!.Store.Load());
        Assert.Equal(42, game.Prefs.GetInt(PrefKeys.Coin));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_server_answering_500_or_too_slowly_never_holds_up_the_frames(bool hang)
    {
        await using var stub = new StubServer(hang);
        GameOnline? online = null;
        // The long timeout leaves the held request open while the frames run, so it ends when
        // Release drops the connection.
        var game = new GameRig(log => (online = GameOnline.Connect(server, log, address: stub.Address, timeout: TimeSpan.FromSeconds(30))).Services);
        game.State.isLogged = true;
        game.Prefs.SetInt(PrefKeys.Coin, 5);
        var controller = game.AddController();
        game.Frame();
        // The stub grants any session in both modes; without this the save would fail at signing
        // in and never reach the record request.
        await online!.Services.Authentication.SignInWithAccountAsync("x");

        if (!hang) controller.GetComponent<saveDataCloud>()!.saveData();
        else
        {
            // saveData must return with its request still open. 30 counted frames and no failed
            // routine show that the game neither blocked nor gave up; only then does Release cause
            // the failure.
            var frames = game.Engine.Time.FrameCount;
            controller.GetComponent<saveDataCloud>()!.saveData();
            for (int i = 0; i < 30; i++) game.Frame();
            Assert.Equal(frames + 30, game.Engine.Time.FrameCount);
            Assert.DoesNotContain(game.Engine.Log.Lines, l => l.Contains("routine failed"));
            stub.Release();
        }
        game.UntilLog("failed");
        Assert.Equal(5, game.Prefs.GetInt(PrefKeys.Coin));
        Assert.True(game.State.isLogged);
    }
}

/// <summary>A loopback HTTP server that answers 500 to everything, or holds every request until released.</summary>
public sealed class StubServer : IAsyncDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    /// <summary>
    /// Continuations run asynchronously so that Release returns at once instead of running the held
    /// handlers on the caller's thread.
    /// </summary>
    private readonly TaskCompletionSource release = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly CancellationTokenSource stop = new();
    private readonly bool hang;

    public StubServer(bool hang)
    {
        this.hang = hang;
        // Started before Address is built, because the port is chosen only when the listener
        // binds. Connections made before the accept loop runs wait in the listener's queue.
        listener.Start();
        Address = new Uri($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/");
        _ = Task.Run(AcceptAsync);
    }

    public Uri Address { get; }
    public void Release() => release.TrySetResult();

    private async Task AcceptAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            // Cancellation and a stopped listener both surface as exceptions here, and either one
            // ends the loop.
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception) { return; }
            // Not awaited, so a held request does not keep the loop from accepting the next
            // connection.
            _ = Task.Run(async () =>
            {
                using (client)
                {
                    var stream = client.GetStream();
                    var buffer = new byte[8192];
                    try
                    {
                        int n = await stream.ReadAtLeastAsync(buffer, 16, throwOnEndOfStream: false, stop.Token);
                        string request = System.Text.Encoding.ASCII.GetString(buffer, 0, n);
                        string answer;
                        if (request.StartsWith("POST /v1/session ", StringComparison.Ordinal))
                        {
                            // Sessions are granted, so the calls after them reach the record.
                            const string body = "{\"session\":\"r.stub\",\"access\":\"a.stub\",\"expiresIn\":900}";
                            // The body is plain ASCII, so its length in characters is also its
                            // length in bytes, as Content-Length requires.
                            answer = $"HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n{body}";
                        }
                        else if (hang)
                        {
                            // Tied to the stop token as well, so disposing the stub ends requests
                            // that were never released.
                            await release.Task.WaitAsync(stop.Token);
                            return; // then drop the connection
                        }
                        else answer = "HTTP/1.1 500 Internal Server Error\r\nContent-Length: 0\r\nConnection: close\r\n\r\n";
                        await stream.WriteAsync(System.Text.Encoding.ASCII.GetBytes(answer), stop.Token);
                    }
                    catch (Exception) { }
                }
            });
        }
    }

    public ValueTask DisposeAsync()
    {
        stop.Cancel();
        listener.Stop();
        return ValueTask.CompletedTask;
    }
}
