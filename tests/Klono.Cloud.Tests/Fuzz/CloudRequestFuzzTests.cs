using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.RegularExpressions;
using Klono.Cloud.Accounts;
using Klono.Platform.Tests.Fuzz;

namespace Klono.Cloud.Tests.Fuzz;

/// <summary>
/// The save server's requests on seeded mutations of the game's and the browser's own calls: the
/// record, the sessions, the player's name, the sign-in and register forms, the sign-in library's
/// endpoints. Bodies, targets and header values are mutated (non-UTF-8, deep and huge JSON, NaN and
/// huge numbers, broken forms) and sent as raw bytes over a loopback socket, so nothing a client
/// library would refuse is kept from the server. Only answers below 500 pass, each within seconds;
/// the server may log no error and keep no memory that grows with the calls. KLONO_FUZZ_ROUNDS=N
/// runs more.
/// </summary>
[Collection(Alone)]
public sealed class CloudRequestFuzzTests(SqliteServer fixture) : IClassFixture<SqliteServer>
{
    /// <summary>Thousands of calls load the machine: run apart, so the other tests' timeouts are not tried.</summary>
    public const string Alone = "server fuzz, alone";

    private readonly CloudServerRig server = fixture.Server;
    private static readonly TimeSpan AnswerWithin = TimeSpan.FromSeconds(20);
    private const long HeapKept = 128L * 1024 * 1024;

    /// <summary>One call as a client makes it: the parts the mutator works on are kept apart.</summary>
    private sealed record Call(string Method, string Target, List<(string Name, string Value)> Headers, byte[] Body);

