using Klono.Platform;

namespace Klono.Game;

/// <summary>
/// Signs the player in with a player account: resumes a session stored by an earlier run at
/// creation, starts the account sign-in from the sign-in button, turns the account's token into a
/// game session and hands over to the cloud merge; signs out everywhere.
/// </summary>
[NeedsComponent(typeof(saveDataCloud))]
[NeedsComponent(typeof(loadDataCloud))]
public class LoginController : Behaviour
{
    private Action? handler;
    private bool destroyed;

    /// <summary>The player is signed in (for the whole game, not this object).</summary>
    public bool isLogged => SignInState.Of(Engine).isLogged;

    /// <summary>The signed-in player's name; kept after a sign-out.</summary>
    public string loginName => SignInState.Of(Engine).loginName;

    protected override void OnCreate() => RunAsync(StartUp);

    private async Task StartUp()
    {
        var online = Engine.Online;
        var state = SignInState.Of(Engine);
        await online.InitializeAsync();
        Log.Info($"{online.Authentication.SessionTokenExists} - {online.Authentication.IsSignedIn} - {online.Account.IsSignedIn}");

        if (!state.isLogged && online.Authentication.SessionTokenExists && !online.Authentication.IsSignedIn && !online.Account.IsSignedIn)
        {
            try
            {
                await online.Authentication.SignInAnonymouslyAsync();
                string name = await online.Authentication.GetPlayerNameAsync(generate: true);
                state.loginName = name;
                state.isLogged = true;
                Need.Component<saveDataCloud>(Object).saveDataLogin();
            }
            catch (AuthenticationFailedException e)
            {
                Log.Info($"the stored session was refused ({e.Message}); signing out");
                signout();
            }
        }

        // The scene may have closed while the service answered; a dead controller takes no events.
        if (destroyed) return;
        handler = SignedIn;
        online.Account.SignedIn += handler;
    }

    /// <summary>Starts the account sign-in; the outcome arrives through the signed-in event.</summary>
    public void signin() => RunAsync(() => Engine.Online.Account.StartSignInAsync(signUp: false));

    /// <summary>The account sign-in has succeeded.</summary>
    public void SignedIn() => RunAsync(async () =>
    {
        try
        {
            string token = Engine.Online.Account.AccessToken ?? throw new AuthenticationFailedException("the account gave no access token");
            await SignInWithAccountAsync(token);
        }
        catch (Exception)
        {
            signout();
        }
    });

    /// <summary>Makes a game session from the account's access token, then records the player.</summary>
    public async Task SignInWithAccountAsync(string accessToken)
    {
        var auth = Engine.Online.Authentication;
        string name;
        try
        {
            await auth.SignInWithAccountAsync(accessToken);
            Log.Info("SignIn is successful");
            name = await auth.GetPlayerNameAsync(generate: true);
        }
        catch (Exception e) when (e is AuthenticationFailedException or RequestFailedException)
        {
            Log.Error($"signing in with the account failed: {e.GetType().Name}: {e.Message}");
            signout();
            return;
        }
        Logged(name);
    }

    public void Logged(string name)
    {
        var state = SignInState.Of(Engine);
        state.loginName = name;
        state.isLogged = true;
        Need.Component<loadDataCloud>(Object).loadData();
    }

    /// <summary>Signs out of both halves and forgets the stored session, at once.</summary>
    public void signout()
    {
        var online = Engine.Online;
        online.Authentication.SignOut(clearCredentials: false);
        online.Authentication.ClearSessionToken();
        online.Account.SignOut();
        SignInState.Of(Engine).isLogged = false;
        Prefs.SetInt(PrefKeys.LoadedData, 0);
    }

    protected override void OnDestroy()
    {
        destroyed = true;
        if (handler is not null) Engine.Online.Account.SignedIn -= handler;
        handler = null;
    }
}
