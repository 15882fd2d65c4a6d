/*
 * Plays hostile or unlucky clients against a running sign-in and session server over plain HTTP,
 * and checks the refusal each one meets. The static helpers build the requests: an authorize
 * address, a code traded for a token, a token traded for a game session, and a refresh that
 * replaces that session's secrets. Tests on ordinary behaviour share one server per class, while
 * those on limits, waits and proxies start their own so that counters begin at nothing. The cases
 * that the database decides are written once in an abstract class, and two subclasses run them on
 * SQLite and PostgreSQL.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Klono.Cloud.Data;
using Microsoft.EntityFrameworkCore;

namespace Klono.Cloud.Tests;

/// <summary>A clock the test moves by hand.</summary>
public sealed class ManualClock : TimeProvider
{
    /// <summary>
    /// Read from the real clock once, at construction, and from then on moved by Advance alone.
    /// Time therefore stands still between requests, which lets the tests stand exactly on the edge
    /// of a wait or an expiry.
    /// </summary>
    private DateTimeOffset now = DateTimeOffset.UtcNow;
    public override DateTimeOffset GetUtcNow() => now;
    public void Advance(TimeSpan by) => now += by;
}

/// <summary>Calls an attacker makes, as raw HTTP against the real server.</summary>
internal static class Attacker
{
    /// <summary>
    /// Verifier and Challenge are a matching pair: Authorize sends the challenge and Trade sends
    /// the verifier, so a change to one without the other makes every trade fail.
    /// </summary>
    public const string Verifier = "dBjftJeZ4CVP-mB92K27uhbUJU1p1r_wW1gFWFOEjXk";
    public const string Challenge = "E9Melhoa2OwvFrEMTJguCHaoeK1t8URWbuGJSstw-cM"; // S256 of the verifier
    /// <summary>
    /// Goes into both the authorize address and the token request. OAuth wants the two to be
    /// identical, so both take it from here.
    /// </summary>
    public static readonly Uri Callback = new("http://127.0.0.1:5555/callback");

    /// <summary>
    /// Builds a relative address, to be resolved against the client's or the server's base. A null
    /// method leaves the parameter out altogether, which PKCE reads as "plain". The challenge and
    /// extra go in unescaped, so the challenge must be URL-safe and extra must bring its own
    /// leading "&amp;".
    /// </summary>
    public static string Authorize(string? method = "S256", string challenge = Challenge, string extra = "") =>
        "/connect/authorize?client_id=klono-desktop&response_type=code&scope=klono&state=s1&code_challenge=" + challenge
        + (method is null ? "" : "&code_challenge_method=" + method) + "&redirect_uri=" + Uri.EscapeDataString(Callback.ToString()) + extra;

    /// <summary>
    /// Sends the fixed Verifier, so it can redeem only a code that was asked for with the default
    /// challenge. The answer comes back unchecked because callers also replay spent codes and
    /// expect a refusal.
    /// </summary>
    public static async Task<HttpResponseMessage> Trade(HttpClient http, string code) =>
        await http.PostAsync("/connect/token", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["grant_type"] = "authorization_code", ["code"] = code, ["client_id"] = "klono-desktop",
            ["redirect_uri"] = Callback.ToString(), ["code_verifier"] = Verifier,
        }));

    /// <summary>
    /// The secret travels in the JSON body, with no Authorization header, so an expired access
    /// secret doesn't get in the way. The status is left to the caller, since many of the tests
    /// want a 401 here.
    /// </summary>
    public static async Task<HttpResponseMessage> Refresh(HttpClient http, string refresh) =>
        await http.PostAsJsonAsync("/v1/session/refresh", new { session = refresh });

    /// <summary>
    /// Turns the account token from the sign-in into a game session with its own two secrets. The
    /// status is checked here so that a failed set-up shows up at once, and not later as a 401 that
    /// a test might take for the refusal it was waiting for.
    /// </summary>
    public static async Task<(string Refresh, string Access)> NewSessionAsync(HttpClient http, string accountToken)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "/v1/session");
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", accountToken);
        var answer = await http.SendAsync(request);
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        return Pair(await answer.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Creating a session and refreshing one answer in the same shape, so both are read here. On a
    /// refused answer without these properties GetProperty throws, which stops a test that goes on
    /// with secrets it never received.
    /// </summary>
    public static (string Refresh, string Access) Pair(string json)
    {
        using var doc = JsonDocument.Parse(json);
        return (doc.RootElement.GetProperty("session").GetString()!, doc.RootElement.GetProperty("access").GetString()!);
    }

    /// <summary>
    /// A probe for whether an access secret is still accepted. It looks at the status alone, so it
    /// makes no difference whether the account has a record.
    /// </summary>
    public static async Task<HttpStatusCode> ReadRecord(HttpClient http, string access)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "/v1/record?keys=coin");
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", access);
        return (await http.SendAsync(request)).StatusCode;
    }

    /// <summary>Signs a browser in on the plain sign-in page (no game asking), leaving only its cookie.</summary>
    public static async Task SignInBrowserAsync(HttpClient browser, string name, string password)
    {
        var answer = await CloudServerRig.PostFormAsync(browser, "/akun/masuk", new() { ["name"] = name, ["password"] = password });
        // These clients don't follow redirects, as other tests read Location themselves, so OK
        // means that the page itself answered. No returnUrl is posted, and so there is nowhere to
        // be sent on to.
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
    }

    /// <summary>
    /// The forwarded address counts only on a server whose Cloud:KnownProxies names the loopback
    /// the test connects from; elsewhere the header changes nothing. The caller owns the request
    /// and disposes it.
    /// </summary>
    public static HttpRequestMessage From(HttpMethod method, string target, string address, HttpContent? content = null)
    {
        var request = new HttpRequestMessage(method, target) { Content = content };
        request.Headers.Add("X-Forwarded-For", address);
        return request;
    }
}

/// <summary>
/// Each attack found on the sign-in and the sessions, tried on the real server, with the refusal
/// it must meet. Where the database decides the outcome the cases run on PostgreSQL too.
/// </summary>
public sealed class AttackTests(SqliteServer fixture) : IClassFixture<SqliteServer>
{
    /// <summary>
    /// One server serves all the tests of this class, so accounts made by one test are still there
    /// for the next.
    /// </summary>
    private readonly CloudServerRig server = fixture.Server;

    /// <summary>
    /// Adds six hex digits of a new Guid, giving a name such as "ayu3f09bc", so that tests and
    /// repeated rounds sharing a server don't register the same account twice.
    /// </summary>
    private static string Unique(string name) => name + Guid.NewGuid().ToString("N")[..6];

    [Fact]
    public async Task A_signed_in_browser_sent_to_authorize_by_another_site_gets_a_question_never_a_code()
    {
        string account = Unique("ayu");
        await server.RegisterAsync(account, "rahasia-123");
        using var browser = server.Client();
        await Attacker.SignInBrowserAsync(browser, account, "rahasia-123");

        // The other site's navigation: a page that asks, not a redirect with a code.
        var asked = await browser.GetAsync(Attacker.Authorize());
        Assert.Equal(HttpStatusCode.OK, asked.StatusCode);
        string page = await asked.Content.ReadAsStringAsync();
        Assert.Contains($"Lanjutkan sebagai {account}", page);
        Assert.Contains("Bukan kamu? Ganti akun", page);
        Assert.DoesNotContain("<script", page); // waits for the person's press

        // The other site's own form post, without our form token, and a "don't ask" request.
        var forged = await browser.PostAsync("/connect/authorize", new FormUrlEncodedContent(
            FormSignInBrowser.QueryOf(new Uri(server.Address, Attacker.Authorize())).Append(KeyValuePair.Create("consent", "yes"))));
        // The forged post carries the browser's cookie, the full authorize query and the consent
        // field. The form token is the one thing it lacks, so the 400 can be put down to that.
        Assert.Equal(HttpStatusCode.BadRequest, forged.StatusCode);
        var silent = await browser.GetAsync(Attacker.Authorize(extra: "&prompt=none"));
        // With prompt=none two outcomes are accepted: no redirect at all, or a redirect whose
        // query has no code. Location may be relative, so it is resolved against the server's
        // address first; an absolute one passes through unchanged.
        Assert.False(silent.Headers.Location is { } l && FormSignInBrowser.QueryOf(new Uri(server.Address, l)).ContainsKey("code"));

        // The person presses the button: the code comes.
        var confirmed = await CloudServerRig.SubmitFormAsync(browser, await browser.GetAsync(Attacker.Authorize()));
        Assert.Equal(HttpStatusCode.Redirect, confirmed.StatusCode);
        Assert.True(FormSignInBrowser.QueryOf(confirmed.Headers.Location!).ContainsKey("code"));
    }

    [Fact]
    public async Task Not_you_signs_the_browser_out_and_shows_the_sign_in_form()
    {
        string account = Unique("bayu");
        await server.RegisterAsync(account, "rahasia-123");
        using var browser = server.Client();
        await Attacker.SignInBrowserAsync(browser, account, "rahasia-123");
        string page = await (await browser.GetAsync(Attacker.Authorize())).Content.ReadAsStringAsync();
        // The address is cut out of an HTML attribute, where "&" is written as "&amp;", so it must
        // be decoded before it is requested. If the link is missing the group is empty and the
        // StartsWith below fails.
        string link = WebUtility.HtmlDecode(System.Text.RegularExpressions.Regex.Match(page, "<a href=\"([^\"]+)\">Bukan kamu").Groups[1].Value);
        Assert.StartsWith("/akun/keluar?", link);

        var signOut = await browser.GetAsync(link);
        // The page sends its form by a script allowed by this answer's nonce alone.
        string csp = signOut.Headers.GetValues("Content-Security-Policy").Single();
        string nonce = System.Text.RegularExpressions.Regex.Match(csp, "'nonce-([^']+)'").Groups[1].Value;
        Assert.Contains($"<script nonce=\"{nonce}\">", await signOut.Content.ReadAsStringAsync());
        // No script runs in this client, so the form the page would send by itself is submitted by
        // hand. Its redirect leads back to the authorize address, which now finds no cookie and
        // sends the browser on to the sign-in page.
        var back = await CloudServerRig.SubmitFormAsync(browser, signOut);
        var again = await browser.GetAsync(back.Headers.Location);
        // AbsolutePath leaves out the query and throws on a relative Uri, so this also requires
        // the redirect to be written as a full address.
        Assert.Equal("/akun/masuk", again.Headers.Location!.AbsolutePath);
    }

    [Fact]
    public async Task The_browser_sign_out_ends_the_cookie_and_works_when_nobody_is_signed_in()
    {
        using var nobody = server.Client();
        var none = await nobody.GetAsync("/akun/keluar");
        Assert.Equal(HttpStatusCode.OK, none.StatusCode);
        Assert.Contains("Kamu sudah keluar.", await none.Content.ReadAsStringAsync());

        string account = Unique("candra");
        await server.RegisterAsync(account, "rahasia-123");
        using var browser = server.Client();
        await Attacker.SignInBrowserAsync(browser, account, "rahasia-123");
        // A post from another site (no form token) signs nobody out.
        Assert.Equal(HttpStatusCode.BadRequest, (await browser.PostAsync("/akun/keluar", new FormUrlEncodedContent([]))).StatusCode);
        // OK is the "continue as" page, which needs a valid cookie; a signed-out browser would be
        // redirected to the sign-in form. That tells a refused sign-out from one that took effect
        // all the same.
        Assert.Equal(HttpStatusCode.OK, (await browser.GetAsync(Attacker.Authorize())).StatusCode);

        var done = await CloudServerRig.SubmitFormAsync(browser, await browser.GetAsync("/akun/keluar"));
        Assert.Contains("Kamu sudah keluar.", await done.Content.ReadAsStringAsync());
        // The next player's "Masuk" on this computer meets the sign-in form, not the last player's account.
        Assert.Equal("/akun/masuk", (await browser.GetAsync(Attacker.Authorize())).Headers.Location!.AbsolutePath);
    }

    /// <summary>
    /// The rows cross the missing and the "plain" method with two challenges. With Verifier as the
    /// challenge the request would be a consistent "plain" one, as there the challenge is the
    /// verifier itself; with Challenge only the method is wrong. "S512" stands for a method the
    /// server doesn't know.
    /// </summary>
    [Theory]
    [InlineData("plain", Attacker.Challenge)]
    [InlineData(null, Attacker.Challenge)]
    [InlineData("plain", Attacker.Verifier)]
    [InlineData(null, Attacker.Verifier)]
    [InlineData("S512", Attacker.Challenge)]
    public async Task A_code_challenge_other_than_S256_is_refused(string? method, string challenge)
    {
        using var http = server.Client();
        var answer = await http.GetAsync(Attacker.Authorize(method, challenge));
        // Refused by the page, or sent back to the game with an error: never on to the sign-in.
        if (answer.Headers.Location is { } back)
        {
            // Either form of refusal passes, but a redirect must carry the error and lead to the
            // game's callback. A redirect to the sign-in page has no such error and fails here.
            var query = FormSignInBrowser.QueryOf(back);
            Assert.Equal("invalid_request", query.GetValueOrDefault("error"));
            Assert.StartsWith(Attacker.Callback.ToString(), back.ToString());
        }
        else Assert.Equal(HttpStatusCode.BadRequest, answer.StatusCode);
    }

    /// <summary>
    /// The first three rows hide a tab or a line break in an otherwise local path, the third in the
    /// form that would start a new header. Browsers drop tabs from an address, so the fourth reads
    /// as the fifth, and two leading slashes name another host.
    /// </summary>
    [Theory]
    [InlineData("/connect/authorize?x=1\t")]
    [InlineData("/connect/authorize?x=1\n")]
    [InlineData("/connect/authorize?x=1\r\nSet-Cookie: a=b")]
    [InlineData("/\t/evil.example")]
    [InlineData("//evil.example")]
    [InlineData("https://evil.example/")]
    public async Task A_return_address_with_control_characters_or_elsewhere_is_refused_with_400(string returnUrl)
    {
        string account = Unique("eka");
        await server.RegisterAsync(account, "rahasia-123");
        using var http = server.Client();
        // Escaping carries the control characters through the query intact, so it is the server
        // that has to judge them and not the client's own address parser.
        Assert.Equal(HttpStatusCode.BadRequest, (await http.GetAsync("/akun/masuk?returnUrl=" + Uri.EscapeDataString(returnUrl))).StatusCode);
        // The form token comes from the page without a returnUrl, because the bad address gets a
        // 400 and no form. The same client must send the post, since the token belongs with the
        // cookie it was given.
        var token = System.Text.RegularExpressions.Regex.Match(await http.GetStringAsync("/akun/masuk"),
            "name=\"__RequestVerificationToken\" value=\"([^\"]+)\"").Groups[1].Value;
        // The right password, then the bad address: refused, not a 500 after a successful check.
        var signedIn = await http.PostAsync("/akun/masuk", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["name"] = account, ["password"] = "rahasia-123", ["returnUrl"] = returnUrl, ["__RequestVerificationToken"] = WebUtility.HtmlDecode(token),
        }));
        Assert.Equal(HttpStatusCode.BadRequest, signedIn.StatusCode);
        Assert.Null(signedIn.Headers.Location);
        Assert.Equal(HttpStatusCode.BadRequest, (await http.GetAsync("/akun/keluar?returnUrl=" + Uri.EscapeDataString(returnUrl))).StatusCode);
        // A refusal has to be an ordinary answer, so an error line in the log fails the test even
        // when the status was right.
        Assert.DoesNotContain(server.Log, l => l.StartsWith("Error ", StringComparison.Ordinal));
    }
}

/// <summary>Wrong passwords, limits and proxies: a server of its own, on a clock the test moves.</summary>
public sealed class SignInThrottleTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit makes a new instance of this class for each test, so each has its own clock, server
    /// and failure counts. That is why the account names here can be fixed words.
    /// </summary>
    private readonly ManualClock clock = new();
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the test body runs, so the null is not
    /// seen by a test.
    /// </summary>
    private CloudServerRig server = null!;

    /// <summary>
    /// Both spellings of the loopback are named as proxies, since the client may connect by either,
    /// and so the forwarded addresses are believed. Three failures are free and the lockout setting
    /// is one minute. The clock replaces the server's TimeProvider, so its waits and expiries move
    /// only when a test advances it.
    /// </summary>
    public async Task InitializeAsync() => server = await CloudServerRig.StartAsync(settings: new()
    {
        ["Cloud:KnownProxies"] = "127.0.0.1, ::1", ["Cloud:MaxFailedSignIns"] = "3", ["Cloud:LockoutMinutes"] = "1",
    }, services: s => s.AddSingleton<TimeProvider>(clock));

    public async Task DisposeAsync() => await server.DisposeAsync();

    /// <summary>A sign-in form posted as if from <paramref name="from"/> (the server must name the loopback as its proxy).</summary>
    public static async Task<(HttpStatusCode Status, string Error)> TryAsync(HttpClient http, string name, string password, string from)
    {
        // Each try fetches the page anew for a form token and its cookie. Only the post carries
        // the forwarded address.
        string html = await http.GetStringAsync("/akun/masuk");
        var token = System.Text.RegularExpressions.Regex.Match(html, "name=\"__RequestVerificationToken\" value=\"([^\"]+)\"").Groups[1].Value;
        using var request = Attacker.From(HttpMethod.Post, "/akun/masuk", from, new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["name"] = name, ["password"] = password, ["__RequestVerificationToken"] = WebUtility.HtmlDecode(token),
        }));
        var answer = await http.SendAsync(request);
        string body = await answer.Content.ReadAsStringAsync();
        // Gives the text of the error paragraph, or an empty string when the page has none, so a
        // successful try returns OK and no text.
        var error = System.Text.RegularExpressions.Regex.Match(body, "<p class=\"error\"[^>]*>([^<]*)</p>").Groups[1].Value;
        return (answer.StatusCode, error);
    }

    [Fact]
    public async Task A_stranger_guessing_slows_only_himself_and_the_answer_never_tells_him_more()
    {
        await server.RegisterAsync("korban", "rahasia-123");
        using var stranger = server.Client();
        using var owner = server.Client();
        // Comparing status and text together makes a wrong password, an unknown name and a try
        // made during a wait indistinguishable to the caller. A new wording for one of them alone
        // breaks the test.
        var wrong = (HttpStatusCode.Unauthorized, "Nama akun atau kata sandi salah.");
        // Many more tries than the free ones, on an account and on a name nobody has.
        for (int i = 0; i < 8; i++)
        {
            // The clock doesn't move during the loop, so no wait runs out. With three free tries,
            // rounds 0 to 2 are real checks and rounds 3 to 7 fall inside the wait, yet they must
            // read the same.
            Assert.Equal(wrong, await TryAsync(stranger, "korban", "tebakan-" + i, "203.0.113.7"));
            Assert.Equal(wrong, await TryAsync(stranger, "tidak-ada", "tebakan-" + i, "203.0.113.7"));
        }
        // The owner at home is not locked out by the stranger.
        Assert.Equal(HttpStatusCode.OK, (await TryAsync(owner, "korban", "rahasia-123", "198.51.100.2")).Status);
        // The stranger, even with the right password now, is answered as for a wrong one while he waits ...
        Assert.Equal(wrong, await TryAsync(stranger, "korban", "rahasia-123", "203.0.113.7"));
        Assert.DoesNotContain(server.Log, l => l.Contains("dikunci", StringComparison.Ordinal));
        // ... and after the longest wait he may try again.
        clock.Advance(TimeSpan.FromMinutes(1));
        // One minute is the configured lockout, so whatever wait has built up is over by now. The
        // same address with the same password succeeds, which shows that the earlier refusal came
        // from the wait.
        Assert.Equal(HttpStatusCode.OK, (await TryAsync(stranger, "korban", "rahasia-123", "203.0.113.7")).Status);
    }

    /// <summary>
    /// Traced in seconds: three failures at 0 start a wait of one, so the right password is refused
    /// at 0. A fourth failure at 1 starts a wait of two, so the right password is refused at 2 and
    /// accepted at 3. The refused try at 2 doesn't prolong the wait, or the last step would fail.
    /// </summary>
    [Fact]
    public async Task The_waits_grow_after_the_free_tries()
    {
        await server.RegisterAsync("lambat", "rahasia-123");
        using var http = server.Client();
        const string from = "203.0.113.8";
        for (int i = 0; i < 3; i++) await TryAsync(http, "lambat", "salah", from);
        // Now a second's wait: the right password inside it is not even checked.
        Assert.Equal(HttpStatusCode.Unauthorized, (await TryAsync(http, "lambat", "rahasia-123", from)).Status);
        clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(HttpStatusCode.Unauthorized, (await TryAsync(http, "lambat", "salah", from)).Status);
        // Then two seconds: one is not enough.
        clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(HttpStatusCode.Unauthorized, (await TryAsync(http, "lambat", "rahasia-123", from)).Status);
        clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(HttpStatusCode.OK, (await TryAsync(http, "lambat", "rahasia-123", from)).Status);
    }

    [Fact]
    public async Task Tries_sent_side_by_side_get_no_more_password_checks_than_the_free_ones()
    {
        await server.RegisterAsync("serbu", "rahasia-123");
        // A browser each (a form token is bound to its cookie), all from one address.
        var answers = await Task.WhenAll(Enumerable.Range(0, 20).Select(async i =>
        {
            using var http = server.Client();
            return await TryAsync(http, "serbu", "tebakan-" + i, "203.0.113.9");
        }));
        // The clock stands still, so no wait ends while the twenty tries run. A limit that counted
        // a failure only after checking the password would let more than three through when they
        // overlap.
        Assert.All(answers, a => Assert.Equal(HttpStatusCode.Unauthorized, a.Status));
        // The two log counts add up to the twenty tries: 3 checked and 17 turned away unchecked.
        // The statuses can't show the difference, so the test leans on the wording of these log
        // lines, which must change together with it.
        Assert.Equal(3, server.Log.Count(l => l.Contains("wrong password for account", StringComparison.Ordinal)));
        Assert.Equal(17, server.Log.Count(l => l.Contains("from this address are slowed", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task The_access_secret_is_refused_once_expired_and_a_refresh_gives_a_new_one()
    {
        var player = await SignedInPlayer.StartAsync(server, "waktu");
        using var http = server.Client();
        string access = player.Session.Access!;
        Assert.Equal(HttpStatusCode.OK, await Attacker.ReadRecord(http, access));
        // The access secret lives fifteen minutes and the end is exclusive: it is accepted at
        // 14:59 and refused at 15:00 exactly.
        clock.Advance(TimeSpan.FromMinutes(15) - TimeSpan.FromSeconds(1));
        Assert.Equal(HttpStatusCode.OK, await Attacker.ReadRecord(http, access));
        clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(HttpStatusCode.Unauthorized, await Attacker.ReadRecord(http, access));

        // The stored refresh secret still works after the access secret has run out, and the new
        // access secret counts its time from the moved clock.
        var refreshed = await Attacker.Refresh(http, player.Store.Load()!);
        Assert.Equal(HttpStatusCode.OK, refreshed.StatusCode);
        Assert.Equal(HttpStatusCode.OK, await Attacker.ReadRecord(http, Attacker.Pair(await refreshed.Content.ReadAsStringAsync()).Access));
    }
}

/// <summary>Limits and the scheme behind a proxy: servers of their own with small numbers.</summary>
public sealed class ProxyAndLimitTests
{
    [Fact]
    public async Task Resuming_sessions_is_counted_apart_from_sign_ins()
    {
        // The two budgets differ, 3 sign-ins and 5 refreshes, so a shared counter would show up in
        // the numbers. The window of an hour keeps permits from coming back during the test.
        await using var server = await CloudServerRig.StartAsync(settings: new()
        {
            ["Cloud:SignInPermits"] = "3", ["Cloud:RefreshPermits"] = "5", ["Cloud:SignInWindowSeconds"] = "3600",
        });
        using var http = server.Client();
        // Well formed but unknown: a kind, a session id of 32 hex digits and 43 characters, the
        // length of 32 bytes in unpadded base64. It is refused as a secret, and the refusal still
        // uses up a permit.
        string unknown = $"r.{Guid.NewGuid():N}.{new string('k', 43)}";
        var refreshes = new List<HttpStatusCode>();
        for (int i = 0; i < 6; i++) refreshes.Add((await Attacker.Refresh(http, unknown)).StatusCode);
        Assert.Equal([.. Enumerable.Repeat(HttpStatusCode.Unauthorized, 5), HttpStatusCode.TooManyRequests], refreshes);
        // A class behind one address resuming at once has left every sign-in permit alone.
        for (int i = 0; i < 3; i++)
            Assert.Equal(HttpStatusCode.Unauthorized, (await CloudServerRig.PostFormAsync(http, "/akun/masuk", new() { ["name"] = "x" + i, ["password"] = "y" })).StatusCode);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await CloudServerRig.PostFormAsync(http, "/akun/masuk", new() { ["name"] = "x", ["password"] = "y" })).StatusCode);
        // The same page by another spelling is the same budget (the route takes it all the same).
        Assert.Equal(HttpStatusCode.TooManyRequests, (await http.PostAsync("/AKUN/Masuk/", new FormUrlEncodedContent([]))).StatusCode);
    }

    [Fact]
    public async Task Forwarded_addresses_count_only_from_a_named_proxy()
    {
        foreach (bool named in new[] { false, true })
        {
            // A new server for each round, so that the tries of the first round don't count in the
            // second.
            await using var server = await CloudServerRig.StartAsync(settings: new()
            {
                ["Cloud:SignInPermits"] = "2", ["Cloud:SignInWindowSeconds"] = "3600", ["Cloud:KnownProxies"] = named ? "127.0.0.1" : null,
            });
            using var http = server.Client();
            var codes = new List<HttpStatusCode>();
            // Each try claims another client address; only a named proxy is believed.
            for (int i = 0; i < 3; i++)
            {
                using var request = Attacker.From(HttpMethod.Post, "/connect/token", "203.0.113." + (i + 1),
                    new FormUrlEncodedContent(new Dictionary<string, string> { ["grant_type"] = "authorization_code" }));
                codes.Add((await http.SendAsync(request)).StatusCode);
            }
            // With two permits, an unnamed proxy leaves all three tries on the loopback address
            // and the third gets 429. Once the proxy is named they count as three clients with one
            // try each, and none is limited. The other statuses don't matter, as the request is
            // incomplete anyway.
            Assert.Equal(named ? 0 : 1, codes.Count(c => c == HttpStatusCode.TooManyRequests));
        }
    }

    [Fact]
    public async Task Without_plain_http_every_password_page_wants_https_which_a_named_proxy_may_vouch_for()
    {
        await using var server = await CloudServerRig.StartAsync(settings: new() { ["Cloud:AllowHttp"] = "false", ["Cloud:KnownProxies"] = "127.0.0.1" });
        using var http = server.Client();
        foreach (string page in new[] { "/akun/masuk", "/akun/daftar", "/akun/keluar" })
        {
            var plain = await http.GetAsync(page);
            Assert.Equal(HttpStatusCode.BadRequest, plain.StatusCode);
            Assert.Contains("https", await plain.Content.ReadAsStringAsync());
            Assert.DoesNotContain("type=\"password\"", await plain.Content.ReadAsStringAsync());
        }
        var posted = await http.PostAsync("/akun/masuk", new FormUrlEncodedContent(new Dictionary<string, string> { ["name"] = "a", ["password"] = "b" }));
        Assert.Equal(HttpStatusCode.BadRequest, posted.StatusCode);
        // The post has no form token either, so a 400 alone would prove little. The mention of
        // https shows that it was the scheme that got it refused.
        Assert.Contains("https", await posted.Content.ReadAsStringAsync());

        // Behind the TLS proxy the pages and the sign-in server answer, and the cookies are https-only.
        foreach (string target in new[] { "/akun/masuk", Attacker.Authorize() })
        {
            // The connection is still plain HTTP from the loopback. The server takes it for https
            // because the named proxy says so in X-Forwarded-Proto.
            using var viaProxy = Attacker.From(HttpMethod.Get, target, "198.51.100.9");
            viaProxy.Headers.Add("X-Forwarded-Proto", "https");
            var answer = await http.SendAsync(viaProxy);
            // Two answers are right here: the sign-in page shows itself with OK, and the authorize
            // address redirects there because this client has no sign-in cookie.
            Assert.True(answer.StatusCode is HttpStatusCode.OK or HttpStatusCode.Redirect, $"{target}: {(int)answer.StatusCode}");
            if (target == "/akun/masuk") Assert.Contains(answer.Headers.GetValues("Set-Cookie"), c => c.Contains("secure", StringComparison.OrdinalIgnoreCase));
            else Assert.Equal("/akun/masuk", answer.Headers.Location!.AbsolutePath);
        }
    }
}

/// <summary>
/// Where the database decides: any spent refresh secret ends the session and a made-up one ends
/// nothing, of two uses at once exactly one wins, and a code used twice takes its token and the
/// game session made from it with it.
/// </summary>
public abstract class DatabaseAttackTests
{
    /// <summary>
    /// Each subclass supplies the server, and with it the database. The cases below carry no test
    /// attribute, so a new one runs only after both subclasses forward to it.
    /// </summary>
    protected abstract CloudServerRig Server { get; }

    private static string Unique(string name) => name + Guid.NewGuid().ToString("N")[..6];

    protected async Task A_code_used_twice_revokes_the_token_it_gave()
    {
        string account = Unique("dewi");
        await Server.RegisterAsync(account, "rahasia-123");
        using var http = Server.Client();
        var withCode = await Server.FollowAsync(http, await http.GetAsync(Attacker.Authorize()), account, "rahasia-123", Attacker.Callback);
        string code = FormSignInBrowser.QueryOf(withCode)["code"];

        var first = await Attacker.Trade(http, code);
        Assert.Equal(HttpStatusCode.OK, first.StatusCode);
        string token = JsonDocument.Parse(await first.Content.ReadAsStringAsync()).RootElement.GetProperty("access_token").GetString()!;
        // The second trade is refused, and it also has to reach back and revoke the token from the
        // first. The token hasn't been used before this point, so the 401 below can only come from
        // the replay.
        Assert.Equal(HttpStatusCode.BadRequest, (await Attacker.Trade(http, code)).StatusCode);

        using var request = new HttpRequestMessage(HttpMethod.Post, "/v1/session");
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        Assert.Equal(HttpStatusCode.Unauthorized, (await http.SendAsync(request)).StatusCode);
    }


    protected async Task A_code_used_twice_ends_the_game_session_made_from_its_token()
    {
        string account = Unique("eka");
        await Server.RegisterAsync(account, "rahasia-123");
        using var http = Server.Client();
        var withCode = await Server.FollowAsync(http, await http.GetAsync(Attacker.Authorize()), account, "rahasia-123", Attacker.Callback);
        string code = FormSignInBrowser.QueryOf(withCode)["code"];
        string token = JsonDocument.Parse(await (await Attacker.Trade(http, code)).Content.ReadAsStringAsync()).RootElement.GetProperty("access_token").GetString()!;
        var (refresh, access) = await Attacker.NewSessionAsync(http, token);
        Assert.Equal(HttpStatusCode.OK, await Attacker.ReadRecord(http, access));

        // The thief replays the code: the session already made from its token ends at once.
        Assert.Equal(HttpStatusCode.BadRequest, (await Attacker.Trade(http, code)).StatusCode);
        // The database is read before the session makes another call, which shows that the replay
        // itself ended it. Asking after the calls below would also pass if the session noticed
        // only when it was next used.
        Assert.True(await RevokedAsync(refresh));
        Assert.Equal(HttpStatusCode.Unauthorized, await Attacker.ReadRecord(http, access));
        Assert.Equal(HttpStatusCode.Unauthorized, (await Attacker.Refresh(http, refresh)).StatusCode);
    }

    protected async Task A_session_whose_token_was_revoked_ends_at_its_next_call()
    {
        // The token revoked without the token endpoint seeing it: the session's own calls look,
        // whichever comes first.
        using var http = Server.Client();
        // A fresh player for each round, because the revocation spoils the account token. The
        // first round starts with a refresh and the second with a record read, so each kind of
        // call has to discover the revoked token by itself.
        foreach (bool refreshFirst in new[] { true, false })
        {
            var player = await SignedInPlayer.StartAsync(Server, Unique("fitri"));
            var (refresh, access) = await Attacker.NewSessionAsync(http, player.AccountToken);
            await using (var scope = Server.Services.CreateAsyncScope())
            {
                var tokens = scope.ServiceProvider.GetRequiredService<OpenIddict.Abstractions.IOpenIddictTokenManager>();
                // The second part of a refresh secret is the session's id as 32 hex digits. Its
                // row names the token the session came from, which is then revoked through the
                // token manager, so the token endpoint takes no part.
                var id = Guid.ParseExact(refresh.Split('.')[1], "N");
                string source = (await scope.ServiceProvider.GetRequiredService<CloudDb>().Sessions.SingleAsync(s => s.Id == id)).SourceTokenId!;
                Assert.True(await tokens.TryRevokeAsync((await tokens.FindByIdAsync(source))!));
            }
            if (refreshFirst) Assert.Equal(HttpStatusCode.Unauthorized, (await Attacker.Refresh(http, refresh)).StatusCode);
            Assert.Equal(HttpStatusCode.Unauthorized, await Attacker.ReadRecord(http, access));
            Assert.Equal(HttpStatusCode.Unauthorized, (await Attacker.Refresh(http, refresh)).StatusCode);
            Assert.True(await RevokedAsync(refresh), $"refresh first: {refreshFirst}");
        }
    }

    protected async Task A_made_up_secret_is_refused_and_ends_nothing()
    {
        var player = await SignedInPlayer.StartAsync(Server, Unique("gilang"));
        using var http = Server.Client();
        var (refresh, _) = await Attacker.NewSessionAsync(http, player.AccountToken);
        // A current refresh secret has four parts split by dots: kind, session id, family and
        // secret. The id and the family stay readable, so the forgeries below can reuse them.
        string id = refresh.Split('.')[1], family = refresh.Split('.')[2];
        // Makes 32 random bytes into URL-safe base64: 44 characters with one "=" of padding, so 43
        // after trimming, without the dots that separate the parts.
        string MadeUp() => Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        // Someone who read the id in the log guesses, in either form: refused, and the owner carries on.
        foreach (string forged in new[] { $"r.{id}.{MadeUp()}.{MadeUp()}", $"r.{id}.{MadeUp()}" })
        {
            Assert.Equal(HttpStatusCode.Unauthorized, (await Attacker.Refresh(http, forged)).StatusCode);
            // If a wrong guess could end the session, anyone who knew its id could sign the owner
            // out. The four-part forgery has a random family and the three-part one has none, so
            // neither shows knowledge of a secret the session issued.
            Assert.False(await RevokedAsync(refresh), forged);
        }
        var answer = await Attacker.Refresh(http, refresh);
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        var (next, access) = Attacker.Pair(await answer.Content.ReadAsStringAsync());
        Assert.Equal(HttpStatusCode.OK, await Attacker.ReadRecord(http, access));

        // A secret in the session's own family was copied from one it issued: that ends the session.
        Assert.Equal(HttpStatusCode.Unauthorized, (await Attacker.Refresh(http, $"r.{id}.{family}.{MadeUp()}")).StatusCode);
        // The family is right this time and only the last part is invented, which is treated as a
        // leaked secret. The newest secret still finds the row because a refresh keeps the
        // session's id.
        Assert.True(await RevokedAsync(next));
    }

    protected async Task A_session_of_an_earlier_version_moves_into_a_family()
    {
        // Made as an earlier version made them: a three-part secret, no family kept.
        string account = Unique("hana");
        // Called only for the account it registers; the session under test is the row added below.
        await SignedInPlayer.StartAsync(Server, account);
        var id = Guid.NewGuid();
        var (legacy, hash) = Klono.Cloud.Sessions.SessionTokens.New(Klono.Cloud.Sessions.SessionTokens.RefreshKind, id);
        await using (var scope = Server.Services.CreateAsyncScope())
        {
            var db = scope.ServiceProvider.GetRequiredService<CloudDb>();
            var now = DateTimeOffset.UtcNow;
            // Written straight into the table without setting a family, as the server no longer
            // makes such rows itself. Access expires at once, so the refresh secret is what this
            // session can go on with.
            db.Sessions.Add(new GameSession
            {
                Id = id, PlayerId = (await db.Users.SingleAsync(u => u.UserName == account)).Id, RefreshHash = hash, AccessHash = new byte[32],
                CreatedAt = now, ExpiresAt = now.AddDays(1), AccessExpiresAt = now, Stamp = Guid.NewGuid(),
            });
            await db.SaveChangesAsync();
        }
        using var http = Server.Client();
        var answer = await Attacker.Refresh(http, legacy);
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        var (next, _) = Attacker.Pair(await answer.Content.ReadAsStringAsync());
        // Four parts mean that the refresh gave the session a family, where the secret it was
        // shown had three parts.
        Assert.Equal(4, next.Split('.').Length);
        // The old secret again is a copy: the session ends.
        Assert.Equal(HttpStatusCode.Unauthorized, (await Attacker.Refresh(http, legacy)).StatusCode);
        Assert.True(await RevokedAsync(next));
    }

    private async Task<bool> RevokedAsync(string refresh)
    {
        // The id stays the same through refreshes, so an old, spent or current secret of the
        // session finds the same row.
        var id = Guid.ParseExact(refresh.Split('.')[1], "N");
        await using var scope = Server.Services.CreateAsyncScope();
        // A new scope and an untracked query read what is stored now, not an entity cached
        // earlier. SingleAsync throws when the row is gone, so a deleted session doesn't pass for
        // a revoked one.
        var session = await scope.ServiceProvider.GetRequiredService<CloudDb>().Sessions.AsNoTracking().SingleAsync(s => s.Id == id);
        return session.RevokedAt is not null;
    }

    protected async Task A_spent_secret_at_any_depth_ends_the_whole_session()
    {
        var player = await SignedInPlayer.StartAsync(Server, "keluarga" + Guid.NewGuid().ToString("N")[..6]);
        using var http = Server.Client();
        // At depth 3 the chain is first, second, third, newest, and it is the first that is
        // replayed. Depth 1 would pass if the server remembered just the previous secret; the
        // deeper rounds wouldn't.
        for (int depth = 1; depth <= 3; depth++)
        {
            var (first, _) = await Attacker.NewSessionAsync(http, player.AccountToken);
            string current = first, access = "";
            for (int i = 0; i < depth; i++)
                (current, access) = Attacker.Pair(await (await Attacker.Refresh(http, current)).Content.ReadAsStringAsync());
            // The thief replays the oldest secret; the holder of the newest is signed out with him.
            Assert.Equal(HttpStatusCode.Unauthorized, (await Attacker.Refresh(http, first)).StatusCode);
            Assert.Equal(HttpStatusCode.Unauthorized, (await Attacker.Refresh(http, current)).StatusCode);
            Assert.Equal(HttpStatusCode.Unauthorized, await Attacker.ReadRecord(http, access));
            Assert.True(await RevokedAsync(first), $"depth {depth}");
        }
    }

    protected async Task Simultaneous_uses_of_one_secret_leave_one_winner_and_a_revoked_session()
    {
        var player = await SignedInPlayer.StartAsync(Server, "kembar" + Guid.NewGuid().ToString("N")[..6]);
        var clients = Enumerable.Range(0, 4).Select(_ => Server.Client()).ToList();
        try
        {
            for (int trial = 0; trial < 12; trial++)
            {
                var (refresh, _) = await Attacker.NewSessionAsync(clients[0], player.AccountToken);
                // After one rotation too, so the race is on a secret that has a predecessor.
                if (trial % 2 == 1) (refresh, _) = Attacker.Pair(await (await Attacker.Refresh(clients[0], refresh)).Content.ReadAsStringAsync());
                // Gives 2, 3 or 4 racers, at most the number of clients. Together with the
                // rotation on odd trials that makes six combinations, and twelve trials run each
                // of them twice.
                int racers = 2 + trial % 3;
                var go = new TaskCompletionSource();
                // Select is lazy, so ToList is what starts the tasks. They all stop at the gate
                // and are released together by SetResult, which makes their requests overlap as
                // far as possible.
                var race = clients.Take(racers).Select(async c => { await go.Task; return await Attacker.Refresh(c, refresh); }).ToList();
                go.SetResult();
                var answers = await Task.WhenAll(race);
                var winners = answers.Where(a => a.StatusCode == HttpStatusCode.OK).ToList();
                Assert.True(winners.Count == 1, $"trial {trial}: {string.Join(", ", answers.Select(a => (int)a.StatusCode))}");
                Assert.All(answers.Except(winners), a => Assert.Equal(HttpStatusCode.Unauthorized, a.StatusCode));
                // The losers present a secret that the winner has just spent, which counts as a
                // replay and revokes the session. So the winner's new pair, though it was handed
                // out with OK, is refused in the checks below.
                Assert.True(await RevokedAsync(refresh), $"trial {trial}: the session lives on");
                var (next, access) = Attacker.Pair(await winners[0].Content.ReadAsStringAsync());
                Assert.Equal(HttpStatusCode.Unauthorized, (await Attacker.Refresh(clients[0], next)).StatusCode);
                Assert.Equal(HttpStatusCode.Unauthorized, await Attacker.ReadRecord(clients[0], access));
            }
        }
        finally
        {
            // Runs when an assertion fails too, so the clients don't outlive the test.
            foreach (var c in clients) c.Dispose();
        }
    }
}

/// <summary>
/// Forwards each shared case to a test the runner can find, on a SQLite server kept for the whole
/// class. A base case without a line here doesn't run on SQLite, and no warning is given.
/// </summary>
public sealed class SqliteDatabaseAttackTests(SqliteServer fixture) : DatabaseAttackTests, IClassFixture<SqliteServer>
{
    protected override CloudServerRig Server => fixture.Server;
    [Fact] public Task Code_used_twice() => A_code_used_twice_revokes_the_token_it_gave();
    [Fact] public Task Code_used_twice_ends_its_session() => A_code_used_twice_ends_the_game_session_made_from_its_token();
    [Fact] public Task Revoked_token_ends_its_session() => A_session_whose_token_was_revoked_ends_at_its_next_call();
    [Fact] public Task Made_up_secret() => A_made_up_secret_is_refused_and_ends_nothing();
    [Fact] public Task Earlier_session() => A_session_of_an_earlier_version_moves_into_a_family();
    [Fact] public Task Any_depth() => A_spent_secret_at_any_depth_ends_the_whole_session();
    [Fact] public Task Simultaneous() => Simultaneous_uses_of_one_secret_leave_one_winner_and_a_revoked_session();
}

/// <summary>
/// The same list for PostgreSQL, under PostgresFact in place of Fact, which is why the attributes
/// can't sit on the base methods. Keep it in step with the SQLite class, as races and row updates
/// can turn out differently between the two databases.
/// </summary>
public sealed class PostgresDatabaseAttackTests(PostgresServer fixture) : DatabaseAttackTests, IClassFixture<PostgresServer>
{
    protected override CloudServerRig Server => fixture.Server;
    [PostgresFact] public Task Code_used_twice() => A_code_used_twice_revokes_the_token_it_gave();
    [PostgresFact] public Task Code_used_twice_ends_its_session() => A_code_used_twice_ends_the_game_session_made_from_its_token();
    [PostgresFact] public Task Revoked_token_ends_its_session() => A_session_whose_token_was_revoked_ends_at_its_next_call();
    [PostgresFact] public Task Made_up_secret() => A_made_up_secret_is_refused_and_ends_nothing();
    [PostgresFact] public Task Earlier_session() => A_session_of_an_earlier_version_moves_into_a_family();
    [PostgresFact] public Task Any_depth() => A_spent_secret_at_any_depth_ends_the_whole_session();
    [PostgresFact] public Task Simultaneous() => Simultaneous_uses_of_one_secret_leave_one_winner_and_a_revoked_session();
}
