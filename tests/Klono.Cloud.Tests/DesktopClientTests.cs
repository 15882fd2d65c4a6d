/*
 * Checks the desktop game's online side with real files, real loopback sockets and a scripted
 * server. Where a restart is meant, a test builds a new SessionFile on the same folder, so the
 * file alone carries the session over. The network tests give FakeServer a function from a request
 * to a response writer, point OnlineServices at its address, and compare what the client reports
 * with what the server saw. NoBrowser fills the browser's place where no sign-in page is expected,
 * and LoopbackSignInBrowser is tried with a callback in place of a real browser.
 */
using System.Net.Sockets;
using System.Text;
using System.Net;
using Klono.Desktop.Online;
using Klono.Platform;

namespace Klono.Cloud.Tests;

/// <summary>The desktop's side of the account: the session file, the addresses, the loopback redirect.</summary>
public sealed class DesktopClientTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so no two tests share a folder. This is just a
    /// path: a test that needs the folder creates it first.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "klono-session-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A test that made no folder ends here too: the DirectoryNotFoundException it causes is an
        // IOException and is swallowed.
        try { Directory.Delete(folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private static readonly Uri ServerA = new("http://127.0.0.1:5080/");
    private static readonly Uri ServerB = new("https://simpan.sekolah.example/");

    [Fact]
    public void The_session_file_is_the_owners_alone_survives_a_restart_and_is_gone_after_clear()
    {
        Directory.CreateDirectory(folder);
        // A leftover temporary file from a crash, readable by everyone, must not pass its permissions on.
        File.WriteAllText(Path.Combine(folder, SessionFile.FileName + ".tmp"), "old");
        var file = new SessionFile(folder, ServerA);
        // The leftover temporary file must not be read as a session either.
        Assert.Null(file.Load());
        file.Save("r.abc.secret");
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file.Path));
        Assert.False(File.Exists(file.Path + ".tmp"));

        // A new object stands for the restarted game: it has nothing in memory, so the value must
        // come from the file.
        Assert.Equal("r.abc.secret", new SessionFile(folder, ServerA).Load());
        file.Save("r.abc.next");
        Assert.Equal("r.abc.next", new SessionFile(folder, ServerA).Load());
        file.Clear();
        Assert.Null(file.Load());
        Assert.Null(new SessionFile(folder, ServerA).Load());
    }

    [Fact]
    public void A_session_belongs_to_the_server_that_issued_it_and_one_signed_out_of_is_never_resumed()
    {
        Directory.CreateDirectory(folder);
        new SessionFile(folder, ServerA).Save("r.from-a");
        // Another server never sees it, and forgetting there leaves A's session alone.
        var atB = new SessionFile(folder, ServerB);
        Assert.Null(atB.Load());
        Assert.Null(atB.LoadEnding());
        // The file on disk is A's, so clearing at B must leave it as it is; the next line reads it
        // back.
        atB.Clear();
        Assert.Equal("r.from-a", new SessionFile(folder, ServerA).Load());
        // The port is part of the server's identity: 5081 on the same host gets nothing of what
        // 5080 issued.
        Assert.Null(new SessionFile(folder, new Uri("http://127.0.0.1:5081/")).Load());

        // Signed out but not yet ended: kept only to be ended, across a restart.
        new SessionFile(folder, ServerA).SaveEnding("r.from-a");
        // Once saved as ending, the secret is hidden from Load and given out by LoadEnding alone,
        // so a sign-in cannot pick it up.
        Assert.Null(new SessionFile(folder, ServerA).Load());
        Assert.Equal("r.from-a", new SessionFile(folder, ServerA).LoadEnding());

        // A file of the first kind names no server, so it goes to none.
        File.WriteAllText(Path.Combine(folder, SessionFile.FileName), "r.bare\n");
        Assert.Null(new SessionFile(folder, ServerA).Load());
        Assert.Null(new SessionFile(folder, ServerA).LoadEnding());
    }

    [Fact]
    public async Task The_game_follows_no_redirect_and_refuses_an_answer_too_large_without_reading_it()
    {
        // This counter and the byte count below are changed on the fake servers' pool threads,
        // hence Interlocked.
        int elsewhereHits = 0;
        using var elsewhere = new FakeServer(_ => { Interlocked.Increment(ref elsewhereHits); return FakeServer.Json(200, """{"name":"Pencuri"}"""); });
        long sent = 0;
        using var server = new FakeServer(call => call.Path switch
        {
            "/v1/session/refresh" => FakeServer.Json(200, """{"session":"r.2","access":"a.2","expiresIn":900}"""),
            "/v1/player" => FakeServer.Redirect(new Uri(elsewhere.Address, "v1/player")),
            // 300 MB announced; the client must give up without taking it in.
            "/v1/record" => FakeServer.Huge(300L << 20, n => Interlocked.Add(ref sent, n)),
            _ => FakeServer.Json(404, "{}"),
        });
        var log = new EngineLog();
        using var online = OnlineServices.ForServer(OnlineAddresses.For(server.Address), new MemorySessionStore("r.1"), new NoBrowser(), log, Patience.Hung);
        // Trades the stored r.1 for r.2 and a.2, so both calls below go out signed in and reach
        // the answers under test.
        await online.Authentication.SignInAnonymouslyAsync();

        var redirect = await Assert.ThrowsAsync<RequestFailedException>(() => online.Authentication.GetPlayerNameAsync(true));
        Assert.Contains("302", redirect.Message);
        Assert.Contains("redirect", redirect.Message);
        // An error message alone would not prove it: the count shows that the redirect's target
        // was not contacted.
        Assert.Equal(0, elsewhereHits);

        long before = GC.GetTotalMemory(false);
        var huge = await Assert.ThrowsAsync<RequestFailedException>(() => online.Cloud.LoadAsync(["coin"]));
        Assert.Contains("larger than", huge.Message);
        // Some blocks fit in socket buffers before the client hangs up, so the bound is loose: 64
        // MB, or 67,108,864 bytes, against the 314,572,800 announced.
        Assert.True(Interlocked.Read(ref sent) < 64L << 20, $"the server got {Interlocked.Read(ref sent)} bytes out");
        // The client shares this process, so a body it had buffered would show in the heap.
        Assert.True(GC.GetTotalMemory(false) - before < 64L << 20);
    }

    [Fact]
    public async Task Keluar_while_the_server_is_away_signs_out_at_once_and_ends_the_session_when_it_is_back()
    {
        Directory.CreateDirectory(folder);
        // Nothing listens on this port until the FakeServer further down is given the same number,
        // which is how the server is away first and back later.
        int port = FakeServer.FreePort();
        var address = new Uri($"http://127.0.0.1:{port}/");
        new SessionFile(folder, address).Save("r.1");
        var log = new EngineLog();

        // Nobody listens: "Keluar" still signs out here, now, and the session is never resumed.
        using (var away = OnlineServices.ForServer(OnlineAddresses.For(address), new SessionFile(folder, address), new NoBrowser(), log, TimeSpan.FromSeconds(5)))
        {
            ((CloudSession)away.Authentication).EndRetry = TimeSpan.FromMinutes(10);
            // The retry is ten minutes off, so this client will not try again before it is
            // disposed. Ending the session is left to the next start.
            away.Authentication.SignOut(clearCredentials: false);
            away.Authentication.ClearSessionToken();
            Assert.False(away.Authentication.SessionTokenExists);
            Assert.False(away.Authentication.IsSignedIn);
        }
        Assert.False(new SessionFile(folder, address).Load() is not null);
        // The secret has moved from resumable to ending, and it outlives the client that was
        // disposed.
        Assert.Equal("r.1", new SessionFile(folder, address).LoadEnding());

        // The next start, with the server back: the session is ended there (a fresh access secret, then DELETE) and forgotten here.
        var calls = new System.Collections.Concurrent.ConcurrentQueue<string>();
        // Takes over the port the first client found empty. Calls are answered on pool threads, so
        // they are noted in a concurrent queue, which keeps their order.
        using var server = new FakeServer(call =>
        {
            calls.Enqueue($"{call.Method} {call.Path} {call.Authorization}{call.Body}");
            return call.Path == "/v1/session/refresh"
                ? FakeServer.Json(200, """{"session":"r.2","access":"a.2","expiresIn":900}""")
                : FakeServer.Json(call.Method == "DELETE" ? 204 : 404, "");
        }, port);
        using var next = OnlineServices.ForServer(OnlineAddresses.For(address), new SessionFile(folder, address), new NoBrowser(), log, Patience.Hung);
        // Checked before any call goes out: a session waiting to be ended does not count as one to
        // resume.
        Assert.False(next.Authentication.SessionTokenExists);
        await next.InitializeAsync();
        // The ending runs apart from InitializeAsync, so it is awaited by itself, with a limit in
        // case it hangs.
        await ((CloudSession)next.Authentication).Ending.WaitAsync(Patience.Hung);
        // The refresh carries no Authorization header, so its body follows the space directly; the
        // DELETE has no body and ends with the access secret a.2 that the refresh returned.
        Assert.Equal(["POST /v1/session/refresh {\"session\":\"r.1\"}", "DELETE /v1/session Bearer a.2"], calls.ToArray());
        Assert.False(File.Exists(Path.Combine(folder, SessionFile.FileName)));
    }

    [Fact]
    public async Task A_session_end_that_failed_is_tried_again_once_the_network_is_back()
    {
        int port = FakeServer.FreePort();
        var address = new Uri($"http://127.0.0.1:{port}/");
        var store = new MemorySessionStore("r.1");
        using var online = OnlineServices.ForServer(OnlineAddresses.For(address), store, new NoBrowser(), new EngineLog(), TimeSpan.FromSeconds(5));
        var session = (CloudSession)online.Authentication;
        // Set before the sign-out, so that the retry after the first failure comes within the
        // test's patience.
        session.EndRetry = TimeSpan.FromMilliseconds(100);
        session.SignOut(clearCredentials: false);
        session.ClearSessionToken();
        // Signing out takes effect here at once, although the server has not heard of it and
        // Ending is still open.
        Assert.Null(store.Load());
        Assert.False(session.Ending.IsCompleted);

        int deletes = 0;
        // The increment stands last in the && chain, so it runs just for a DELETE that carries
        // a.2. Its result is at least 1, so the comparison holds and serves to count inside the
        // condition. Other calls get 404.
        using var server = new FakeServer(call => call.Path == "/v1/session/refresh"
            ? FakeServer.Json(200, """{"session":"r.2","access":"a.2","expiresIn":900}""")
            : call.Method == "DELETE" && call.Authorization == "Bearer a.2" && Interlocked.Increment(ref deletes) > 0 ? FakeServer.Json(204, "") : FakeServer.Json(404, ""), port);
        await session.Ending.WaitAsync(Patience.Hung);
        Assert.Equal(1, deletes);
        Assert.Null(store.LoadEnding());
    }

    [Fact]
    public void A_second_copy_of_the_game_on_the_folder_leaves_the_stored_session_alone()
    {
        Directory.CreateDirectory(folder);
        // Saved for the default server, so that it is the copy's lack of the data folder, not a
        // different address, that hides the session.
        new SessionFile(folder, OnlineAddresses.Default.Server).Save("r.first-copy");
        using var second = DesktopOnline.Create(folder, new EngineLog(), holdsDataFolder: false);
        Assert.False(second.Authentication.SessionTokenExists);
        second.Authentication.SignOut(clearCredentials: false);
        second.Authentication.ClearSessionToken();
        Assert.Equal("r.first-copy", new SessionFile(folder, OnlineAddresses.Default.Server).Load());
    }

    [Fact]
    public void Keluar_opens_the_servers_sign_out_page_so_the_browser_forgets_the_player_too()
    {
        var opened = new List<string>();
        // Notes the address and reports success, so no real browser is started.
        var browser = new LoopbackSignInBrowser(url => { opened.Add(url); return true; });
        // The server's address has a path of its own, /klono/, which the sign-out page must keep
        // in front of akun/keluar.
        using var online = OnlineServices.ForServer(OnlineAddresses.For(new Uri("http://127.0.0.1:5080/klono/")), new MemorySessionStore(), browser, new EngineLog(), Patience.Hung);
        online.Account.SignOutInBrowser();
        Assert.Equal(["http://127.0.0.1:5080/klono/akun/keluar"], opened);
    }

    [Theory]
    [InlineData("http://127.0.0.1:5080", true)]
    [InlineData("http://localhost:9000/klono/", true)]
    [InlineData("http://[::1]:7000", true)]
    [InlineData("https://simpan.sekolah.example", true)]
    [InlineData("http://simpan.sekolah.example", false)]
    [InlineData("http://192.0.2.20:5080", false)]
    [InlineData("ftp://127.0.0.1", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("127.0.0.1:5080", false)]
    public void A_server_address_is_used_only_if_it_is_https_or_on_this_machine(string address, bool allowed)
    {
        // The environment lookup returns null for every name, so the argument alone decides.
        var chosen = OnlineAddresses.Resolve(address, null, _ => null, out var error);
        Assert.Equal(allowed, chosen is not null);
        Assert.Equal(allowed, error is null);
        if (allowed) Assert.Equal("/health", chosen!.Probe.AbsolutePath[^7..]);
        else Assert.Contains(address.StartsWith("http://", StringComparison.Ordinal) ? "https" : "not an http", error!);
    }

    [Fact]
    public void The_addresses_come_from_the_command_line_then_the_environment_then_the_default()
    {
        var env = new Dictionary<string, string?> { ["KLONO_SERVER"] = "https://a.example/", ["KLONO_PROBE"] = "http://127.0.0.1:1/ping" };
        Assert.Equal(OnlineAddresses.Default, OnlineAddresses.Resolve(null, null, _ => null, out _));
        var fromEnv = OnlineAddresses.Resolve(null, null, k => env.GetValueOrDefault(k), out _)!;
        Assert.Equal("https://a.example/", fromEnv.Server.ToString());
        // A probe given by itself is used as it stands and may be on another host than the server.
        Assert.Equal("http://127.0.0.1:1/ping", fromEnv.Probe.ToString());
        var fromArgs = OnlineAddresses.Resolve("http://127.0.0.1:6000", null, _ => null, out _)!;
        // With no probe given, it is derived from the server's address by adding health.
        Assert.Equal("http://127.0.0.1:6000/health", fromArgs.Probe.ToString());
    }

    [Fact]
    public async Task A_refused_address_leaves_the_game_offline_with_the_reason()
    {
        var log = new EngineLog();
        // Creation does not throw on a refused address: the reason goes to the log, and the
        // failure comes when InitializeAsync is called.
        using var online = DesktopOnline.Create(folder, log, "http://simpan.sekolah.example");
        Assert.Contains(log.Lines, l => l.StartsWith("error: ", StringComparison.Ordinal) && l.Contains("https"));
        var refused = await Assert.ThrowsAsync<RequestFailedException>(online.InitializeAsync);
        Assert.Contains("plain http", refused.Message);
    }

    [Fact]
    public async Task The_redirect_listener_answers_only_its_callback_on_the_loopback_address()
    {
        string? opened = null;
        var browser = new LoopbackSignInBrowser(url => { opened = url; return true; });
        // The page address is built by a callback because the listener's port is not known
        // beforehand. Nothing fetches this page; the test looks at the redirect_uri inside it.
        var redirect = await browser.OpenAsync(back => new Uri("http://127.0.0.1:1/connect/authorize?redirect_uri=" + Uri.EscapeDataString(back.ToString())),
            CancellationToken.None);
        Assert.Equal("127.0.0.1", redirect.RedirectUri.Host);
        Assert.Contains(Uri.EscapeDataString(redirect.RedirectUri.ToString()), opened);

        using var http = new HttpClient { BaseAddress = redirect.RedirectUri };
        // Browsers ask for such things unbidden. The stray request gets 404 and must not use up
        // the one callback being waited for.
        Assert.Equal(System.Net.HttpStatusCode.NotFound, (await http.GetAsync("/favicon.ico")).StatusCode);
        Assert.False(redirect.Parameters.IsCompleted);
        var page = await http.GetStringAsync("/callback?code=abc%2Fdef&state=xyz");
        Assert.Contains("Kamu sudah masuk", page);
        var got = await redirect.Parameters.WaitAsync(Patience.Hung);
        // The code was sent as abc%2Fdef, so the parameters are handed over already decoded.
        Assert.Equal("abc/def", got["code"]);
        Assert.Equal("xyz", got["state"]);
        // Done: the port is closed again.
        await Assert.ThrowsAnyAsync<HttpRequestException>(() => http.GetAsync("/callback?code=again"));
    }

    [Fact]
    public async Task A_browser_that_cannot_be_opened_fails_the_start_and_frees_the_port()
    {
        var browser = new LoopbackSignInBrowser(_ => false);
        Uri? back = null;
        // The page callback runs before the browser is opened, so the address is captured although
        // OpenAsync then fails.
        await Assert.ThrowsAsync<RequestFailedException>(() => browser.OpenAsync(b => back = b, CancellationToken.None));
        using var tcp = new TcpClient();
        // A refused connection shows that the listener was stopped along with the failed start.
        await Assert.ThrowsAnyAsync<SocketException>(() => tcp.ConnectAsync("127.0.0.1", back!.Port));
    }
}

