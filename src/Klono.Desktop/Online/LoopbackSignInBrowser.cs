/*
 * Runs one browser sign-in over a loopback listener. OpenAsync binds the port and starts receiving
 * before it opens the page, so the redirect address is already listening when the browser is sent
 * there. Behind it an accept loop gives each connection its own task, and these share one
 * completion source. The first GET for the callback path with a query, or the cancellation,
 * settles it; the listener then stops and the loop ends. The caller gets the redirect address at
 * once and awaits the parameters separately.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Klono.Platform;

namespace Klono.Desktop.Online;

/// <summary>
/// The account sign-in in the player's own browser: listens on a free port of the loopback address
/// for the one redirect that ends the sign-in, opens the page through the host's safe opener, and
/// tells the player in the browser to go back to the game.
/// </summary>
public sealed class LoopbackSignInBrowser(Func<string, bool> open) : ISignInBrowser
{
    public const string CallbackPath = "/callback";
    private const int MaxRequestBytes = 16 * 1024;
    private static readonly TimeSpan ReadTimeout = TimeSpan.FromSeconds(60);

    public Task<SignInRedirect> OpenAsync(Func<Uri, Uri> pageFor, CancellationToken cancel)
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        // Port 0 lets the system choose, so the real port can be read only after Start.
        var redirect = new Uri($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}{CallbackPath}");
        var parameters = ReceiveAsync(listener, cancel);
        if (!open(pageFor(redirect).ToString()))
        {
            listener.Stop();
            throw new RequestFailedException("the browser could not be opened for the sign-in");
        }
        return Task.FromResult(new SignInRedirect(redirect, parameters));
    }

    public bool OpenPage(Uri page) => open(page.ToString());

    private static async Task<IReadOnlyDictionary<string, string>> ReceiveAsync(TcpListener listener, CancellationToken cancel)
    {
        // Continuations run asynchronously so that settling the result does not run the listener's
        // shutdown and the caller's code inside ServeAsync before it closes its client.
        var done = new TaskCompletionSource<IReadOnlyDictionary<string, string>>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Cancelling ends the accept loop without a result, so this registration is what completes
        // the wait below.
        using var stop = cancel.Register(() => done.TrySetCanceled(cancel));
        _ = AcceptAsync(listener, done, cancel);
        try
        {
            return await done.Task.ConfigureAwait(false);
        }
        finally
        {
            // Stopping makes a pending accept throw, which AcceptAsync takes as its end.
            listener.Stop();
        }
    }

    // Browsers open spare connections ahead of time, so each one is served on its own.
    private static async Task AcceptAsync(TcpListener listener, TaskCompletionSource<IReadOnlyDictionary<string, string>> done, CancellationToken cancel)
    {
        while (!done.Task.IsCompleted)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(cancel).ConfigureAwait(false);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or OperationCanceledException or InvalidOperationException)
            {
                return;
            }
            // Not awaited, since a silent connection can hold its task for the whole read timeout
            // while the redirect arrives on another.
            _ = ServeAsync(client, done, cancel);
        }
    }

    private static async Task ServeAsync(TcpClient client, TaskCompletionSource<IReadOnlyDictionary<string, string>> done, CancellationToken cancel)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                string? target = await ReadTargetAsync(stream, cancel).ConfigureAwait(false);
                // Anything but the redirect itself (a favicon, a stray probe) gets nothing and is forgotten.
                if (target is null || !target.StartsWith(CallbackPath + "?", StringComparison.Ordinal))
                {
                    if (target is not null) await AnswerAsync(stream, "404 Not Found", "", cancel).ConfigureAwait(false);
                    return;
                }
                // Skips the path and its question mark: "/callback?code=a&state=b" leaves
                // "code=a&state=b".
                var query = ParseQuery(target[(CallbackPath.Length + 1)..]);
                // The page is sent before the result is set, so the player sees it before the
                // caller moves on. A redirect without "code" is still passed on, with the failure
                // text shown.
                await AnswerAsync(stream, "200 OK", query.ContainsKey("code")
                    ? "Kamu sudah masuk. Silakan kembali ke permainan Klono."
                    : "Masuk tidak berhasil. Kembali ke permainan Klono dan coba lagi.", cancel).ConfigureAwait(false);
                // The first redirect wins; a later one, or one after cancellation, changes
                // nothing.
                done.TrySetResult(query);
            }
            catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or OperationCanceledException) { }
        }
    }

    /// <summary>The request target of a GET, from a request head no longer than the limit.</summary>
    private static async Task<string?> ReadTargetAsync(NetworkStream stream, CancellationToken cancel)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        // One limit covers the whole head, not each read, so sending a byte at a time does not
        // extend it.
        timeout.CancelAfter(ReadTimeout);
        var buffer = new byte[MaxRequestBytes];
        int length = 0;
        try
        {
            while (length < buffer.Length)
            {
                int n = await stream.ReadAsync(buffer.AsMemory(length), timeout.Token).ConfigureAwait(false);
                if (n == 0) break;
                length += n;
                // The whole buffer is searched each time because the blank line that ends the head
                // may be split between two reads.
                if (Encoding.ASCII.GetString(buffer, 0, length).Contains("\r\n\r\n", StringComparison.Ordinal)) break;
            }
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            // Only the timeout becomes null; the caller's cancellation passes through to
            // ServeAsync, which drops the connection.
            return null;
        }
        string head = Encoding.ASCII.GetString(buffer, 0, length);
        int end = head.IndexOf("\r\n", StringComparison.Ordinal);
        var parts = (end < 0 ? head : head[..end]).Split(' ');
        // "GET /callback?code=a HTTP/1.1" gives three parts, and the middle one is returned. An
        // empty or cut-off request line gives null.
        return parts.Length == 3 && parts[0] == "GET" && parts[2].StartsWith("HTTP/1.", StringComparison.Ordinal) ? parts[1] : null;
    }

    private static async Task AnswerAsync(NetworkStream stream, string status, string message, CancellationToken cancel)
    {
        string body = message.Length == 0 ? "" :
            "<!DOCTYPE html><html lang=\"id\"><head><meta charset=\"utf-8\"><title>Klono</title></head>"
            + "<body style=\"font-family:sans-serif;background:#F3E3C3;color:#2B1A0E;text-align:center;padding-top:15vh\">"
            + "<h1 style=\"color:#A8232B\">Klono</h1><p>" + WebUtility.HtmlEncode(message) + "</p></body></html>";
        byte[] bytes = Encoding.UTF8.GetBytes(body);
        // Content-Length counts the encoded bytes, not the characters, and is 0 for the 404.
        string head = $"HTTP/1.1 {status}\r\nContent-Type: text/html; charset=utf-8\r\nContent-Length: {bytes.Length}\r\n"
            + "Cache-Control: no-store\r\nReferrer-Policy: no-referrer\r\nConnection: close\r\n\r\n";
        // A browser that hangs up early must not lose the sign-in, so a failed write is swallowed
        // and ServeAsync goes on to set the result.
        try
        {
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head), cancel).ConfigureAwait(false);
            await stream.WriteAsync(bytes, cancel).ConfigureAwait(false);
        }
        catch (IOException) { }
    }

    private static Dictionary<string, string> ParseQuery(string query)
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var pair in query.Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = pair.IndexOf('=');
            // Plus signs become spaces before unescaping, so an escaped plus survives: "a+b%2Bc"
            // gives "a b+c".
            string key = Uri.UnescapeDataString((eq < 0 ? pair : pair[..eq]).Replace('+', ' '));
            string value = eq < 0 ? "" : Uri.UnescapeDataString(pair[(eq + 1)..].Replace('+', ' '));
            // For a repeated key the first value stays: "a=1&a=2" gives 1.
            result.TryAdd(key, value);
        }
        return result;
    }
}
