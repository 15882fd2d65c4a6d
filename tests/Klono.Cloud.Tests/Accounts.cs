/*
 * Signs a test player in over HTTP with no game around it. StartAsync registers the account when
 * asked, gets an account token through the form-filling browser, trades that token for a session
 * and returns every piece of the chain. One HttpClient serves both steps and stays open in the
 * returned object, because the session and its records go on using it.
 */
using Klono.Platform;

namespace Klono.Cloud.Tests;

/// <summary>A player signed in through the real client code: browser form, code + PKCE, game session.</summary>
public sealed class SignedInPlayer
{
    public required CloudSession Session { get; init; }
    public required CloudRecords Records { get; init; }
    public required MemorySessionStore Store { get; init; }
    public required HttpClient Http { get; init; }
    public required string AccountToken { get; init; }

    public static async Task<string> AccountTokenAsync(CloudServerRig server, string name, string password, HttpClient? http = null)
    {
        http ??= new HttpClient { BaseAddress = server.Address, Timeout = Patience.Hung };
        var account = new CloudAccount(http, new FormSignInBrowser(server, name, password), new EngineLog());
        var signedIn = new TaskCompletionSource();
        // Subscribed before the sign-in starts, so an event raised before StartSignInAsync returns
        // still completes the wait below.
        account.SignedIn += () => signedIn.TrySetResult();
        await account.StartSignInAsync(signUp: false);
        await signedIn.Task.WaitAsync(Patience.Hung);
        return account.AccessToken!;
    }

    public static async Task<SignedInPlayer> StartAsync(CloudServerRig server, string name, string password = "rahasia-123", bool register = true)
    {
        // With register false, the account must already exist with this password.
        if (register) await server.RegisterAsync(name, password);
        var http = new HttpClient { BaseAddress = server.Address, Timeout = Patience.Hung };
        string token = await AccountTokenAsync(server, name, password, http);
        var store = new MemorySessionStore();
        var session = new CloudSession(http, store);
        await session.SignInWithAccountAsync(token);
        return new SignedInPlayer { Session = session, Records = new CloudRecords(session), Store = store, Http = http, AccountToken = token };
    }
}
