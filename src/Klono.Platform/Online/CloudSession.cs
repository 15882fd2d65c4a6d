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
public sealed class CloudSession : IAuthenticationService, IDisposable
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

    /// <summary>Ends with the services that own it; a call still waiting to refresh then fails as closed.</summary>
    public void Dispose() => refreshing.Dispose();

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
    /// Signs out here at once and ends the session on the server: now if it answers, else at the
    /// next start or once it can be reached again. The stored secret is kept only for that end
    /// and never resumed.
    /// </summary>
    public void SignOut(bool clearCredentials)
    {
        string? old;
        lock (gate)
        {
            old = access;
            access = null;
        }
        Retire(old);
    }

    public void ClearSessionToken() => Retire(null);

    /// <summary>How long an end that could not reach the server waits before it tries again.</summary>
    public TimeSpan EndRetry { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>The end of a signed-out session is under way (or waiting to try again); tests look.</summary>
    internal Task Ending { get { lock (gate) return ending; } }

    private Task ending = Task.CompletedTask;
    private bool endingRunning;
    private string? accessToEnd;

    /// <summary>Ends a session signed out of in an earlier run that its server had not ended yet.</summary>
    public void EndLeftover()
    {
        if (store.LoadEnding() is not null) StartEnding(null);
    }

    private void Retire(string? oldAccess)
    {
        if (store.Load() is { } refresh) store.SaveEnding(refresh);
        if (oldAccess is null && store.LoadEnding() is null) return;
        StartEnding(oldAccess);
    }

    private void StartEnding(string? oldAccess)
    {
        lock (gate)
        {
            if (oldAccess is not null) accessToEnd = oldAccess;
            if (endingRunning) return;
            endingRunning = true;
            ending = Task.Run(EndLoopAsync);
        }
    }

    private async Task EndLoopAsync()
    {
        while (true)
        {
            string? secret, token;
            lock (gate)
            {
                secret = store.LoadEnding();
                token = accessToEnd;
                accessToEnd = null;
                // Decided under the gate, so a sign-out coming in now either sees this loop still running or starts another.
                if (secret is null && token is null)
                {
                    endingRunning = false;
                    return;
                }
            }
            try
            {
                string? last = await EndOnceAsync(token, secret).ConfigureAwait(false);
                // Only the session just ended is forgotten: a sign-in or sign-out in between stored another.
                string? now = store.LoadEnding();
                if (now is not null && (now == secret || now == last)) store.Clear();
                continue;
            }
            catch (RequestFailedException)
            {
                lock (gate) accessToEnd ??= token;
            }
            catch (ObjectDisposedException)
            {
                lock (gate) endingRunning = false;
                return; // the game is closing; the next start ends it
            }
            await Task.Delay(EndRetry).ConfigureAwait(false);
        }
    }

    /// <summary>
    /// Ends the session with its access secret, else with a fresh one from its refresh secret;
    /// gives the refresh secret that was stored last on the way.
    /// </summary>
    private async Task<string?> EndOnceAsync(string? token, string? secret)
    {
        if (token is not null && await DeleteAsync(token).ConfigureAwait(false)) return secret;
        if (secret is null) return null;
        using var request = new HttpRequestMessage(HttpMethod.Post, "v1/session/refresh") { Content = JsonContent.Create(new { session = secret }) };
        using var response = await SendAsync(request, throwOnStatus: false).ConfigureAwait(false);
        // Refused: the server has ended it already (expired, or ended from elsewhere).
        if (response.StatusCode is HttpStatusCode.Unauthorized or HttpStatusCode.Forbidden or HttpStatusCode.NotFound) return secret;
        var answer = await ReadAsync<SessionAnswer>(Checked(response)).ConfigureAwait(false);
        if (string.IsNullOrEmpty(answer.Session) || string.IsNullOrEmpty(answer.Access))
            throw new RequestFailedException("the save server sent an incomplete session");
        store.SaveEnding(answer.Session);
        if (!await DeleteAsync(answer.Access).ConfigureAwait(false))
            throw new RequestFailedException("the save server did not end the session");
        return answer.Session;
    }

    /// <summary>True when the session is over; false when this access secret no longer speaks for it.</summary>
    private async Task<bool> DeleteAsync(string token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Delete, "v1/session");
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var response = await SendAsync(request, throwOnStatus: false).ConfigureAwait(false);
        if (response.IsSuccessStatusCode || response.StatusCode == HttpStatusCode.NotFound) return true;
        if (response.StatusCode is HttpStatusCode.Unauthorized or HttpStatusCode.Forbidden) return false;
        throw new RequestFailedException($"the save server answered {(int)response.StatusCode} to the sign-out");
    }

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
        catch (HttpRequestException e) when (OnlineServices.TooLarge(e))
        {
            throw new RequestFailedException($"the save server's answer is larger than {OnlineServices.MaxAnswerBytes / 1024} KB; not read", e);
        }
        catch (HttpRequestException e)
        {
            throw new RequestFailedException($"the save server could not be reached: {e.Message}", e);
        }
        catch (TaskCanceledException e)
        {
            throw new RequestFailedException("the save server did not answer in time", e);
        }
        return throwOnStatus ? Checked(response) : response;
    }

    private static HttpResponseMessage Checked(HttpResponseMessage response)
    {
        if (response.IsSuccessStatusCode) return response;
        var status = response.StatusCode;
        response.Dispose();
        if ((int)status is >= 300 and < 400)
            throw new RequestFailedException($"the save server answered {(int)status} to send the game elsewhere; the game follows no redirect");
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