/// <summary>A browser for calls that never get as far as a sign-in page.</summary>
internal sealed class NoBrowser : ISignInBrowser
{
    /// <summary>
    /// Throws at the call itself instead of returning a failed task; a caller that awaits it
    /// directly sees the same exception.
    /// </summary>
    public Task<SignInRedirect> OpenAsync(Func<Uri, Uri> pageFor, CancellationToken cancel) => throw new RequestFailedException("no browser here");
}

/// <summary>A stand-in save server on a loopback port: each call is answered by the test's function.</summary>
internal sealed class FakeServer : IDisposable
{
    /// <summary>
    /// Path leaves out the query string, and Authorization is null when the header is absent.
    /// </summary>
    public sealed record Call(string Method, string Path, string? Authorization, string Body);

    private readonly HttpListener listener = new();
    private readonly Func<Call, Func<HttpListenerResponse, Task>> answer;

    /// <summary>
    /// The answer works in two steps: the outer function picks a reply from the request, and the
    /// function it returns writes that reply. Without a port, a free one is chosen.
    /// </summary>
    public FakeServer(Func<Call, Func<HttpListenerResponse, Task>> answer, int? port = null)
    {
        this.answer = answer;
        Address = new Uri($"http://127.0.0.1:{port ?? FreePort()}/");
        listener.Prefixes.Add(Address.ToString());
        // Listening begins before the constructor returns, so a test can call the address at once.
        listener.Start();
        _ = Task.Run(ServeAsync);
    }

