/*
 * Plays the game's sign-in in a headless engine against the real server, from start-up through the
 * merge of device and cloud values to sign-out. GameRig builds the screen and steps the frames,
 * while GameOnline connects the services and wraps the record in a WatchedCloud, whose counters
 * show when the background work is done. Preferences and the session store have to be filled
 * before AddController, because the controller's start-up runs inside that call. Results arrive on
 * other threads, so a test waits with Until or UntilLog before it asserts. The server is shared by
 * the class, hence the random suffix on account names.
 */
using Klono.Game;
using Klono.Platform;

namespace Klono.Cloud.Tests;

/// <summary>The game's sign-in against the real server: start-up restore, account sign-in, sign-out.</summary>
public sealed class SignInTests(SqliteServer fixture) : IClassFixture<SqliteServer>
{
    private readonly CloudServerRig server = fixture.Server;

    private static string Unique(string name) => name + Guid.NewGuid().ToString("N")[..6];

    [Fact]
    public async Task First_launch_without_a_session_waits_for_the_sign_in_button_and_then_uploads_the_device_balance()
    {
        string account = Unique("ani");
        await server.RegisterAsync(account, "rahasia-123", "Ani Pemberani");
        // The services need the engine's log, which only exists inside the GameRig constructor, so
        // they are built in a callback. It runs during construction, and "online" is set once the
        // constructor returns.
        GameOnline? online = null;
        var game = new GameRig(log => (online = GameOnline.Connect(server, log, account)).Services);
        game.Prefs.SetInt(PrefKeys.Coin, 300);
        game.AddController();
        game.UntilLog("False - False - False");
        game.Frame();
        Assert.True(game.LoginBtn.ActiveSelf);
        Assert.False(game.LogoutBtn.ActiveSelf);
        // Without a stored session nothing may touch the record until the button is pressed.
        Assert.Equal(0, online!.Cloud.Reads + online.Cloud.Writes);

        game.UI.login();
        // Both halves are needed: Idle is also true before the first call begins, and the write
        // count rises just before a call stops counting as in flight.
        game.Until(() => online.Cloud.Writes == 2 && online.Cloud.Idle, "the merge's two uploads");
        Assert.True(game.Logged("SignIn is successful"));
        Assert.True(game.State.isLogged);
        Assert.Equal("Ani Pemberani", game.Name.Text);
        Assert.False(game.LoginBtn.ActiveSelf);
        Assert.True(game.LogoutBtn.ActiveSelf);
        // A device-only balance goes up to an account that has none, and stays as it was here.
        Assert.Equal(new Dictionary<string, int> { ["coin"] = 300, ["PecutItem"] = 0 }, await server.RecordOf(account));
        Assert.Equal(300, game.Prefs.GetInt(PrefKeys.Coin));
        Assert.Equal(0, game.Prefs.GetInt(PrefKeys.GetCloudCoin));
        Assert.NotNull(online.Store.Load());
        Assert.Empty(game.Errors());
    }

    [Fact]
    public async Task A_stored_valid_session_is_resumed_and_the_device_values_are_written_before_the_merge()
    {
        string account = Unique("budi");
        var earlier = await SignedInPlayer.StartAsync(server, account);
        // The account holds 900 and the device 500, so the final balance tells which side won. The
        // device values are written first, and the merge then reads back 500; a merge that ran
        // before the write would have met the 900.
        await earlier.Records.SaveAsync(new Dictionary<string, int> { ["coin"] = 900, ["PecutItem"] = 0 });

        GameOnline? online = null;
        var game = new GameRig(log => (online = GameOnline.Connect(server, log, store: new MemorySessionStore(earlier.Store.Load()))).Services);
        game.Prefs.SetInt(PrefKeys.Coin, 500);
        game.Prefs.SetInt(PrefKeys.PecutItem, 1);
        game.AddController();
        // The read belongs to the merge, which follows the write, so one finished read means that
        // the write is over too.
        game.Until(() => online!.Cloud.Reads == 1 && online.Cloud.Idle, "the write and the merge");

        Assert.True(game.Logged("True - False - False"));
        Assert.True(game.State.isLogged);
        Assert.Matches("^[A-Z][a-z]+[0-9]{4}$", game.Name.Text); // made up: the player chose none
        Assert.Equal(new Dictionary<string, int> { ["coin"] = 500, ["PecutItem"] = 1 }, await server.RecordOf(account));
        Assert.Equal(500, game.Prefs.GetInt(PrefKeys.Coin));
        Assert.Equal(1, game.Prefs.GetInt(PrefKeys.GetCloudCoin));
        Assert.Equal(1, online!.Cloud.Writes);
    }

