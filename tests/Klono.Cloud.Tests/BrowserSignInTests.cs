using Klono.Desktop.Online;
using Klono.Game;
using Klono.Platform;
using Microsoft.Playwright;

namespace Klono.Cloud.Tests;

/// <summary>Runs only where Debian's chromium is installed (CI installs it).</summary>
public sealed class BrowserFactAttribute : FactAttribute
{
    public const string Chromium = "/usr/bin/chromium";
    public BrowserFactAttribute()
    {
        if (!File.Exists(Chromium)) Skip = $"no browser at {Chromium}";
    }
}

/// <summary>A person in a real headless browser: registers, signs in, and the game gets its session.</summary>
public sealed class BrowserSignInTests(SqliteServer fixture) : IClassFixture<SqliteServer>
{
    private static readonly float Wait = (float)Patience.Hung.TotalMilliseconds;

    /// <summary>A page in a fresh browser context (cookies of its own); every step on it waits on the page's own event, the limit only guards against a hang.</summary>
    private static async Task<IPage> NewPageAsync(IBrowser chromium)
    {
        var page = await chromium.NewPageAsync();
        page.SetDefaultTimeout(Wait);
        return page;
    }

    [BrowserFact]
    public async Task A_person_registers_and_signs_in_in_the_browser_and_the_game_is_signed_in()
    {
        var server = fixture.Server;
        using var playwright = await Playwright.CreateAsync();
        await using var chromium = await playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions
        {
            ExecutablePath = BrowserFactAttribute.Chromium, Headless = true, Args = ["--no-sandbox"], Timeout = Wait,
        });
        var page = await NewPageAsync(chromium);

        // Register first, on the server's own page.
        await page.GotoAsync(new Uri(server.Address, "akun/daftar").ToString());
        await page.FillAsync("#name", "wulan");
        await page.FillAsync("#playerName", "Wulan Sari");
        await page.FillAsync("#password", "kata-sandi-wulan");
        await page.FillAsync("#confirm", "kata-sandi-beda");
        await page.ClickAsync("button[type=submit]");
        Assert.Contains("tidak sama", await page.InnerTextAsync(".error"));
        await page.FillAsync("#password", "kata-sandi-wulan");
        await page.FillAsync("#confirm", "kata-sandi-wulan");
        await page.ClickAsync("button[type=submit]");
        Assert.Contains("Akunmu sudah dibuat", await page.InnerTextAsync("main"));

        // The game's sign-in: the desktop's loopback listener, the page opened in this browser.
        var signInPage = await NewPageAsync(chromium);
        var opened = new TaskCompletionSource<string>();
        var browser = new LoopbackSignInBrowser(url => opened.TrySetResult(url));
        var log = new EngineLog();
        using var real = OnlineServices.ForServer(OnlineAddresses.For(server.Address), new SessionFile(Path.Combine(server.DataDir, "player"), server.Address), browser, log, Patience.Hung);
        var game = new GameRig(_ => real);
        game.AddController();
        game.UntilLog("False - False - False");
        game.UI.login();
        game.Until(() => opened.Task.IsCompleted, "the browser to be asked");

