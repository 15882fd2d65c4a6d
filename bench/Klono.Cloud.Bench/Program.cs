/*
 * Runs the save server inside this process, on a loopback port and a throwaway data folder, and
 * loads it with concurrent players. The server is prepared, started and only then asked for its
 * address, which the players need. Each PlayAsync task signs in through PageBrowser, writes in
 * turn, and adds its timings to lists and counters shared with the other tasks. Once they have all
 * ended, the records are read back and compared with the last acknowledged values. The exit code
 * is 0 only when no player failed and no record was lost.
 */
using System.Diagnostics;
using System.Net;
using System.Text.RegularExpressions;
using Klono.Cloud;
using Klono.Platform;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

// Many players at once against the save server on this machine: each registers, signs in through
// the browser pages (code + PKCE), makes a game session and writes his record again and again.
// Bounded in players, writes and time; loopback only. Reports throughput, latencies and lost writes.
//
//   dotnet run -c Release --project bench/Klono.Cloud.Bench -- [--players 100] [--writes 20]
//       [--database sqlite|postgres] [--postgres "Host=127.0.0.1;Port=55432;Username=postgres"]
var options = Args.Parse(args);
var deadline = TimeSpan.FromSeconds(options.Seconds);
Console.WriteLine($"{options.Players} players × {options.Writes} writes on {options.Database}, at most {deadline.TotalSeconds:0} s");

string folder = Path.Combine(Path.GetTempPath(), "klono-cloud-bench-" + Guid.NewGuid().ToString("N"));
Directory.CreateDirectory(folder);
var settings = new Dictionary<string, string?>
{
    ["Cloud:DataDir"] = folder,
    ["Cloud:SignInPermits"] = "1000000", // every player comes from 127.0.0.1
    ["Logging:LogLevel:Default"] = "Warning",
};
if (options.Database == "postgres")
{
    settings["Cloud:Database"] = "postgres";
    // A fresh database name keeps runs apart and lets the clean-up at the end drop the whole
    // database.
    settings["Cloud:ConnectionString"] = options.Postgres + ";Database=klono_bench_" + Guid.NewGuid().ToString("N") + ";Maximum Pool Size=200";
}
var app = CloudServer.Build([], b =>
{
    b.Configuration.AddInMemoryCollection(settings);
    // Port 0 lets the system pick a free port, so the real address is known only after StartAsync.
    b.WebHost.UseUrls("http://127.0.0.1:0");
    b.Logging.SetMinimumLevel(LogLevel.Warning);
});
await CloudServer.PrepareAsync(app);
await app.StartAsync();
var address = new Uri(CloudServer.Addresses(app).Single() + "/");

// The time limit starts here, so server start-up is not charged to it. The write loop checks it
// between writes, so a write already sent is allowed to finish.
using var stop = new CancellationTokenSource(deadline);
var signIns = new List<double>();
var writes = new List<double>();
var failures = 0;
var clock = Stopwatch.StartNew();
// Stopwatch ticks shared by the players, started at opposite extremes so that the first write
// replaces both.
long firstWrite = long.MaxValue, lastWrite = 0;
// PlayAsync turns its exceptions into null, so one failed player does not make WhenAll throw and
// end the run.
var players = await Task.WhenAll(Enumerable.Range(0, options.Players).Select(i => PlayAsync(i)));
clock.Stop();

// Every acknowledged write must be there: the last value, and the versions it left.
int lost = 0;
// Failed players are skipped here, as they already count as failures. A player adds at most one to
// the total: after 20 writes his coin must read "200".
foreach (var p in players.Where(p => p is not null))
{
    var back = await p!.Records.LoadAsync(["coin", "PecutItem"]);
    if (!back.TryGetValue("coin", out var coin) || coin != p.LastCoin.ToString()) lost++;
}
var signedIn = players.Count(p => p is not null);
// The players start together, so the slowest sign-in stands for the length of the whole phase: 100
// players with a slowest of 4000 ms give 25 a second.
double signInSeconds = signIns.Count == 0 ? 0 : signIns.Max() / 1000;
Console.WriteLine($"players signed in: {signedIn}/{options.Players}; failures: {failures}; timed out: {stop.IsCancellationRequested}");
Console.WriteLine($"sign-in (register page, sign-in page, code + PKCE, session): p50 {Percentile(signIns, 50):0} ms, p99 {Percentile(signIns, 99):0} ms");
// With no writes the difference is negative, and the floor of 1 ms keeps the rate at 0.
double writeSeconds = Math.Max(1e-3, (lastWrite - firstWrite) / (double)Stopwatch.Frequency);
Console.WriteLine($"sign-ins: {signedIn} in {signInSeconds:0.00} s = {signedIn / Math.Max(1e-3, signInSeconds):0.0} sign-ins/s (password hashing dominates)");
Console.WriteLine($"writes: {writes.Count} in {writeSeconds:0.00} s = {writes.Count / writeSeconds:0} writes/s; p50 {Percentile(writes, 50):0.0} ms, p99 {Percentile(writes, 99):0.0} ms");
Console.WriteLine($"lost writes: {lost}");