    public Uri Address { get; }

    public static int FreePort()
    {
        // Port 0 lets the system pick. The probe is stopped before returning, so the number can be
        // bound by the caller but is not held for it.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public static Func<HttpListenerResponse, Task> Json(int status, string body) => async r =>
    {
        r.StatusCode = status;
        byte[] bytes = Encoding.UTF8.GetBytes(body);
        r.ContentType = "application/json";
        // The length is counted in UTF-8 bytes, not characters. An empty body, as used with 204,
        // gives 0 and writes nothing.
        r.ContentLength64 = bytes.Length;
        await r.OutputStream.WriteAsync(bytes);
    };

    public static Func<HttpListenerResponse, Task> Redirect(Uri to) => r =>
    {
        r.StatusCode = 302;
        r.RedirectLocation = to.ToString();
        r.ContentLength64 = 0;
        return Task.CompletedTask;
    };

    /// <summary>Announces <paramref name="length"/> bytes and sends them until the client goes away.</summary>
    public static Func<HttpListenerResponse, Task> Huge(long length, Action<int> sent) => async r =>
    {
        r.StatusCode = 200;
        r.ContentType = "application/json";
        r.ContentLength64 = length;
        // Each block is 65,536 bytes and is written whole, so the length should be a multiple of
        // that: 300 MB makes 4,800 blocks. Spaces are valid JSON whitespace, so a client reading
        // on would meet no syntax error to stop it.
        var block = new byte[64 * 1024];
        Array.Fill(block, (byte)' ');
        for (long left = length; left > 0; left -= block.Length)
        {
            await r.OutputStream.WriteAsync(block);
            // Counted after the write succeeds; once the client is gone the write throws, and
            // ServeAsync catches it.
            sent(block.Length);
        }
    };

    private async Task ServeAsync()
    {
        while (listener.IsListening)
        {
            HttpListenerContext context;
            // Stopping the listener makes the pending wait throw, and that is the normal way out
            // of this loop.
            try { context = await listener.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            // Each call is answered on its own task, so a long reply such as Huge does not keep
            // the next request waiting. Nobody awaits the task, so it handles its own failures.
            _ = Task.Run(async () =>
            {
                try
                {
                    using var reader = new StreamReader(context.Request.InputStream);
                    var call = new Call(context.Request.HttpMethod, context.Request.Url!.AbsolutePath, context.Request.Headers["Authorization"], await reader.ReadToEndAsync());
                    await answer(call)(context.Response);
                    context.Response.Close();
                }
                catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException or InvalidOperationException)
                {
                    // A client that hung up halfway is expected here; the connection is dropped
                    // and the server goes on.
                    try { context.Response.Abort(); } catch (ObjectDisposedException) { }
                }
            });
        }
    }

    public void Dispose()
    {
        // Stopping also ends ServeAsync, whose wait for the next request then fails.
        try { listener.Stop(); listener.Close(); } catch (ObjectDisposedException) { }
    }
}
