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
        var http = Client(addresses.Server, timeout ?? TimeSpan.FromSeconds(10));
        var session = new CloudSession(http, sessions);
        // A session signed out of while the server was away is ended as soon as the game starts.
        var services = new OnlineServices(new CloudAccount(http, browser, log), session, new CloudRecords(session),
            new HttpNetworkStatus(http), addresses, () =>
            {
                session.EndLeftover();
                return Task.CompletedTask;
            });
        services.owned.Add(session);
        services.owned.Add(http);
        return services;
    }

    /// <summary>The most an answer of the save server may hold; its answers are a few hundred bytes.</summary>
    public const int MaxAnswerBytes = 256 * 1024;

    /// <summary>
    /// The client for the save server: redirects are not followed (the server answers where it
    /// stands; a redirect could lead to a host the game would refuse as a server), and answers are
    /// read to <see cref="MaxAnswerBytes"/> at most, a larger one refused before it is read whole.
    /// </summary>
    public static HttpClient Client(Uri server, TimeSpan timeout)
    {
        var handler = new SocketsHttpHandler { AllowAutoRedirect = false, MaxResponseHeadersLength = 32, UseCookies = false };
        return new HttpClient(handler) { BaseAddress = server, Timeout = timeout, MaxResponseContentBufferSize = MaxAnswerBytes };
    }

    /// <summary>The answer was larger than the client takes.</summary>
    public static bool TooLarge(HttpRequestException e) => e.HttpRequestError == HttpRequestError.ConfigurationLimitExceeded;

    public static OnlineServices Headless() => new HeadlessOnline().Services;

    public void Dispose()
    {
        foreach (var d in owned) d.Dispose();
        owned.Clear();
    }
}
