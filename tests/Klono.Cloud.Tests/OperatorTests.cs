using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Text;

namespace Klono.Cloud.Tests;

/// <summary>
/// The server as an operator starts it (the real program, in its own process): mistakes refused
/// with the usage, faults of the set-up on one line, a database down at start waited for; and
/// every refusal over HTTP with its reason.
/// </summary>
public sealed class OperatorTests(SqliteServer fixture) : IClassFixture<SqliteServer>
{
    [Theory]
    [InlineData(2, "usage: klono-cloud", "--help")]
    [InlineData(2, "unknown command 'versionz'", "versionz", "NAME")]
    [InlineData(2, "must be sqlite or postgres", "--Cloud:Database=postgre")]
    [InlineData(2, "Cloud:Databse is not a setting", "--Cloud:Databse=postgres")]
    [InlineData(2, "SignInPermits", "--Cloud:SignInPermits=many")]
    [InlineData(2, "usage: klono-cloud", "versions")]
    [InlineData(1, "Cloud:ConnectionString is required", "--Cloud:Database=postgres")]
    [InlineData(1, "Cloud:KeyEncryptionKey: the key must be 32 bytes", "--Cloud:KeyEncryptionKey=short")]
    public async Task A_mistake_or_a_fault_of_the_set_up_is_told_and_no_server_starts(int exit, string told, params string[] args)
    {
        var run = await RunToEndAsync(args);
        Assert.Equal(exit, run.Exit);
        Assert.Contains(told, run.Stderr);
        Assert.DoesNotContain("listening", run.Stdout);
        Assert.DoesNotContain("   at ", run.Stderr);
    }

    [Fact]
    public async Task The_settings_files_are_read_once_and_no_folder_is_watched()
    {
        string folder = Path.Combine(Path.GetTempPath(), "klono-cloud-settings-" + Guid.NewGuid().ToString("N"));
        await using var app = CloudServer.Build([$"--Cloud:DataDir={folder}"]);
        try
        {
            var files = ((IConfigurationRoot)app.Configuration).Providers.OfType<Microsoft.Extensions.Configuration.FileConfigurationProvider>().ToList();
            Assert.NotEmpty(files); // appsettings.json and its environment's, optional
            Assert.All(files, f => Assert.False(f.Source.ReloadOnChange, f.Source.Path));
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    [Fact]
    public async Task A_busy_port_is_one_line_and_exit_1()
    {
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        var run = await RunToEndAsync("--urls", $"http://127.0.0.1:{((IPEndPoint)taken.LocalEndpoint).Port}");
        Assert.Equal(1, run.Exit);
        Assert.Single(run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("cannot listen", run.Stderr);
    }

    [Fact]
    public async Task A_database_down_at_start_is_waited_for_with_health_up_and_ready_503()
    {
        int nothing = FreePort(), port = FreePort();
        using var process = Start("--Cloud:Database=postgres",
            $"--Cloud:ConnectionString=Host=127.0.0.1;Port={nothing};Username=klono;Timeout=2", "--urls", $"http://127.0.0.1:{port}");
        try
        {
            string? line;
            do line = await process.StandardOutput.ReadLineAsync().WaitAsync(Patience.Hung);
            while (line is not null && !line.Contains("listening", StringComparison.Ordinal));
            Assert.NotNull(line);
            using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}/"), Timeout = Patience.Hung };
            Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("/health")).StatusCode);
            var ready = await http.GetAsync("/ready");
            Assert.Equal(HttpStatusCode.ServiceUnavailable, ready.StatusCode);
            Assert.NotNull(ready.Headers.RetryAfter);
            var record = await http.GetAsync("/v1/record?keys=coin");
            Assert.Equal(HttpStatusCode.ServiceUnavailable, record.StatusCode);
            Assert.False(process.HasExited);
        }
        finally
        {
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync().WaitAsync(Patience.Hung);
        }
    }

    public static TheoryData<string, string, int> Refusals() => new()
    {
        { "GET", "/nowhere", 404 },
        { "DELETE", "/health", 405 },
        { "GET", "/v1/record?keys=coin", 401 },
        { "POST", "/connect/token", 413 },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task Every_refusal_to_the_game_is_json_with_a_reason(string method, string path, int status)
    {
        using var http = fixture.Server.Client();
        var request = new HttpRequestMessage(new HttpMethod(method), path);
        if (method == "POST") request.Content = new StringContent("grant_type=" + new string('a', (int)CloudServer.MaxBodyBytes + 10), Encoding.UTF8, "application/x-www-form-urlencoded");
        var answer = await http.SendAsync(request);
        Assert.Equal(status, (int)answer.StatusCode);
        Assert.Equal("application/json", answer.Content.Headers.ContentType?.MediaType);
        Assert.False(string.IsNullOrEmpty((await answer.Content.ReadFromJsonAsync<Dictionary<string, string>>())!["error"]));
    }

    [Fact]
    public async Task A_person_on_the_sign_in_pages_gets_a_page_and_the_rate_limit_says_when_to_come_back()
    {
        using (var http = fixture.Server.Client())
        {
            var missing = await http.GetAsync("/akun/tidak-ada");
            Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);
            Assert.Equal("text/html", missing.Content.Headers.ContentType?.MediaType);
            // The sign-in library's own refusal, for a request it cannot send back to any game.
            var unknown = await http.GetAsync("/connect/authorize?response_type=code&client_id=nobody&redirect_uri=http%3A%2F%2F127.0.0.1%3A9%2Fcallback");
            Assert.Equal(HttpStatusCode.BadRequest, unknown.StatusCode);
            Assert.Equal("text/html", unknown.Content.Headers.ContentType?.MediaType);
            Assert.Contains("Permintaan ditolak", await unknown.Content.ReadAsStringAsync());
        }

        await using var strict = await CloudServerRig.StartAsync(settings: new() { ["Cloud:SignInPermits"] = "1" });
        using var client = strict.Client();
        HttpResponseMessage last = null!;
        for (int i = 0; i < 3; i++)
            last = await client.PostAsync("/connect/token", new FormUrlEncodedContent(new Dictionary<string, string> { ["grant_type"] = "authorization_code" }));
        Assert.Equal(HttpStatusCode.TooManyRequests, last.StatusCode);
        Assert.True(last.Headers.RetryAfter?.Delta > TimeSpan.Zero);
        Assert.Contains("error", await last.Content.ReadAsStringAsync());
    }

    private sealed record Run(int Exit, string Stdout, string Stderr);

    private static async Task<Run> RunToEndAsync(params string[] args)
    {
        using var process = Start(args);
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        try
        {
            await process.WaitForExitAsync().WaitAsync(Patience.Hung);
        }
        finally
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
        }
        return new Run(process.ExitCode, await stdout, await stderr);
    }

    /// <summary>The built server program, its data folder a fresh temporary one.</summary>
    private static Process Start(params string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(typeof(CloudServer).Assembly.Location);
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment["XDG_DATA_HOME"] = Path.Combine(Path.GetTempPath(), "klono-cloud-op-" + Guid.NewGuid().ToString("N"));
        foreach (var key in info.Environment.Keys.Where(k => k.StartsWith("KLONO_CLOUD_", StringComparison.Ordinal)).ToList()) info.Environment.Remove(key);
        return Process.Start(info)!;
    }

    private static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }
}