if (options.Database == "postgres")
{
    // Must come before StopAsync, while the app's services can still supply the database context.
    await using var scope = app.Services.CreateAsyncScope();
    await scope.ServiceProvider.GetRequiredService<Klono.Cloud.Data.CloudDb>().Database.EnsureDeletedAsync();
}
await app.StopAsync();
try { Directory.Delete(folder, true); } catch (IOException) { }
return lost == 0 && failures == 0 ? 0 : 1;

async Task<Player?> PlayAsync(int index)
{
    string name = $"pemain{index:D4}", password = "kata-sandi-" + index;
    // Redirects stay unfollowed so that PageBrowser can read each Location itself, and the
    // player's own cookie container keeps his sign-in apart from the others'.
    using var http = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false, CookieContainer = new CookieContainer() })
        { BaseAddress = address, Timeout = TimeSpan.FromSeconds(60) };
    try
    {
        var started = Stopwatch.StartNew();
        await Form(http, "akun/daftar", new() { ["name"] = name, ["password"] = password, ["confirm"] = password });
        var api = new HttpClient { BaseAddress = address, Timeout = TimeSpan.FromSeconds(60) };
        var account = new CloudAccount(api, new PageBrowser(http, address, name, password), new EngineLog());
        var signedIn = new TaskCompletionSource();
        // Subscribed before the sign-in starts, so an event raised early is not missed.
        account.SignedIn += () => signedIn.TrySetResult();
        await account.StartSignInAsync(false);
        await signedIn.Task.WaitAsync(stop.Token);
        var session = new CloudSession(api, new MemorySessionStore());
        await session.SignInWithAccountAsync(account.AccessToken!);
        lock (signIns) signIns.Add(started.Elapsed.TotalMilliseconds);

        var player = new Player(new CloudRecords(session));
        // Each write carries a new coin value (10, 20, 30…), so the value read back tells which
        // write survived.
        for (int w = 1; w <= options.Writes && !stop.IsCancellationRequested; w++)
        {
            var one = Stopwatch.StartNew();
            long at = Stopwatch.GetTimestamp();
            InterlockedMin(ref firstWrite, at);
            await player.Records.SaveAsync(new Dictionary<string, int> { ["coin"] = w * 10, ["PecutItem"] = w % 2 });
            lock (writes) writes.Add(one.Elapsed.TotalMilliseconds);
            InterlockedMax(ref lastWrite, Stopwatch.GetTimestamp());
            // Set only after SaveAsync has returned, so it holds the last acknowledged value.
            player.LastCoin = w * 10;
        }
        return player;
    }
    catch (Exception e)
    {
        Interlocked.Increment(ref failures);
        if (failures <= 3) Console.Error.WriteLine($"{name}: {e.GetType().Name}: {e.Message}");
        return null;
    }
}

// Fetches the page before posting, because the form token must go back with the cookie that came
// with it. A redirect counts as success; 400 and above throws.
static async Task<HttpResponseMessage> Form(HttpClient http, string page, Dictionary<string, string> fields, string? returnUrl = null)
{
    string html = await http.GetStringAsync(page + (returnUrl is null ? "" : "?returnUrl=" + Uri.EscapeDataString(returnUrl)));
    var token = Regex.Match(html, "name=\"__RequestVerificationToken\" value=\"([^\"]+)\"").Groups[1].Value;
    var form = new Dictionary<string, string>(fields) { ["__RequestVerificationToken"] = WebUtility.HtmlDecode(token) };
    if (returnUrl is not null) form["returnUrl"] = returnUrl;
    var response = await http.PostAsync(page, new FormUrlEncodedContent(form));
    if ((int)response.StatusCode >= 400) throw new InvalidOperationException($"{page}: {(int)response.StatusCode}");
    return response;
}

// Lowers target without a lock, retrying when another thread got in between. With target 100 and
// value 90, a rival's 95 fails the exchange and the next pass writes 90; a rival's 80 ends the
// loop.
static void InterlockedMin(ref long target, long value)
{
    long seen;
    while (value < (seen = Interlocked.Read(ref target)) && Interlocked.CompareExchange(ref target, value, seen) != seen) { }
}

static void InterlockedMax(ref long target, long value)
{
    long seen;
    while (value > (seen = Interlocked.Read(ref target)) && Interlocked.CompareExchange(ref target, value, seen) != seen) { }
}

// Nearest rank: of 20 values, p50 is the 10th smallest (ceil(10) - 1 = index 9) and p99 the
// largest (ceil(19.8) - 1 = index 19).
static double Percentile(List<double> values, double p)
{
    if (values.Count == 0) return 0;
    var sorted = values.OrderBy(v => v).ToArray();
    return sorted[Math.Clamp((int)Math.Ceiling(p / 100 * sorted.Length) - 1, 0, sorted.Length - 1)];
}

