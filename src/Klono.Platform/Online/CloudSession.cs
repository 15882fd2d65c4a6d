/*
 * Keeps a game session alive on the save server with two secrets: a stored one that buys new
 * sessions and one in memory that goes with the calls. Signing in, by account token or by the
 * stored secret, ends in Take, which replaces both. Calls that need the session go through
 * SendSignedInAsync, which answers a 401 with one refresh and one retry. SendAsync, Checked and
 * ReadAsync turn network, status and parsing failures into RequestFailedException or
 * AuthenticationFailedException, so callers have two kinds to handle.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;

namespace Klono.Platform;

/// <summary>
/// The game session on the save server. The refresh secret lives in the session store and changes
/// at every refresh; the short-lived access secret only in memory. A record call refused because
/// the access secret ran out refreshes once and tries again.
/// </summary>
public sealed class CloudSession : IAuthenticationService
{
    private readonly HttpClient http;
    private readonly ISessionStore store;
    /// <summary>
    /// Lets one refresh run at a time for refused calls. It is a semaphore because a lock can't be
    /// held across an await.
    /// </summary>
    private readonly SemaphoreSlim refreshing = new(1, 1);
    /// <summary>
    /// Guards `access` only, and is held just long enough to read or set it.
    /// </summary>
    private readonly object gate = new();
    private string? access;

    public CloudSession(HttpClient http, ISessionStore store)
    {
        this.http = http;
        this.store = store;
    }

    /// <summary>
    /// Says only that a secret is stored; the server may still refuse it, and IsSignedIn stays
    /// false until a sign-in succeeds.
    /// </summary>
    public bool SessionTokenExists => store.Load() is not null;

    /// <summary>The access secret of this run; only tests look.</summary>
    internal string? Access { get { lock (gate) return access; } }

    public bool IsSignedIn { get { lock (gate) return access is not null; } }

    /// <summary>
    /// Resumes the stored session and creates none: with an empty store it throws before any
    /// request is sent.
    /// </summary>
    public async Task SignInAnonymouslyAsync()
    {
        string refresh = store.Load() ?? throw new AuthenticationFailedException("no stored session");
        await RefreshAsync(refresh).ConfigureAwait(false);
    }

    /// <summary>
    /// The account token is used for this one request; later calls carry the access secret from the
    /// answer.
    /// </summary>
    public async Task SignInWithAccountAsync(string accessToken)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "v1/session");
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", accessToken);
        Take(await ReadAsync<SessionAnswer>(await SendAsync(request).ConfigureAwait(false)).ConfigureAwait(false));
    }

    public async Task<string> GetPlayerNameAsync(bool generate)
    {
        using var response = await SendSignedInAsync(() => new HttpRequestMessage(HttpMethod.Get, generate ? "v1/player?generate=true" : "v1/player"))
            .ConfigureAwait(false);
        return (await ReadAsync<NameAnswer>(response).ConfigureAwait(false)).Name;
    }

    /// <summary>
    /// Signed out locally as soon as it returns. The stored secret goes only when
    /// `clearCredentials` is true.
    /// </summary>
    public void SignOut(bool clearCredentials)
    {
        string? old;
        // Taking the secret and clearing it in one step means a second SignOut finds null and
        // sends no second request.
        lock (gate)
        {
            old = access;
            access = null;
        }
        if (clearCredentials) store.Clear();
        if (old is null) return;
        // End it on the server too, without making the caller wait; a failure only leaves it to expire.
        _ = Task.Run(async () =>
        {
            try
            {
                using var request = new HttpRequestMessage(HttpMethod.Delete, "v1/session");
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", old);
                using var _ = await http.SendAsync(request).ConfigureAwait(false);
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or ObjectDisposedException) { }
        });
    }

    public void ClearSessionToken() => store.Clear();

    /// <summary>Sends a call that needs the session; refreshes once when the access secret has run out.</summary>
    internal async Task<HttpResponseMessage> SendSignedInAsync(Func<HttpRequestMessage> make)
    {
        // Remembered beyond the first send, to tell later whether another call has replaced the
        // secret meanwhile.
        string token;
        lock (gate) token = access ?? throw new AuthenticationFailedException("not signed in");
        // `make` is a function because an HttpRequestMessage can't be sent twice; it must build a
        // fresh one at each call. The status isn't thrown on here, so that a 401 can be seen and
        // handled.
        var response = await SendAsync(With(make(), token), throwOnStatus: false).ConfigureAwait(false);
        if (response.StatusCode != HttpStatusCode.Unauthorized) return Checked(response);
        response.Dispose();

        await refreshing.WaitAsync().ConfigureAwait(false);
        try
        {
            // Say two calls are refused with secret A. The first refreshes to B and releases; the
            // second then reads B, which differs from A, and goes straight to its retry.
            string? now;
            lock (gate) now = access;
            // Another call refreshed while this one waited: use its secret, don't spend the refresh again.
            if (now is null || now == token)
            {
                string refresh = store.Load() ?? throw new AuthenticationFailedException("the session has ended");
                await RefreshAsync(refresh).ConfigureAwait(false);
            }
        }
        finally
        {
            refreshing.Release();
        }
        // Read again under the lock, since a sign-out may have cleared the secret after the
        // refresh.
        lock (gate) token = access ?? throw new AuthenticationFailedException("the session has ended");
        // A second 401 isn't refreshed again: Checked turns it into AuthenticationFailedException,
        // so the call can't loop.
        return Checked(await SendAsync(With(make(), token), throwOnStatus: false).ConfigureAwait(false));
    }

    private async Task RefreshAsync(string refresh)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "v1/session/refresh") { Content = JsonContent.Create(new { session = refresh }) };
        Take(await ReadAsync<SessionAnswer>(await SendAsync(request).ConfigureAwait(false)).ConfigureAwait(false));
    }

    /// <summary>
    /// The check comes first, so an incomplete answer leaves the stored secret and the one in
    /// memory as they were.
    /// </summary>
    private void Take(SessionAnswer answer)
    {
        if (string.IsNullOrEmpty(answer.Session) || string.IsNullOrEmpty(answer.Access))
            throw new RequestFailedException("the save server sent an incomplete session");
        // The new refresh secret is on disk before it is used, so a crash can't strand the session.
        store.Save(answer.Session);
        lock (gate) access = answer.Access;
    }

    private static HttpRequestMessage With(HttpRequestMessage request, string token)
    {
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return request;
    }

    internal async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, bool throwOnStatus = true)
    {
        HttpResponseMessage response;
        try
        {
            response = await http.SendAsync(request).ConfigureAwait(false);
        }
        catch (HttpRequestException e)
        {
            // Callers get one exception type for an unreachable server and a timeout, with the
            // cause kept inside.
            throw new RequestFailedException($"the save server could not be reached: {e.Message}", e);
        }
        catch (TaskCanceledException e)
        {
            // No cancel token is passed above, so a cancelled send here normally means the
            // client's own timeout.
            throw new RequestFailedException("the save server did not answer in time", e);
        }
        return throwOnStatus ? Checked(response) : response;
    }

    /// <summary>
    /// A good response passes through and stays the caller's to dispose; a bad one is disposed
    /// here, after its status is copied. 401 and 403 mean the session was refused, while a 404 or
    /// 500 is a failed request.
    /// </summary>
    private static HttpResponseMessage Checked(HttpResponseMessage response)
    {
        if (response.IsSuccessStatusCode) return response;
        var status = response.StatusCode;
        response.Dispose();
        if (status is HttpStatusCode.Unauthorized or HttpStatusCode.Forbidden)
            throw new AuthenticationFailedException($"the save server refused the session ({(int)status})");
        throw new RequestFailedException($"the save server answered {(int)status} {status}");
    }

    /// <summary>
    /// Takes over the response and disposes it, whether or not the body can be read.
    /// </summary>
    internal static async Task<T> ReadAsync<T>(HttpResponseMessage response)
    {
        using (response)
        {
            try
            {
                // A body of JSON `null` parses without error, so it is refused here; the filter
                // below lets this exception through unchanged.
                return await response.Content.ReadFromJsonAsync<T>(Json).ConfigureAwait(false)
                    ?? throw new RequestFailedException("the save server sent an empty answer");
            }
            catch (Exception e) when (e is JsonException or NotSupportedException or HttpRequestException or TaskCanceledException)
            {
                throw new RequestFailedException($"the save server's answer could not be read: {e.Message}", e);
            }
        }
    }

    /// <summary>
    /// The web defaults match names without regard to case, so a field `session` fills `Session`.
    /// </summary>
    internal static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    /// <summary>
    /// A field missing from the JSON arrives as null despite the non-null types, which is why Take
    /// checks both strings.
    /// </summary>
    private sealed record SessionAnswer(string Session, string Access, int ExpiresIn);
    private sealed record NameAnswer(string Name);
}
