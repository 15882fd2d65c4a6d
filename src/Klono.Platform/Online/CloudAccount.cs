using System.Net.Http.Json;
using System.Security.Cryptography;

namespace Klono.Platform;

/// <summary>
/// The account half on the save server: the authorisation-code flow with PKCE through a browser
/// and a loopback redirect, as native apps do it. The code is traded for the account's access token
/// here; the password never passes through the game.
/// </summary>
public sealed class CloudAccount(HttpClient http, ISignInBrowser browser, EngineLog log) : IAccountService
{
    public const string ClientId = "klono-desktop";
    public const string Scope = "klono";
    /// <summary>How long the browser may take before the waiting sign-in is given up.</summary>
    public TimeSpan SignInTimeout { get; init; } = TimeSpan.FromMinutes(10);

    private readonly object gate = new();
    private string? accessToken;
    private CancellationTokenSource? pending;

    public bool IsSignedIn { get { lock (gate) return accessToken is not null; } }
    public string? AccessToken { get { lock (gate) return accessToken; } }
    public event Action? SignedIn;

    public async Task StartSignInAsync(bool signUp)
    {
        // The event and the log lines go back to the thread that asked: the game's main thread.
        var caller = SynchronizationContext.Current;
        string verifier = Base64Url(RandomNumberGenerator.GetBytes(32));
        string challenge = Base64Url(SHA256.HashData(System.Text.Encoding.ASCII.GetBytes(verifier)));
        string state = Base64Url(RandomNumberGenerator.GetBytes(16));

        var cancel = new CancellationTokenSource(SignInTimeout);
        CancellationTokenSource? previous;
        lock (gate)
        {
            previous = pending;
            pending = cancel;
        }
        previous?.Cancel();

        SignInRedirect redirect;
        try
        {
            redirect = await browser.OpenAsync(back => AuthorizePage(back, challenge, state, signUp), cancel.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is not RequestFailedException)
        {
            throw new RequestFailedException($"the sign-in page could not be opened: {e.Message}", e);
        }
        _ = FinishAsync(redirect, verifier, state, caller, cancel);
    }

    public void SignOut()
    {
        lock (gate)
        {
            accessToken = null;
            pending?.Cancel();
            pending = null;
        }
    }

    /// <summary>The server's sign-out page, where the browser forgets who was signed in.</summary>
    public const string SignOutPath = "akun/keluar";

    public void SignOutInBrowser()
    {
        var page = new Uri(http.BaseAddress!, SignOutPath);
        if (!browser.OpenPage(page)) log.Error($"account sign-out: the browser could not be opened at {page}; it may still be signed in there");
    }

    private Uri AuthorizePage(Uri back, string challenge, string state, bool signUp)
    {
        var query = new Dictionary<string, string>
        {
            ["client_id"] = ClientId, ["response_type"] = "code", ["scope"] = Scope, ["redirect_uri"] = back.ToString(),
            ["state"] = state, ["code_challenge"] = challenge, ["code_challenge_method"] = "S256",
        };
        var authorize = new Uri(http.BaseAddress!, "connect/authorize?" + string.Join('&', query.Select(kv => kv.Key + "=" + Uri.EscapeDataString(kv.Value))));
        // A sign-up starts on the register page, which goes on to the same authorisation once the account exists.
        return signUp ? new Uri(http.BaseAddress!, "akun/daftar?returnUrl=" + Uri.EscapeDataString(authorize.PathAndQuery)) : authorize;
    }

    private async Task FinishAsync(SignInRedirect redirect, string verifier, string state, SynchronizationContext? caller, CancellationTokenSource cancel)
    {
        try
        {
            var answer = await redirect.Parameters.WaitAsync(cancel.Token).ConfigureAwait(false);
            if (!answer.TryGetValue("state", out var back) || back != state)
                throw new RequestFailedException("the sign-in came back with the wrong state; ignored");
            if (answer.TryGetValue("error", out var error)) throw new RequestFailedException($"the sign-in was refused: {error}");
            if (!answer.TryGetValue("code", out var code)) throw new RequestFailedException("the sign-in came back without a code");

            using var form = new FormUrlEncodedContent(new Dictionary<string, string>
            {
                ["grant_type"] = "authorization_code", ["code"] = code, ["redirect_uri"] = redirect.RedirectUri.ToString(),
                ["client_id"] = ClientId, ["code_verifier"] = verifier,
            });
            using var response = await http.PostAsync("connect/token", form, cancel.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode) throw new RequestFailedException($"the save server refused the sign-in code ({(int)response.StatusCode})");
            var token = await response.Content.ReadFromJsonAsync<TokenAnswer>(cancel.Token).ConfigureAwait(false);
            if (string.IsNullOrEmpty(token?.access_token)) throw new RequestFailedException("the save server sent no access token");

            lock (gate)
            {
                if (pending != cancel) return; // a newer sign-in or a sign-out came in between
                accessToken = token.access_token;
                pending = null;
            }
            OnCaller(caller, () => SignedIn?.Invoke());
        }
        catch (Exception e)
        {
            string why = e is OperationCanceledException ? "the sign-in was given up before the browser came back" : e.Message;
            OnCaller(caller, () => log.Error($"account sign-in: {why}"));
        }
        finally
        {
            cancel.Dispose();
        }
    }

    private static void OnCaller(SynchronizationContext? caller, Action action)
    {
        if (caller is null) action();
        else caller.Post(_ => action(), null);
    }

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private sealed record TokenAnswer(string? access_token);
}