        await signInPage.GotoAsync(await opened.Task);
        Assert.Equal("Masuk — Klono", await signInPage.TitleAsync());
        await signInPage.FillAsync("#name", "wulan");
        await signInPage.FillAsync("#password", "salah-sekali");
        await signInPage.ClickAsync("button[type=submit]");
        Assert.Contains("Nama akun atau kata sandi salah.", await signInPage.InnerTextAsync(".error"));
        await signInPage.FillAsync("#password", "kata-sandi-wulan");
        // The sign-in page hands on to the confirm form, which sends itself, and the browser comes
        // back to the game's loopback address with the code. What ends that chain is the game
        // signed in and the browser showing the game's answer, not one page's load; the game keeps
        // running its frames meanwhile, as it does in a window.
        await signInPage.Locator("button[type=submit]").DispatchEventAsync("click");
        game.Until(() => game.State.isLogged, "the game to be signed in");
        await signInPage.WaitForSelectorAsync("text=Kamu sudah masuk");
        Assert.Contains("Kamu sudah masuk", await signInPage.InnerTextAsync("body"));
        Assert.Equal("Wulan Sari", game.Name.Text);
        Assert.True(game.Logged("SignIn is successful"));
        Assert.NotNull(new SessionFile(Path.Combine(server.DataDir, "player"), server.Address).Load());
    }

    [BrowserFact]
    public async Task On_a_shared_computer_the_next_player_is_asked_and_can_switch_accounts_and_sign_out()
    {
        var server = fixture.Server;
        await server.RegisterAsync("tamu1", "kata-sandi-tamu1");
        await server.RegisterAsync("tamu2", "kata-sandi-tamu2");
        // The game's loopback address: answers whatever the browser brings back.
        var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        int port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        using var listener = new System.Net.HttpListener();
        listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        listener.Start();
        var callback = listener.GetContextAsync().ContinueWith(t =>
        {
            string query = t.Result.Request.Url!.Query;
            t.Result.Response.StatusCode = 200;
            t.Result.Response.Close();
            return query;
        });
        string authorize = new Uri(server.Address, "connect/authorize?client_id=klono-desktop&response_type=code&scope=klono&state=s9"
            + "&code_challenge=E9Melhoa2OwvFrEMTJguCHaoeK1t8URWbuGJSstw-cM&code_challenge_method=S256&redirect_uri="
            + Uri.EscapeDataString($"http://127.0.0.1:{port}/callback")).ToString();

        using var playwright = await Playwright.CreateAsync();
        await using var chromium = await playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions
        {
            ExecutablePath = BrowserFactAttribute.Chromium, Headless = true, Args = ["--no-sandbox"], Timeout = Wait,
        });
        var page = await NewPageAsync(chromium);
        // The last player left the browser signed in.
        await page.GotoAsync(new Uri(server.Address, "akun/masuk").ToString());
        await page.FillAsync("#name", "tamu1");
        await page.FillAsync("#password", "kata-sandi-tamu1");
        await page.ClickAsync("button[type=submit]");
        Assert.Contains("Kamu sudah masuk", await page.InnerTextAsync("main"));

        // The next player's "Masuk": a question with the last player's name, nothing sent on by itself.
        await page.GotoAsync(authorize);
        Assert.Equal("Lanjutkan sebagai tamu1", await page.InnerTextAsync("button[type=submit]"));
        Assert.False(callback.IsCompleted);
        // "Bukan kamu?": the browser is signed out by the page's own script and the sign-in form shows.
        await page.ClickAsync("text=Bukan kamu? Ganti akun");
        await page.WaitForSelectorAsync("#password");
        await page.FillAsync("#name", "tamu2");
        await page.FillAsync("#password", "kata-sandi-tamu2");
        // The sign-in page hands straight on to the confirm form, which sends itself: what ends the
        // chain is the loopback address answering, not one page's load.
        var back = page.WaitForURLAsync(u => u.Contains("/callback?", StringComparison.Ordinal), new() { WaitUntil = WaitUntilState.Commit });
        await page.Locator("button[type=submit]").DispatchEventAsync("click");
        var query = System.Web.HttpUtility.ParseQueryString(await callback.WaitAsync(Patience.Hung));
        // The page has come back before the next one is opened.
        await back;
        Assert.Equal("s9", query["state"]);
        Assert.NotNull(query["code"]);

        // "Keluar" in the game opens the sign-out page: it signs the browser out by itself.
        await page.GotoAsync(new Uri(server.Address, "akun/keluar").ToString());
        await page.WaitForSelectorAsync("text=Kamu sudah keluar.");
        await page.GotoAsync(authorize);
        Assert.Equal("Masuk — Klono", await page.TitleAsync());
        Assert.Equal(1, await page.Locator("#password").CountAsync());
    }
}