    [Fact]
    public async Task A_stored_session_the_server_rejects_signs_out_and_clears_it()
    {
        string account = Unique("citra");
        var earlier = await SignedInPlayer.StartAsync(server, account);
        // Must be read before the next line, which replaces the secret in this store.
        string stale = earlier.Store.Load()!;
        await new CloudSession(earlier.Http, earlier.Store).SignInAnonymouslyAsync(); // rotates: the stored one is now old

        GameOnline? online = null;
        var game = new GameRig(log => (online = GameOnline.Connect(server, log, store: new MemorySessionStore(stale))).Services);
        // Set to 1 because a missing preference reads as 0, and the reset checked below would
        // otherwise prove nothing.
        game.Prefs.SetInt(PrefKeys.LoadedData, 1);
        game.AddController();
        game.Until(() => online!.Store.Load() is null, "the session to be cleared");
        game.Frame();

        Assert.False(game.State.isLogged);
        Assert.Equal(0, game.Prefs.GetInt(PrefKeys.LoadedData));
        Assert.True(game.LoginBtn.ActiveSelf);
        Assert.Equal(0, online!.Cloud.Reads + online.Cloud.Writes);
    }

    [Fact]
    public void A_token_sign_in_that_fails_is_logged_and_signs_out()
    {
        // The account half hands over a token the server has never issued.
        var account = new HeadlessOnline();
        GameOnline? online = null;
        var game = new GameRig(log => (online = GameOnline.Connect(server, log, account: account)).Services);
        game.AddController();
        game.UntilLog("False - False - False");
        game.Frame();
        account.CompleteBrowserSignIn();
        game.UntilLog("signing in with the account failed");

        Assert.False(game.State.isLogged);
        Assert.False(game.Logged("SignIn is successful"));
        Assert.True(game.LoginBtn.ActiveSelf);
        // Single also fails when a second error line was logged, so the failure has to be reported
        // exactly once.
        Assert.Contains("AuthenticationFailedException", game.Errors().Single());
        Assert.Null(online!.Store.Load());
    }

    [Fact]
    public async Task Sign_out_shows_the_sign_in_button_next_frame_and_keeps_the_old_name()
    {
        string account = Unique("dodi");
        await server.RegisterAsync(account, "rahasia-123", "Dodi Gagah");
        GameOnline? online = null;
        var game = new GameRig(log => (online = GameOnline.Connect(server, log, account)).Services);
        var controller = game.AddController();
        game.UntilLog("False - False - False");
        game.UI.login();
        // Waiting for both uploads keeps the sign-out below from running into a merge that is
        // still under way.
        game.Until(() => game.State.isLogged && online!.Cloud.Idle && online.Cloud.Writes == 2, "signed in");

        game.UI.logout();
        game.Frame();
        Assert.True(game.LoginBtn.ActiveSelf);
        Assert.False(game.LogoutBtn.ActiveSelf);
        // Only the buttons change on sign-out; the text and the controller's loginName keep their
        // last value.
        Assert.Equal("Dodi Gagah", game.Name.Text);
        Assert.Equal("Dodi Gagah", controller.loginName);
        Assert.Null(online!.Store.Load());
        Assert.False(game.Engine.Online.Account.IsSignedIn);
    }

    [Fact]
    public async Task A_returning_controller_makes_no_second_restore()
    {
        string account = Unique("eka");
        var earlier = await SignedInPlayer.StartAsync(server, account);
        GameOnline? online = null;
        var game = new GameRig(log => (online = GameOnline.Connect(server, log, store: new MemorySessionStore(earlier.Store.Load()))).Services);
        var first = game.AddController();
        game.Until(() => online!.Cloud.Reads == 1 && online.Cloud.Idle, "the restore's merge");
        // A refresh replaces the stored secret, so finding the same one at the end shows that the
        // second controller didn't sign in again.
        string afterRestore = online!.Store.Load()!;
        int versions = await server.VersionCount(account);

        game.Scene.Destroy(first.Object);
        game.Frame();
        game.AddController();
        // Each controller start writes one line with " - " in it, so two such lines mean that the
        // second start-up has run. The ten extra frames give an unwanted restore time to show
        // itself in the counters.
        game.Until(() => game.Engine.Log.Lines.Count(l => l.Contains(" - ")) == 2, "the second start-up line");
        for (int i = 0; i < 10; i++) game.Frame();

        // The first start logs "True - False - False" in the resume test; the middle value is True
        // here because the sign-in state belongs to the engine and outlives the destroyed
        // controller.
        Assert.Equal("True - True - False", game.Engine.Log.Lines.Last(l => l.Contains(" - ")));
        Assert.Equal(afterRestore, online.Store.Load()); // not refreshed again
        Assert.Equal(1, online.Cloud.Reads);
        Assert.Equal(versions, await server.VersionCount(account));
        Assert.True(game.State.isLogged);
    }

    [Fact]
    public void A_missing_login_controller_fails_the_buttons_with_a_log_line()
    {
        var game = new GameRig(_ => new HeadlessOnline().Services);
        var button = game.Scene.CreateObject("sign-in");
        var press = button.AddComponent<ButtonWidget>();
        press.OnClick.Add(game.UI.login);
        // No controller was added, so the handler fails. Invoke takes the log and turns the
        // failure into an error line instead of letting it escape to the caller.
        press.OnClick.Invoke(game.Engine.Log);
        Assert.Contains("LoginController", game.Errors().Single());
        Assert.False(game.State.isLogged);
    }
}