sealed class Player(CloudRecords records)
{
    public CloudRecords Records { get; } = records;
    public int LastCoin { get; set; }
}

/// <summary>Plays the browser: follows the server's redirects and fills in the sign-in page.</summary>
sealed class PageBrowser(HttpClient http, Uri server, string name, string password) : ISignInBrowser
{
    /// <summary>
    /// Nothing has to listen here: SignInAsync stops when a redirect points to this address and
    /// reads its query instead of requesting it.
    /// </summary>
    private static readonly Uri Redirect = new("http://127.0.0.1:49152/callback");

    /// <summary>
    /// Returns at once with the page walk still running as a task, whose result is the callback's
    /// query values.
    /// </summary>
    public Task<SignInRedirect> OpenAsync(Func<Uri, Uri> pageFor, CancellationToken cancel) =>
        Task.FromResult(new SignInRedirect(Redirect, Task.Run(() => SignInAsync(pageFor(Redirect)))));

    private async Task<IReadOnlyDictionary<string, string>> SignInAsync(Uri page)
    {
        var response = await http.GetAsync(page);
        // At most ten steps, so a redirect loop ends in an exception. A refused password comes
        // back without a Location, and SubmitFormAsync throws on its status.
        for (int hops = 0; hops < 10; hops++)
        {
            if (response.Headers.Location is null)
            {
                // The page after the password sends its form on for the code; a script would, here we do.
                response = await SubmitFormAsync(response);
                continue;
            }
            var l = response.Headers.Location;
            var next = l.IsAbsoluteUri ? l : new Uri(server, l);
            if (next.GetLeftPart(UriPartial.Path) == Redirect.ToString())
            {
                var q = System.Web.HttpUtility.ParseQueryString(next.Query);
                return q.AllKeys.ToDictionary(k => k!, k => q[k]!);
            }
            if (next.AbsolutePath == "/akun/masuk")
            {
                string back = System.Web.HttpUtility.ParseQueryString(next.Query)["ReturnUrl"]!;
                // Loaded again with the return address to get a form token for the post below.
                string html = await http.GetStringAsync("akun/masuk?returnUrl=" + Uri.EscapeDataString(back));
                var token = Regex.Match(html, "name=\"__RequestVerificationToken\" value=\"([^\"]+)\"").Groups[1].Value;
                response = await http.PostAsync("akun/masuk", new FormUrlEncodedContent(new Dictionary<string, string>
                {
                    ["name"] = name, ["password"] = password, ["returnUrl"] = back, ["__RequestVerificationToken"] = WebUtility.HtmlDecode(token),
                }));
                continue;
            }
            response = await http.GetAsync(next);
        }
        throw new InvalidOperationException("too many redirects");
    }

    private async Task<HttpResponseMessage> SubmitFormAsync(HttpResponseMessage page)
    {
        if (!page.IsSuccessStatusCode) throw new InvalidOperationException($"stopped at {(int)page.StatusCode}");
        string html = await page.Content.ReadAsStringAsync();
        // Singleline lets the match span line breaks. Only hidden inputs with exactly this
        // attribute order are picked up, so a change to the server's markup must be matched here.
        var form = Regex.Match(html, "<form method=\"post\" action=\"([^\"]+)\">(.*?)</form>", RegexOptions.Singleline);
        var fields = Regex.Matches(form.Groups[2].Value, "<input type=\"hidden\" name=\"([^\"]*)\" value=\"([^\"]*)\">")
            .Select(m => KeyValuePair.Create(WebUtility.HtmlDecode(m.Groups[1].Value), WebUtility.HtmlDecode(m.Groups[2].Value)));
        return await http.PostAsync(WebUtility.HtmlDecode(form.Groups[1].Value).TrimStart('/'), new FormUrlEncodedContent(fields));
    }
}

sealed record Args(int Players, int Writes, string Database, string Postgres, int Seconds)
{
    public static Args Parse(string[] args)
    {
        // Takes the argument after the first occurrence of the name; a missing name, or one at the
        // very end, gives the fallback.
        string Get(string name, string fallback)
        {
            int i = Array.IndexOf(args, name);
            return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
        }
        var a = new Args(int.Parse(Get("--players", "100")), int.Parse(Get("--writes", "20")), Get("--database", "sqlite"),
            Get("--postgres", Environment.GetEnvironmentVariable("KLONO_TEST_POSTGRES") ?? "Host=127.0.0.1;Port=55432;Username=postgres"),
            int.Parse(Get("--seconds", "120")));
        // Bounded: a run never grows past this, whatever it is asked.
        return a with { Players = Math.Clamp(a.Players, 1, 1000), Writes = Math.Clamp(a.Writes, 1, 1000), Seconds = Math.Clamp(a.Seconds, 5, 600) };
    }
}
