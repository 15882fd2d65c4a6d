using System.Collections.Concurrent;
using System.Net;
using System.Text.RegularExpressions;
using Klono.Platform;

namespace Klono.Cloud.Tests;

/// <summary>
/// The real save server, started in-process on a free loopback port over a fresh database: SQLite
/// in a temporary folder, or the PostgreSQL named by KLONO_TEST_POSTGRES.
/// </summary>
public sealed class CloudServerRig : IAsyncDisposable
{
    private readonly WebApplication app;
    private readonly string folder;
    private readonly ConcurrentQueue<string> lines;

    private CloudServerRig(WebApplication app, string folder, Uri address, ConcurrentQueue<string> lines)
    {
        this.app = app;
        this.folder = folder;
        this.lines = lines;
        Address = address;
    }

    /// <summary>Every line the server logged, at the levels a deployment logs.</summary>
    public IEnumerable<string> Log => lines;

    public Uri Address { get; }
    public string DataDir => folder;
    public bool IsPostgres { get; private init; }
    public IServiceProvider Services => app.Services;

    /// <param name="ownsDatabase">false for a second instance on another's database: it leaves the dropping to that one.</param>
    public static async Task<CloudServerRig> StartAsync(string database = "sqlite", Dictionary<string, string?>? settings = null,
        Action<IServiceCollection>? services = null, bool ownsDatabase = true)
    {
        string folder = Path.Combine(Path.GetTempPath(), "klono-cloud-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var config = new Dictionary<string, string?>
        {
            ["urls"] = "http://127.0.0.1:0",
            ["Cloud:DataDir"] = folder,
            ["Cloud:SignInPermits"] = "100000",
            // Tests sign in often; the hash's strength is the library's business, not theirs.
            ["Cloud:PasswordHashIterations"] = "1000",
        };
        if (database == "postgres")
        {
            string baseCs = PostgresConnection ?? throw new InvalidOperationException("KLONO_TEST_POSTGRES is not set");
            config["Cloud:Database"] = "postgres";
            config["Cloud:ConnectionString"] = baseCs + ";Database=klono_test_" + Guid.NewGuid().ToString("N");
        }
        foreach (var (k, v) in settings ?? new()) config[k] = v;

        var lines = new ConcurrentQueue<string>();
        var app = CloudServer.Build([], b =>
        {
            b.Configuration.AddInMemoryCollection(config);
            b.WebHost.UseUrls("http://127.0.0.1:0");
            b.Logging.ClearProviders();
            b.Logging.AddProvider(new QueueLoggerProvider(lines));
            services?.Invoke(b.Services);
        });
        await CloudServer.PrepareAsync(app);
        await app.StartAsync();
        var address = new Uri(CloudServer.Addresses(app).Single().Replace("[::]", "127.0.0.1") + "/");
        return new CloudServerRig(app, folder, address, lines) { IsPostgres = database == "postgres" && ownsDatabase };
    }

    /// <summary>The account's record as the server holds it.</summary>
    public async Task<Dictionary<string, int>> RecordOf(string account)
    {
        await using var scope = app.Services.CreateAsyncScope();
        var users = scope.ServiceProvider.GetRequiredService<Microsoft.AspNetCore.Identity.UserManager<Klono.Cloud.Data.Player>>();
        var player = await users.FindByNameAsync(account) ?? throw new InvalidOperationException($"no account {account}");
        return await scope.ServiceProvider.GetRequiredService<RecordStore>().ReadAsync(player.Id, null);
    }

    /// <summary>
    /// Counts the versions kept of the account's record. Like RecordOf, it reads through a service
    /// scope of its own, outside any request, and throws if the account doesn't exist.
    /// </summary>
    public async Task<int> VersionCount(string account)
    {
        await using var scope = app.Services.CreateAsyncScope();
        var users = scope.ServiceProvider.GetRequiredService<Microsoft.AspNetCore.Identity.UserManager<Klono.Cloud.Data.Player>>();
        var player = await users.FindByNameAsync(account) ?? throw new InvalidOperationException($"no account {account}");
        return (await scope.ServiceProvider.GetRequiredService<RecordStore>().VersionsAsync(player.Id)).Count;
    }

    /// <summary>Set to "Host=127.0.0.1;Port=…;Username=…;Password=…" by CI, which starts PostgreSQL.</summary>
    public static string? PostgresConnection => Environment.GetEnvironmentVariable("KLONO_TEST_POSTGRES");

    /// <summary>
    /// Redirects are not followed, so callers can read each Location themselves. The cookie jar
    /// keeps cookies from one request to the next on the same client.
    /// </summary>
    public HttpClient Client(CookieContainer? cookies = null) =>
        new(new HttpClientHandler { AllowAutoRedirect = false, CookieContainer = cookies ?? new CookieContainer(), UseCookies = true })
        { BaseAddress = Address, Timeout = Patience.Hung };

    /// <summary>Registers an account through the register page, as a browser would.</summary>
    public async Task RegisterAsync(string name, string password, string? playerName = null)
    {
        using var http = Client();
        var response = await PostFormAsync(http, "/akun/daftar", new()
        {
            ["name"] = name, ["password"] = password, ["confirm"] = password, ["playerName"] = playerName ?? "",
        });
        Assert.True(response.IsSuccessStatusCode, $"register {name}: {(int)response.StatusCode}");
    }

    /// <summary>Fetches the form page for its anti-forgery token, then posts the form.</summary>
    public static async Task<HttpResponseMessage> PostFormAsync(HttpClient http, string page, Dictionary<string, string> fields, string? returnUrl = null)
    {
        // The page must be fetched with the same client that posts: the anti-forgery check pairs
        // the form's token with a cookie set by this answer.
        string html = await http.GetStringAsync(page + (returnUrl is null ? "" : "?returnUrl=" + Uri.EscapeDataString(returnUrl)));
        var token = Regex.Match(html, "name=\"__RequestVerificationToken\" value=\"([^\"]+)\"").Groups[1].Value;
        // The token was read out of an HTML attribute, so it is decoded before posting. The fields
        // are copied first, which leaves the caller's dictionary unchanged.
        var form = new Dictionary<string, string>(fields) { ["__RequestVerificationToken"] = WebUtility.HtmlDecode(token) };
        if (returnUrl is not null) form["returnUrl"] = returnUrl;
        return await http.PostAsync(page, new FormUrlEncodedContent(form));
    }

    /// <summary>Sends the first form of a page the server answered with, as the browser would: its action, its hidden fields.</summary>
    public static async Task<HttpResponseMessage> SubmitFormAsync(HttpClient http, HttpResponseMessage page)
    {
        string html = await page.Content.ReadAsStringAsync();
        var form = Regex.Match(html, "<form method=\"post\" action=\"([^\"]+)\">(.*?)</form>", RegexOptions.Singleline);
        if (!form.Success) throw new InvalidOperationException($"no form on the page ({(int)page.StatusCode})");
        var fields = Regex.Matches(form.Groups[2].Value, "<input type=\"hidden\" name=\"([^\"]*)\" value=\"([^\"]*)\">")
            .Select(m => KeyValuePair.Create(WebUtility.HtmlDecode(m.Groups[1].Value), WebUtility.HtmlDecode(m.Groups[2].Value)));
        return await http.PostAsync(WebUtility.HtmlDecode(form.Groups[1].Value), new FormUrlEncodedContent(fields));
    }

    /// <summary>
    /// Goes the browser's way from an answer until the server sends it to <paramref name="redirect"/>:
    /// redirects, the sign-in form filled with this name and password, the form that asks for the code.
    /// </summary>
    public async Task<Uri> FollowAsync(HttpClient http, HttpResponseMessage response, string name, string password, Uri redirect)
    {
        for (int hops = 0; hops < 10; hops++)
        {
            if (response.Headers.Location is not { } location)
            {
                if (response.StatusCode != HttpStatusCode.OK) throw new InvalidOperationException($"the sign-in stopped at {(int)response.StatusCode}");
                response = await SubmitFormAsync(http, response);
                continue;
            }
            var next = location.IsAbsoluteUri ? location : new Uri(Address, location);
            if (next.GetLeftPart(UriPartial.Path) == redirect.GetLeftPart(UriPartial.Path)) return next;
            if (next.AbsolutePath == "/akun/masuk")
            {
                string back = System.Web.HttpUtility.ParseQueryString(next.Query)["ReturnUrl"]!;
                response = await PostFormAsync(http, "/akun/masuk", new() { ["name"] = name, ["password"] = password }, back);
                continue;
            }
            response = await http.GetAsync(next);
        }
        throw new InvalidOperationException("too many hops");
    }

    public OnlineServices Online(EngineLog log, ISessionStore? sessions = null, FormSignInBrowser? browser = null, TimeSpan? timeout = null) =>
        OnlineServices.ForServer(OnlineAddresses.For(Address), sessions ?? new MemorySessionStore(), browser ?? new FormSignInBrowser(this, "", ""), log, timeout ?? Patience.Hung);

    public async ValueTask DisposeAsync()
    {
        if (IsPostgres)
        {
            // The database is dropped while the app's services can still be resolved; after the
            // app is disposed there would be no scope to create.
            await using var scope = app.Services.CreateAsyncScope();
            await scope.ServiceProvider.GetRequiredService<Klono.Cloud.Data.CloudDb>().Database.EnsureDeletedAsync();
        }
        await app.StopAsync();
        await app.DisposeAsync();
        // A file still held open must not fail a test that has otherwise finished; the folder's
        // random name keeps leftovers away from later runs.
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }
}

/// <summary>
/// A browser that fills in the sign-in page itself: follows the server's redirects and forms with a
/// cookie jar until the server sends it to the game's redirect address, and hands that address's query back.
/// </summary>
public sealed class FormSignInBrowser(CloudServerRig server, string name, string password) : ISignInBrowser
{
    public string Name { get; set; } = name;
    public string Password { get; set; } = password;
    public static readonly Uri Redirect = new("http://127.0.0.1:49152/callback");
    public int Opened { get; private set; }
    /// <summary>Held back until the test releases it, when set.</summary>
    public TaskCompletionSource? Hold { get; set; }

