namespace Klono.Platform;

/// <summary>
/// The online services the game stands beside: the account and authentication halves of sign-in,
/// the cloud record and the network. The host gives the engine the ones that talk to the save
/// server; tests and `klono sim` use <see cref="HeadlessOnline"/>.
/// </summary>
public sealed class OnlineServices(IAccountService account, IAuthenticationService authentication, ICloudSave cloud,
    INetworkStatus network, IOnlineAddresses addresses, Func<Task>? initialize = null) : IDisposable
{
    public IAccountService Account { get; } = account;
    public IAuthenticationService Authentication { get; } = authentication;
    public ICloudSave Cloud { get; } = cloud;
    public INetworkStatus Network { get; } = network;
    public IOnlineAddresses Addresses { get; } = addresses;
    private readonly List<IDisposable> owned = new();

    /// <summary>Initialise the online services: ready to be used once this ends.</summary>
    public Task InitializeAsync() => initialize?.Invoke() ?? Task.CompletedTask;

    /// <summary>The services of the save server at <paramref name="addresses"/>.</summary>
    public static OnlineServices ForServer(IOnlineAddresses addresses, ISessionStore sessions, ISignInBrowser browser, EngineLog log,
        TimeSpan? timeout = null)
    {
        var http = new HttpClient { BaseAddress = addresses.Server, Timeout = timeout ?? TimeSpan.FromSeconds(10) };
        var session = new CloudSession(http, sessions);
        var services = new OnlineServices(new CloudAccount(http, browser, log), session, new CloudRecords(session),
            new HttpNetworkStatus(http), addresses);
        services.owned.Add(http);
        return services;
    }

    public static OnlineServices Headless() => new HeadlessOnline().Services;

    public void Dispose()
    {
        foreach (var d in owned) d.Dispose();
        owned.Clear();
    }
}
