/*
 * Checks the desktop client's session file, its choice of server address and its loopback sign-in
 * listener on the real file system and real local sockets. Tests that touch the disk work under
 * one folder path, which Dispose removes afterwards. Calls to Resolve get the environment as a
 * lookup function, so the machine's own variables do not matter there. A delegate takes the place
 * of the browser launcher, so no browser opens.
 */
using System.Net.Sockets;
using System.Text;
using Klono.Desktop.Online;
using Klono.Platform;

namespace Klono.Cloud.Tests;

/// <summary>The desktop's side of the account: the session file, the addresses, the loopback redirect.</summary>
public sealed class DesktopClientTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the GUID gives every test its own path; nothing
    /// is created on disk here.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "klono-session-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A test that never made the folder ends up here too: DirectoryNotFoundException is an
        // IOException, so a failed clean-up does not fail the test.
        try { Directory.Delete(folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Fact]
    public void The_session_file_is_the_owners_alone_survives_a_restart_and_is_gone_after_clear()
    {
        Directory.CreateDirectory(folder);
        // A leftover temporary file from a crash, readable by everyone, must not pass its permissions on.
        File.WriteAllText(Path.Combine(folder, SessionFile.FileName + ".tmp"), "old");
        var file = new SessionFile(folder);
        // The leftover temporary file must not be read as a session.
        Assert.Null(file.Load());
        file.Save("r.abc.secret");
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file.Path));
        Assert.False(File.Exists(file.Path + ".tmp"));

        // A new instance has nothing in memory, so the value must come from the disk.
        Assert.Equal("r.abc.secret", new SessionFile(folder).Load());
        file.Save("r.abc.next");
        Assert.Equal("r.abc.next", new SessionFile(folder).Load());
        file.Clear();
        Assert.Null(file.Load());
        Assert.Null(new SessionFile(folder).Load());
    }

    /// <summary>
    /// Plain http passes only for loopback hosts, by number or by name. The last case has no scheme
    /// at all, so it is refused although it points at this machine.
    /// </summary>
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
        var chosen = OnlineAddresses.Resolve(address, null, _ => null, out var error);
        Assert.Equal(allowed, chosen is not null);
        // Exactly one of the address and the error is set.
        Assert.Equal(allowed, error is null);
        // "/health" is seven characters, so only the end of the path is compared and a base path
        // such as /klono/ may come before it. A refused http address must be told about https;
        // ftp, javascript and a missing scheme get the other message.
        if (allowed) Assert.Equal("/health", chosen!.Probe.AbsolutePath[^7..]);
        else Assert.Contains(address.StartsWith("http://", StringComparison.Ordinal) ? "https" : "not an http", error!);
    }

    [Fact]
    public void The_addresses_come_from_the_command_line_then_the_environment_then_the_default()
    {
        var env = new Dictionary<string, string?> { ["KLONO_SERVER"] = "https://a.example/", ["KLONO_PROBE"] = "http://127.0.0.1:1/ping" };
        Assert.Equal(OnlineAddresses.Default, OnlineAddresses.Resolve(null, null, _ => null, out _));
        // KLONO_PROBE replaces the probe address on its own, so it may name a different host from
        // the server's.
        var fromEnv = OnlineAddresses.Resolve(null, null, k => env.GetValueOrDefault(k), out _)!;
        Assert.Equal("https://a.example/", fromEnv.Server.ToString());
        Assert.Equal("http://127.0.0.1:1/ping", fromEnv.Probe.ToString());
        // With no probe address given, it is built from the server's: port 6000 is kept and
        // /health added.
        var fromArgs = OnlineAddresses.Resolve("http://127.0.0.1:6000", null, _ => null, out _)!;
        Assert.Equal("http://127.0.0.1:6000/health", fromArgs.Probe.ToString());
    }

    [Fact]
    public async Task A_refused_address_leaves_the_game_offline_with_the_reason()
    {
        var log = new EngineLog();
        // Create does not throw on a refused address: it logs the error, and the reason comes back
        // as an exception from InitializeAsync.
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
        // The sign-in address is built in a callback because it must contain the listener's own
        // address, which OpenAsync hands in as back.
        var redirect = await browser.OpenAsync(back => new Uri("http://127.0.0.1:1/connect/authorize?redirect_uri=" + Uri.EscapeDataString(back.ToString())),
            CancellationToken.None);
        Assert.Equal("127.0.0.1", redirect.RedirectUri.Host);
        Assert.Contains(Uri.EscapeDataString(redirect.RedirectUri.ToString()), opened);

        using var http = new HttpClient { BaseAddress = redirect.RedirectUri };
        // A stray request, such as a browser's own for an icon, gets a 404 and must not use up the
        // one awaited redirect.
        Assert.Equal(System.Net.HttpStatusCode.NotFound, (await http.GetAsync("/favicon.ico")).StatusCode);
        Assert.False(redirect.Parameters.IsCompleted);
        var page = await http.GetStringAsync("/callback?code=abc%2Fdef&state=xyz");
        Assert.Contains("Kamu sudah masuk", page);
        var got = await redirect.Parameters.WaitAsync(Patience.Hung);
        // The value arrives percent-decoded: abc%2Fdef was sent.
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
        // The lambda stores the listener's address as it returns it, so the port is still known
        // after the start has failed.
        await Assert.ThrowsAsync<RequestFailedException>(() => browser.OpenAsync(b => back = b, CancellationToken.None));
        using var tcp = new TcpClient();
        // A refused connection shows that nothing listens on that port any more.
        await Assert.ThrowsAnyAsync<SocketException>(() => tcp.ConnectAsync("127.0.0.1", back!.Port));
    }
}