    public Task<SignInRedirect> OpenAsync(Func<Uri, Uri> pageFor, CancellationToken cancel)
    {
        Opened++;
        var page = pageFor(Redirect);
        return Task.FromResult(new SignInRedirect(Redirect, Task.Run(() => SignInAsync(page))));
    }

    private async Task<IReadOnlyDictionary<string, string>> SignInAsync(Uri page)
    {
        if (Hold is { } hold) await hold.Task;
        using var http = server.Client();
        return QueryOf(await server.FollowAsync(http, await http.GetAsync(page), Name, Password, Redirect));
    }

    public static IReadOnlyDictionary<string, string> QueryOf(Uri uri)
    {
        var q = System.Web.HttpUtility.ParseQueryString(uri.Query);
        return q.AllKeys.Where(k => k is not null).ToDictionary(k => k!, k => q[k]!);
    }
}

internal sealed class QueueLoggerProvider(ConcurrentQueue<string> lines) : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => new QueueLogger(categoryName, lines);
    public void Dispose() { }

    private sealed class QueueLogger(string category, ConcurrentQueue<string> lines) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        /// <summary>
        /// Accepts every level here, which leaves filtering to the server's logging configuration.
        /// </summary>
        public bool IsEnabled(LogLevel logLevel) => true;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            lines.Enqueue($"{logLevel} {category}: {formatter(state, exception)} {exception}");
    }
}

/// <summary>A server on SQLite shared by the tests of one class.</summary>
public sealed class SqliteServer : IAsyncLifetime
{
    /// <summary>
    /// Null until InitializeAsync has run; xUnit awaits that before the class's first test.
    /// </summary>
    public CloudServerRig Server { get; private set; } = null!;
    public async Task InitializeAsync() => Server = await CloudServerRig.StartAsync();
    public async Task DisposeAsync() => await Server.DisposeAsync();
}