    [Fact]
    public async Task Mutated_requests_get_clean_answers_below_500()
    {
        int rounds = int.TryParse(Environment.GetEnvironmentVariable("KLONO_FUZZ_ROUNDS"), out int n) && n > 0 ? n : 1;
        int seed = int.TryParse(Environment.GetEnvironmentVariable("KLONO_FUZZ_SEED"), out int s) ? s : 0;
        var calls = await CallsAsync();
        var random = new Random(seed * 31 + 5);
        var bodies = new Mutator(seed * 7919 + 41, calls.Select(c => c.Body).Where(b => b.Length > 0).ToList());
        var targets = new Mutator(seed * 7919 + 43, calls.Select(c => Encoding.UTF8.GetBytes(c.Target)).ToList());
        var values = new Mutator(seed * 7919 + 47, calls.SelectMany(c => c.Headers).Select(h => Encoding.UTF8.GetBytes(h.Value)).ToList());

        long heapBefore = GC.GetTotalMemory(forceFullCollection: true);
        var faults = new List<string>();
        for (int i = 0; i < 400 * rounds && faults.Count < 5; i++)
        {
            var call = calls[random.Next(calls.Count)];
            byte[] target = Encoding.UTF8.GetBytes(call.Target), body = call.Body;
            var headers = call.Headers.Select(h => (h.Name, Value: Encoding.UTF8.GetBytes(h.Value))).ToList();
            // Mostly one part at a time, so the others still get the call past the server's first checks.
            switch (random.Next(5))
            {
                case 0: target = targets.Next(); break;
                case 1 when headers.Count > 0: { int k = random.Next(headers.Count); headers[k] = (headers[k].Name, values.Next()); break; }
                case 4: target = targets.Next(); body = bodies.Next(); break;
                default: body = bodies.Next(); break;
            }
            var request = Raw(call.Method, target, headers, body);
            var status = await SendAsync(request);
            if (status is null) faults.Add($"call {i}: no answer within {AnswerWithin.TotalSeconds} s: {Convert.ToBase64String(request)}");
            // 505 is the HTTP reader's own answer to a request line it cannot take (a line break in the target).
            else if (status >= 500 && status != 505) faults.Add($"call {i}: {status}: {Convert.ToBase64String(request)}");
        }
        // The server runs in this process: what it keeps after the calls must not grow with them.
        long kept = GC.GetTotalMemory(forceFullCollection: true) - heapBefore;
        if (kept > HeapKept) faults.Add($"the server kept {kept / (1024 * 1024)} MB after the calls");
        var errors = server.Log.Where(line => line.StartsWith("Error ", StringComparison.Ordinal) || line.StartsWith("Critical ", StringComparison.Ordinal)).Take(3);
        faults.AddRange(errors.Select(e => "the server logged: " + e[..Math.Min(e.Length, 2000)]));
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    /// <summary>
    /// Requests the fuzz run once answered with 500 (and their kin), each now a clean refusal.
    /// The live credentials keep every case past the sign-in checks to the reader it tries.
    /// </summary>
    [Fact]
    public async Task Hostile_requests_are_refused_with_their_own_4xx()
    {
        var calls = await CallsAsync("hostile");
        Call Like(int index, byte[] body, params (string, string)[] headers) =>
            calls[index] with { Body = body, Headers = headers.Length > 0 ? [.. headers] : calls[index].Headers };
        var signIn = calls[11];
        string token = calls[13].Headers.Single(h => h.Name == "RequestVerificationToken").Value;
        var cases = new (string What, Call Call, int Expected)[]
        {
            // Was 500: the token in a header got a non-form past the check to the form reader.
            ("a sign-in post that is not a form", calls[13], 400),
            ("a register post that is not a form", calls[13] with { Target = AccountPages.RegisterPath }, 400),
            // Was 500 at the token endpoint: past the form reader's limits inside the sign-in library
            // (the pages' anti-forgery check already refused such forms).
            ("a token request with a key of kilobytes", Like(15, Encoding.ASCII.GetBytes(new string('k', 3000) + "=1")), 400),
            ("a sign-in form of thousands of fields", Like(11, Encoding.ASCII.GetBytes(string.Join("&", Enumerable.Range(0, 3000).Select(i => $"f{i}=1")))), 400),
            ("a register form with a value of kilobytes", Like(12, Encoding.ASCII.GetBytes("__RequestVerificationToken=" + Uri.EscapeDataString(token) + "&name=" + new string('n', 40_000))), 400),
            // Was 500 at the token endpoint: the sign-in library took it for a form by its start.
            ("a token request of a content type that only begins like a form's", Like(15, calls[15].Body, ("Content-Type", "application/x-www-form-urlencodedww-form-urlencoded")), 400),
            // Was 413, but logged as the server's own unhandled error.
            ("a body over the limit", Like(1, new byte[CloudServer.MaxBodyBytes + 1]), 413),
            ("deep JSON", Like(1, Encoding.ASCII.GetBytes(new string('[', 5000))), 400),
            ("NaN and a number beyond 32 bits", Like(1, "{\"coin\": NaN, \"x\": 1e400}"u8.ToArray()), 400),
            ("bytes that are no UTF-8", Like(1, [.. "{\"co"u8, 0xC3, 0x28, .. "\": 1}"u8]), 400),
            // Was 500: the request binder threw on a charset it does not know.
            ("a refresh in a charset nobody knows", Like(7, calls[7].Body, ("Content-Type", "application/json; charset=utf-1e30")), 401),
            ("a refresh that is not JSON", Like(7, [0xFF, 0xFE, 0x00]), 400),
            ("a refresh of the wrong shape", Like(7, "{\"session\": [1, {\"a\": null}]}"u8.ToArray()), 400),
            ("a record of too many keys", Like(5, Encoding.ASCII.GetBytes("{" + string.Join(", ", Enumerable.Range(0, 33).Select(k => $"\"k{k}\": 1")) + "}")), 400),
            ("a record read of no keys", calls[0] with { Target = "/v1/record?keys=,,,&keys=" }, 400),
            ("a name question that is no yes or no", calls[10] with { Target = "/v1/player?generate=mungkin" }, 400),
            ("a form cookie of garbage", signIn with { Headers = [("Cookie", "klono.af=%%%"), ("Content-Type", "application/x-www-form-urlencoded")] }, 400),
        };
        var wrong = new List<string>();
        foreach (var (what, call, expected) in cases)
        {
            var status = await SendAsync(Raw(call.Method, Encoding.UTF8.GetBytes(call.Target), [.. call.Headers.Select(h => (h.Name, Encoding.UTF8.GetBytes(h.Value)))], call.Body));
            if (status != expected) wrong.Add($"{what}: {status?.ToString() ?? "no answer"}, not {expected}");
        }
        wrong.AddRange(server.Log.Where(line => line.StartsWith("Error ", StringComparison.Ordinal)).Take(3).Select(e => "the server logged: " + e[..Math.Min(e.Length, 400)]));
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    /// <summary>The corpus: every kind of call the game and a browser make, with live credentials.</summary>
    private async Task<List<Call>> CallsAsync(string account = "fuzzer")
    {
        var player = await SignedInPlayer.StartAsync(server, account);
        string bearer = "Bearer " + player.Session.Access;
        // A refresh secret of the right shape that is no session's: a real one would be rotated away.
        string refresh = $"r.{Guid.NewGuid():N}.{new string('k', 43)}";

        var cookies = new CookieContainer();
        using var browser = server.Client(cookies);
        string page = await browser.GetStringAsync(AccountPages.SignInPath);
        string token = WebUtility.HtmlDecode(Regex.Match(page, "name=\"__RequestVerificationToken\" value=\"([^\"]+)\"").Groups[1].Value);
        string cookie = cookies.GetCookieHeader(server.Address);
        string Form(params (string, string)[] fields) => string.Join("&", fields.Select(f => Uri.EscapeDataString(f.Item1) + "=" + Uri.EscapeDataString(f.Item2)));
        string authorize = "/connect/authorize?" + Form(("client_id", CloudOptions.DesktopClientId), ("response_type", "code"),
            ("redirect_uri", "http://127.0.0.1:49152/callback"), ("scope", "openid " + CloudOptions.GameScope), ("state", "abc"),
            ("code_challenge", new string('E', 43)), ("code_challenge_method", "S256"));

        var json = new List<(string, string)> { ("Authorization", bearer), ("Content-Type", "application/json; charset=utf-8") };
        var form = new List<(string, string)> { ("Cookie", cookie), ("Content-Type", "application/x-www-form-urlencoded") };
        byte[] B(string text) => Encoding.UTF8.GetBytes(text);
        return
        [
            new("GET", "/v1/record?keys=coin,PecutItem,misi%201.1", [("Authorization", bearer)], []),
            new("PUT", "/v1/record", json, B("{\"coin\": 120, \"PecutItem\": 1, \"misi 1.1\": 3}")),
            new("PUT", "/v1/record", json, B("{\"coin\": -2147483648, \"bgm\": 0}")),
            new("PUT", "/v1/record", json, B("{\"coin\": 1e400, \"a\": NaN, \"b\": -Infinity, \"c\": 99999999999999999999}")),
            new("PUT", "/v1/record", json, B(new string('[', 2000) + new string(']', 2000))),
            new("PUT", "/v1/record", json, B("{" + string.Join(", ", Enumerable.Range(0, 40).Select(k => $"\"k{k}\": {k}")) + "}")),
            new("PUT", "/v1/record", json, [.. "{\"coin"u8, 0xFF, 0xC3, .. "\": 1, \"\\uD800\": 2}"u8]),
            new("POST", "/v1/session/refresh", [("Content-Type", "application/json")], B($"{{\"session\": \"{refresh}\"}}")),
            new("POST", "/v1/session", json, B("{}")),
            new("DELETE", "/v1/session", [("Authorization", $"Bearer a.{Guid.NewGuid():N}.{new string('x', 43)}")], []),
            new("GET", "/v1/player?generate=true", [("Authorization", bearer)], []),
            new("POST", AccountPages.SignInPath, form, B(Form(("__RequestVerificationToken", token), ("name", account), ("password", "salah-sekali"), ("returnUrl", authorize)))),
            new("POST", AccountPages.RegisterPath, form, B(Form(("__RequestVerificationToken", token), ("name", "baru"), ("playerName", "Pemain Baru"), ("password", "rahasia-123"), ("confirm", "rahasia-123")))),
            // The anti-forgery token may come in a header; the form itself must still be a form.
            new("POST", AccountPages.SignInPath, [("Cookie", cookie), ("RequestVerificationToken", token), ("Content-Type", "application/json")], B("{\"name\": \"fuzzer\"}")),
            new("GET", authorize, [("Cookie", cookie)], []),
            new("POST", "/connect/token", [("Content-Type", "application/x-www-form-urlencoded")], B(Form(("grant_type", "authorization_code"), ("code", "abc"),
                ("code_verifier", new string('v', 43)), ("client_id", CloudOptions.DesktopClientId), ("redirect_uri", "http://127.0.0.1:49152/callback")))),
            new("GET", "/health", [], []),
        ];
    }

    private static byte[] Raw(string method, byte[] target, List<(string Name, byte[] Value)> headers, byte[] body)
    {
        var raw = new List<byte>();
        raw.AddRange(Encoding.ASCII.GetBytes(method + " "));
        raw.AddRange(target);
        raw.AddRange(Encoding.ASCII.GetBytes(" HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n"));
        foreach (var (name, value) in headers)
        {
            raw.AddRange(Encoding.ASCII.GetBytes(name + ": "));
            raw.AddRange(value);
            raw.AddRange("\r\n"u8.ToArray());
        }
        raw.AddRange(Encoding.ASCII.GetBytes($"Content-Length: {body.Length}\r\n\r\n"));
        raw.AddRange(body);
        return raw.ToArray();
    }

    /// <summary>The answer's status, or null when none came in time; a closed connection without one is 400's kin.</summary>
    private async Task<int?> SendAsync(byte[] request)
    {
        using var cancel = new CancellationTokenSource(AnswerWithin);
        using var tcp = new TcpClient();
        try
        {
            await tcp.ConnectAsync(IPAddress.Loopback, server.Address.Port, cancel.Token);
            var stream = tcp.GetStream();
            try
            {
                await stream.WriteAsync(request, cancel.Token);
            }
            catch (IOException)
            {
                // The server may stop reading a request it has refused already; its answer still counts.
            }
            var head = new byte[64];
            int got = 0;
            while (got < 12)
            {
                int read = await stream.ReadAsync(head.AsMemory(got), cancel.Token);
                if (read == 0) return got == 0 ? 400 : ParseStatus(head, got);
                got += read;
            }
            return ParseStatus(head, got);
        }
        catch (OperationCanceledException)
        {
            return null;
        }
        catch (IOException)
        {
            // Reset by the server after refusing: no 500, no hang.
            return 400;
        }
    }

    private static int ParseStatus(byte[] head, int length)
    {
        string line = Encoding.ASCII.GetString(head, 0, length);
        return line.StartsWith("HTTP/1.1 ", StringComparison.Ordinal) && int.TryParse(line.AsSpan(9, 3), out int status) ? status : 999;
    }
}

[CollectionDefinition(CloudRequestFuzzTests.Alone, DisableParallelization = true)]
public sealed class ServerFuzzCollection;
