namespace Klono.Platform;

/// <summary>
/// Online services without a network, for tests and `klono sim`: an in-memory account and record
/// that can be told to fail or to hold an answer back until released.
/// </summary>
public sealed class HeadlessOnline : IAccountService, IAuthenticationService, ICloudSave, INetworkStatus
{
    public HeadlessOnline() =>
        Services = new OnlineServices(this, this, this, this, OnlineAddresses.Default, () => Answer(FailInitialize, "initialise"));

    public OnlineServices Services { get; }

    // ---- what the tests set ----
    public string PlayerName { get; set; } = "";
    public string GeneratedName { get; set; } = "Pemain1234";
    public bool StoredSession { get; set; }
    public bool SessionValid { get; set; } = true;
    /// <summary>What a failure says.</summary>
    public string FailureReason { get; set; } = "told to fail";
    public bool FailInitialize { get; set; }
    public bool FailStartSignIn { get; set; }
    public Exception? FailTokenSignIn { get; set; }
    public bool FailRead { get; set; }
    public bool FailWrite { get; set; }
    public NetworkReachability Reachability { get; set; } = NetworkReachability.ViaLocalNetwork;
    public bool ProbeAnswers { get; set; } = true;
    /// <summary>While set, every service answer waits for it.</summary>
    public TaskCompletionSource? Hold { get; set; }

    /// <summary>The cloud record, as text, as the service keeps it.</summary>
    public Dictionary<string, string> Record { get; } = new();
    public List<IReadOnlyDictionary<string, int>> Writes { get; } = new();
    public int Reads { get; private set; }
    public int Fetches { get; private set; }

    // ---- account half ----
    bool IAccountService.IsSignedIn => accountToken is not null;
    private string? accountToken;
    public event Action? SignedIn;
    string? IAccountService.AccessToken => accountToken;

    public async Task StartSignInAsync(bool signUp)
    {
        await Answer(FailStartSignIn, "start sign-in");
        SignInStarted = true;
        // The browser "comes back" a frame later, so `klono sim` and `shot` can show a signed-in player.
        if (BrowserSignsIn)
        {
            if (SynchronizationContext.Current is { } main) main.Post(_ => CompleteBrowserSignIn(), null);
            else CompleteBrowserSignIn();
        }
    }

    /// <summary>A started sign-in succeeds by itself; off, the test calls <see cref="CompleteBrowserSignIn"/>.</summary>
    public bool BrowserSignsIn { get; set; } = true;

    public bool SignInStarted { get; private set; }

    /// <summary>The browser came back signed in: raises the signed-in event.</summary>
    public void CompleteBrowserSignIn()
    {
        accountToken = "account-token";
        SignedIn?.Invoke();
    }

    public int SignedInHandlers => SignedIn?.GetInvocationList().Length ?? 0;

    void IAccountService.SignOut() => accountToken = null;

    // ---- authentication half ----
    bool IAuthenticationService.SessionTokenExists => StoredSession;
    private bool sessionOpen;
    bool IAuthenticationService.IsSignedIn => sessionOpen;

    public async Task SignInAnonymouslyAsync()
    {
        await Answer(false, "resume");
        if (!StoredSession || !SessionValid) throw new AuthenticationFailedException("the stored session was refused");
        sessionOpen = true;
    }

    public async Task SignInWithAccountAsync(string accessToken)
    {
        await Answer(false, "token sign-in");
        if (FailTokenSignIn is { } e) throw e;
        sessionOpen = true;
        StoredSession = true;
    }

    public async Task<string> GetPlayerNameAsync(bool generate)
    {
        await Answer(false, "player name");
        if (!sessionOpen) throw new AuthenticationFailedException("not signed in");
        if (PlayerName.Length == 0 && generate) PlayerName = GeneratedName;
        return PlayerName;
    }

    void IAuthenticationService.SignOut(bool clearCredentials)
    {
        sessionOpen = false;
        if (clearCredentials) StoredSession = false;
    }

    public void ClearSessionToken() => StoredSession = false;

    // ---- cloud record ----
    public async Task SaveAsync(IReadOnlyDictionary<string, int> values)
    {
        var copy = new Dictionary<string, int>(values);
        await Answer(FailWrite, "write");
        Writes.Add(copy);
        foreach (var (k, v) in copy) Record[k] = v.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public async Task<IReadOnlyDictionary<string, string>> LoadAsync(IReadOnlyCollection<string> keys)
    {
        await Answer(FailRead, "read");
        Reads++;
        return keys.Where(Record.ContainsKey).ToDictionary(k => k, k => Record[k]);
    }

    // ---- network ----
    public async Task<bool> FetchAsync(Uri address)
    {
        Fetches++;
        if (Hold is { } hold) await hold.Task;
        else await Task.Yield();
        return ProbeAnswers && Reachability != NetworkReachability.NotReachable;
    }

    private async Task Answer(bool fail, string what)
    {
        // An answer never comes back within the call, as with a real service.
        if (Hold is { } hold) await hold.Task;
        else await Task.Yield();
        if (fail) throw new RequestFailedException($"{what} failed: {FailureReason}");
    }
}
