using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using Klono.Platform;

namespace Klono.Cloud.Tests;

/// <summary>The server over HTTP on a loopback port: sign-in, sessions, the record's wire contract.</summary>
public sealed class ServerTests(SqliteServer fixture) : IClassFixture<SqliteServer>
{
    // One server for the class: every test signs in its own players.
    private readonly CloudServerRig server = fixture.Server;

    [Fact]
    public async Task Health_and_readiness_answer_and_the_record_needs_a_session()
    {
        using var http = server.Client();
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("/health")).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("/ready")).StatusCode);
        var page = await http.GetAsync("/akun/masuk");
        Assert.Equal("DENY", page.Headers.GetValues("X-Frame-Options").Single());
        Assert.Contains("frame-ancestors 'none'", page.Headers.GetValues("Content-Security-Policy").Single());
        Assert.Equal(HttpStatusCode.Unauthorized, (await http.GetAsync("/v1/record?keys=coin")).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await http.PutAsJsonAsync("/v1/record", new { coin = 5 })).StatusCode);
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", "a." + Guid.NewGuid().ToString("N") + "." + new string('x', 43));
        Assert.Equal(HttpStatusCode.Unauthorized, (await http.GetAsync("/v1/record?keys=coin")).StatusCode);
    }

    [Fact]
    public async Task A_signed_in_player_writes_and_reads_his_record_as_text_and_nobody_elses()
    {
        var budi = await SignedInPlayer.StartAsync(server, "budi");
        var sari = await SignedInPlayer.StartAsync(server, "sari");

        await budi.Records.SaveAsync(new Dictionary<string, int> { ["coin"] = 1200, ["PecutItem"] = 1 });
        await budi.Records.SaveAsync(new Dictionary<string, int> { ["coin"] = -7 });
        var back = await budi.Records.LoadAsync(["coin", "PecutItem", "misi 1.1"]);
        Assert.Equal(new Dictionary<string, string> { ["coin"] = "-7", ["PecutItem"] = "1" }, back);
        Assert.Empty(await sari.Records.LoadAsync(["coin", "PecutItem"]));
    }

    [Theory]
    [InlineData("{\"coin\": 1.5}")]
    [InlineData("{\"coin\": \"12\"}")]
    [InlineData("{\"coin\": 2147483648}")]
    [InlineData("{\"bad/key\": 1}")]
    [InlineData("{}")]
    [InlineData("[1, 2]")]
    [InlineData("not json")]
    public async Task A_write_that_is_not_a_map_of_32_bit_integers_is_refused(string body)
    {
        var player = await SignedInPlayer.StartAsync(server, "tono" + Math.Abs(body.GetHashCode()));
        await player.Records.SaveAsync(new Dictionary<string, int> { ["coin"] = 3 });
        var refused = await Assert.ThrowsAsync<RequestFailedException>(() => player.Session.SendSignedInAsync(() =>
            new HttpRequestMessage(HttpMethod.Put, "v1/record") { Content = new StringContent(body, Encoding.UTF8, "application/json") }));
        Assert.Contains("400", refused.Message);
        Assert.Equal("3", (await player.Records.LoadAsync(["coin"]))["coin"]);
    }

    [Fact]
    public async Task A_body_larger_than_a_record_is_refused_before_it_is_read()
    {
        var player = await SignedInPlayer.StartAsync(server, "besar");
        var huge = "{\"coin\": 1, \"pad\": \"" + new string('x', 200_000) + "\"}";
        var refused = await Assert.ThrowsAsync<RequestFailedException>(() => player.Session.SendSignedInAsync(() =>
            new HttpRequestMessage(HttpMethod.Put, "v1/record") { Content = new StringContent(huge, Encoding.UTF8, "application/json") }));
        Assert.Contains("413", refused.Message);
    }

    [Fact]
    public async Task Ended_and_expired_sessions_are_pruned_a_day_later()
    {
        var player = await SignedInPlayer.StartAsync(server, "lama");
        await using var scope = server.Services.CreateAsyncScope();
        var db = scope.ServiceProvider.GetRequiredService<Klono.Cloud.Data.CloudDb>();
        var old = DateTimeOffset.UtcNow.AddDays(-3);
        db.Sessions.Add(new Klono.Cloud.Data.GameSession { Id = Guid.NewGuid(), PlayerId = "x", CreatedAt = old, ExpiresAt = old, Stamp = Guid.NewGuid(), RefreshHash = [1], AccessHash = [1] });
        db.Sessions.Add(new Klono.Cloud.Data.GameSession { Id = Guid.NewGuid(), PlayerId = "x", CreatedAt = old, ExpiresAt = old.AddDays(100), RevokedAt = old, Stamp = Guid.NewGuid(), RefreshHash = [1], AccessHash = [1] });
        await db.SaveChangesAsync();

        await ActivatorUtilities.CreateInstance<Pruner>(server.Services).PruneAsync(CancellationToken.None);
        Assert.Equal(0, db.Sessions.Count(s => s.PlayerId == "x"));
        await player.Records.SaveAsync(new Dictionary<string, int> { ["coin"] = 1 }); // the live one stays
    }

    [Fact]
    public async Task A_refresh_rotates_the_secret_and_an_old_secret_used_again_ends_the_session()
    {
        var player = await SignedInPlayer.StartAsync(server, "dewi");
        string first = player.Store.Load()!;

        var resumedStore = new MemorySessionStore(first);
        await new CloudSession(player.Http, resumedStore).SignInAnonymouslyAsync();
        string second = resumedStore.Load()!;
        Assert.NotEqual(first, second);

        // The replaced secret comes back (a copied session file): both holders are out.
        var thief = new CloudSession(player.Http, new MemorySessionStore(first));
        await Assert.ThrowsAsync<AuthenticationFailedException>(thief.SignInAnonymouslyAsync);
        var owner = new CloudSession(player.Http, new MemorySessionStore(second));
        await Assert.ThrowsAsync<AuthenticationFailedException>(owner.SignInAnonymouslyAsync);
    }

    [Fact]
    public async Task Sign_out_ends_the_session_on_the_server()
    {
        var player = await SignedInPlayer.StartAsync(server, "eko");
        string refresh = player.Store.Load()!;
        using var http = server.Client();
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", player.Session.Access);
        Assert.Equal(HttpStatusCode.NoContent, (await http.DeleteAsync("/v1/session")).StatusCode);

        Assert.Equal(HttpStatusCode.Unauthorized, (await http.GetAsync("/v1/record?keys=coin")).StatusCode);
        await Assert.ThrowsAsync<AuthenticationFailedException>(new CloudSession(player.Http, new MemorySessionStore(refresh)).SignInAnonymouslyAsync);
    }

    [Fact]
    public async Task The_player_name_is_the_chosen_one_or_made_up_once()
    {
        await server.RegisterAsync("fajar", "rahasia-123", playerName: "Fajar Sakti");
        var fajar = await SignedInPlayer.StartAsync(server, "fajar", register: false);
        Assert.Equal("Fajar Sakti", await fajar.Session.GetPlayerNameAsync(generate: true));

        var gita = await SignedInPlayer.StartAsync(server, "gita");
        Assert.Equal("", await gita.Session.GetPlayerNameAsync(generate: false));
        string made = await gita.Session.GetPlayerNameAsync(generate: true);
        Assert.Matches("^[A-Z][a-z]+[0-9]{4}$", made);
        Assert.Equal(made, await gita.Session.GetPlayerNameAsync(generate: true));
    }

    [Fact]
    public async Task The_code_needs_its_pkce_verifier_and_a_loopback_redirect()
    {
        await server.RegisterAsync("hadi", "rahasia-123");
        using var http = server.Client();
        string challenge = "E9Melhoa2OwvFrEMTJguCHaoeK1t8URWbuGJSstw-cM"; // of the verifier below
        string Authorize(string redirect) => "/connect/authorize?client_id=klono-desktop&response_type=code&scope=klono&state=s1"
            + "&code_challenge=" + challenge + "&code_challenge_method=S256&redirect_uri=" + Uri.EscapeDataString(redirect);

        // Another host is never a redirect target, whatever the port.
        var refused = await http.GetAsync(Authorize("http://evil.example/callback"));
        Assert.NotEqual(HttpStatusCode.Redirect, refused.StatusCode);
        var refusedPath = await http.GetAsync(Authorize("http://127.0.0.1:5555/other"));
        Assert.NotEqual(HttpStatusCode.Redirect, refusedPath.StatusCode);

        // Any loopback port goes to the sign-in page and back with a code.
        var toSignIn = await http.GetAsync(Authorize("http://127.0.0.1:5555/callback"));
        Assert.Equal(HttpStatusCode.Redirect, toSignIn.StatusCode);
        var withCode = await server.FollowAsync(http, toSignIn, "hadi", "rahasia-123", new Uri("http://127.0.0.1:5555/callback"));
        var query = FormSignInBrowser.QueryOf(withCode);
        Assert.StartsWith("http://127.0.0.1:5555/callback", withCode.ToString());
        Assert.Equal("s1", query["state"]);

        async Task<HttpStatusCode> Trade(string verifier) => (await http.PostAsync("/connect/token", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["grant_type"] = "authorization_code", ["code"] = query["code"], ["client_id"] = "klono-desktop",
            ["redirect_uri"] = "http://127.0.0.1:5555/callback", ["code_verifier"] = verifier,
        }))).StatusCode;
        Assert.Equal(HttpStatusCode.BadRequest, await Trade("wrong-verifier-wrong-verifier-wrong-verifier-00"));
        Assert.Equal(HttpStatusCode.OK, await Trade("dBjftJeZ4CVP-mB92K27uhbUJU1p1r_wW1gFWFOEjXk"));
        // A code is good once.
        Assert.Equal(HttpStatusCode.BadRequest, await Trade("dBjftJeZ4CVP-mB92K27uhbUJU1p1r_wW1gFWFOEjXk"));
        // Refusals are logged, the code itself never.
        Assert.DoesNotContain(server.Log, l => l.Contains(query["code"], StringComparison.Ordinal));
    }

    private sealed class PageOnlyBrowser : ISignInBrowser
    {
        public Uri? Page { get; private set; }
        public Task<SignInRedirect> OpenAsync(Func<Uri, Uri> pageFor, CancellationToken cancel)
        {
            Page = pageFor(FormSignInBrowser.Redirect);
            return Task.FromResult(new SignInRedirect(FormSignInBrowser.Redirect, new TaskCompletionSource<IReadOnlyDictionary<string, string>>().Task));
        }
    }

    [Fact]
    public async Task A_sign_up_starts_on_the_register_page_and_goes_on_to_the_code()
    {
        var browser = new PageOnlyBrowser();
        var account = new CloudAccount(new HttpClient { BaseAddress = server.Address, Timeout = Patience.Hung }, browser, new EngineLog());
        await account.StartSignInAsync(signUp: true);
        Assert.Equal("/akun/daftar", browser.Page!.AbsolutePath);

        using var http = server.Client();
        string back = System.Web.HttpUtility.ParseQueryString(browser.Page.Query)["returnUrl"]!;
        var registered = await CloudServerRig.PostFormAsync(http, "/akun/daftar",
            new() { ["name"] = "baru", ["password"] = "rahasia-123", ["confirm"] = "rahasia-123" }, back);
        Assert.Equal(HttpStatusCode.OK, registered.StatusCode);
        // Registering was the person's act: the page that follows sends itself on for the code.
        var withCode = await server.FollowAsync(http, registered, "baru", "rahasia-123", FormSignInBrowser.Redirect);
        Assert.True(FormSignInBrowser.QueryOf(withCode).ContainsKey("code"));
        account.SignOut();
    }

    [Fact]
    public async Task A_form_without_its_token_is_refused()
    {
        await server.RegisterAsync("indah", "rahasia-123");
        using var http = server.Client();
        var forged = await http.PostAsync("/akun/masuk", new FormUrlEncodedContent(new Dictionary<string, string> { ["name"] = "indah", ["password"] = "x" }));
        Assert.Equal(HttpStatusCode.BadRequest, forged.StatusCode);
        var forgedRegister = await http.PostAsync("/akun/daftar", new FormUrlEncodedContent(new Dictionary<string, string>
            { ["name"] = "joko", ["password"] = "rahasia-123", ["confirm"] = "rahasia-123" }));
        Assert.Equal(HttpStatusCode.BadRequest, forgedRegister.StatusCode);
    }

    [Fact]
    public async Task Sign_in_attempts_beyond_the_limit_are_turned_away_before_any_password_check()
    {
        // Three tries an hour, so the window can't roll over while the test runs.
        await using var limited = await CloudServerRig.StartAsync(settings: new()
        {
            ["Cloud:SignInPermits"] = "3", ["Cloud:SignInWindowSeconds"] = "3600",
        });
        using var http = limited.Client();
        var codes = new List<HttpStatusCode>();
        for (int i = 0; i < 4; i++)
            codes.Add((await CloudServerRig.PostFormAsync(http, "/akun/masuk", new() { ["name"] = "siapa", ["password"] = "x" })).StatusCode);
        Assert.Equal([HttpStatusCode.Unauthorized, HttpStatusCode.Unauthorized, HttpStatusCode.Unauthorized, HttpStatusCode.TooManyRequests], codes);
        // Pages and the record are not counted.
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("/akun/masuk")).StatusCode);
    }

    [Theory]
    [InlineData("ab", "rahasia-123", "rahasia-123", "Nama akun 3 sampai 32")]
    [InlineData("kartika", "pendek", "pendek", "minimal 8")]
    [InlineData("kartika", "rahasia-123", "rahasia-124", "tidak sama")]
    [InlineData("<script>", "rahasia-123", "rahasia-123", "Nama akun 3 sampai 32")]
    public async Task Registration_explains_what_is_wrong_in_indonesian(string name, string password, string confirm, string message)
    {
        using var http = server.Client();
        var response = await CloudServerRig.PostFormAsync(http, "/akun/daftar", new() { ["name"] = name, ["password"] = password, ["confirm"] = confirm });
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        string page = await response.Content.ReadAsStringAsync();
        Assert.Contains(message, page);
        Assert.DoesNotContain("<script>", page);
    }

    [Fact]
    public async Task The_last_twenty_versions_are_kept_and_an_operator_restores_one()
    {
        var player = await SignedInPlayer.StartAsync(server, "lestari");
        for (int i = 1; i <= 25; i++) await player.Records.SaveAsync(new Dictionary<string, int> { ["coin"] = i * 100, ["PecutItem"] = i % 2 });

        var output = new StringWriter();
        var settings = new[] { "--Cloud:DataDir=" + server.DataDir, "--urls=http://127.0.0.1:0" };
        Assert.Equal(0, await OperatorCommands.RunAsync(["versions", "lestari", .. settings], output));
        var versions = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(20, versions.Length);
        Assert.Contains("\"coin\":2500", versions[0]);
        string tenth = versions.Single(v => System.Text.RegularExpressions.Regex.IsMatch(v, "\"coin\":1000[,}]"));

        Assert.Equal(0, await OperatorCommands.RunAsync(["restore", "lestari", tenth.Split('\t')[0], .. settings], new StringWriter()));
        Assert.Equal(new Dictionary<string, string> { ["coin"] = "1000", ["PecutItem"] = "0" }, await player.Records.LoadAsync(["coin", "PecutItem"]));
        Assert.Equal(1, await OperatorCommands.RunAsync(["restore", "nobody", "1", .. settings], new StringWriter()));
    }

    [Fact]
    public async Task The_log_holds_no_password_token_or_secret()
    {
        var player = await SignedInPlayer.StartAsync(server, "maya", "sandi-rahasia-maya");
        await player.Records.SaveAsync(new Dictionary<string, int> { ["coin"] = 1 });
        await new CloudSession(player.Http, player.Store).SignInAnonymouslyAsync();
        string log = string.Join("\n", server.Log);
        Assert.Contains("registered", log);
        Assert.DoesNotContain("sandi-rahasia-maya", log);
        Assert.DoesNotContain(player.AccountToken, log);
        string refresh = player.Store.Load()!;
        Assert.DoesNotContain(refresh.Split('.')[2], log);
    }
}
