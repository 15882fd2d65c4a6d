using System.Diagnostics;
using Klono.Game;
using Klono.Platform;

namespace Klono.Cloud.Tests;

/// <summary>
/// The game's sign-in screen in a headless engine: "LoginController" with its three components and
/// a `LoginUI` with both buttons and the name text, over the online services given.
/// </summary>
public sealed class GameRig
{
    public const float Dt = 1f / 60f;

    public GameRig(Func<EngineLog, OnlineServices> online, PreferenceStore? prefs = null)
    {
        var log = new EngineLog();
        Engine = new Engine(new CodeSceneSource().Add("menu", _ => []).Add("main", _ => []), prefs, log) { Online = online(log) };
        Assert.True(Engine.LoadSceneNow("menu"));
        var canvas = Scene.CreateObject("Canvas");
        LoginBtn = Scene.CreateObject("login button", canvas);
        LogoutBtn = Scene.CreateObject("logout button", canvas);
        Name = Scene.CreateObject("name", LogoutBtn).AddComponent<TextWidget>();
        var screen = Scene.CreateObject("login screen", canvas);
        screen.SetActive(false);
        UI = screen.AddComponent<LoginUI>();
        UI.Login_btn = LoginBtn;
        UI.Logout_btn = LogoutBtn;
        UI.name_text = Name;
        screen.SetActive(true);
    }

    public Engine Engine { get; }
    public Scene Scene => Engine.Scene;
    public PreferenceStore Prefs => Engine.Prefs;
    public LoginUI UI { get; }
    public SceneObject LoginBtn { get; }
    public SceneObject LogoutBtn { get; }
    public TextWidget Name { get; }
    public SignInState State => SignInState.Of(Engine);

    /// <summary>Creates "LoginController" (its start-up runs at once).</summary>
    public LoginController AddController()
    {
        var obj = Scene.CreateObject("LoginController");
        obj.SetActive(false);
        obj.AddComponent<saveDataCloud>();
        obj.AddComponent<loadDataCloud>();
        var controller = obj.AddComponent<LoginController>();
        obj.SetActive(true);
        return controller;
    }

    public void Frame() => Engine.Frame(Dt);

    /// <summary>
    /// Steps frames until the condition holds; the services answer on other threads in real time.
    /// The wall-clock limit only guards against a hang (see <see cref="Patience"/>).
    /// </summary>
    public void Until(Func<bool> condition, string what, double? seconds = null)
    {
        double limit = seconds ?? Patience.Hung.TotalSeconds;
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > limit) Assert.Fail($"waited {limit} s for {what}; log: {string.Join(" | ", Engine.Log.Lines)}");
            Frame();
            Thread.Sleep(2);
        }
        Frame();
    }

    /// <summary>Steps until the log holds a line containing the text.</summary>
    public void UntilLog(string text, double? seconds = null) => Until(() => Logged(text), $"a log line with \"{text}\"", seconds);

    public bool Logged(string text) => Engine.Log.Lines.Any(l => l.Contains(text, StringComparison.Ordinal));

    public List<string> Errors() => Engine.Log.Lines.Where(l => l.StartsWith("error: ", StringComparison.Ordinal)).ToList();
}

/// <summary>The cloud record with its calls counted, so a test knows when the routines are done.</summary>
public sealed class WatchedCloud(ICloudSave inner) : ICloudSave
{
    private int reads, writes, inFlight;
    public int Reads => Volatile.Read(ref reads);
    public int Writes => Volatile.Read(ref writes);
    public bool Idle => Volatile.Read(ref inFlight) == 0;
    public List<IReadOnlyDictionary<string, int>> Written { get; } = new();

    public async Task SaveAsync(IReadOnlyDictionary<string, int> values)
    {
        lock (Written) Written.Add(new Dictionary<string, int>(values));
        Interlocked.Increment(ref inFlight);
        try { await inner.SaveAsync(values); }
        finally { Interlocked.Increment(ref writes); Interlocked.Decrement(ref inFlight); }
    }

    public async Task<IReadOnlyDictionary<string, string>> LoadAsync(IReadOnlyCollection<string> keys)
    {
        Interlocked.Increment(ref inFlight);
        try { return await inner.LoadAsync(keys); }
        finally { Interlocked.Increment(ref reads); Interlocked.Decrement(ref inFlight); }
    }
}

/// <summary>The game's services over the real server, with the record watched.</summary>
public sealed class GameOnline
{
    public required OnlineServices Services { get; init; }
    public required WatchedCloud Cloud { get; init; }
    public required MemorySessionStore Store { get; init; }
    public required FormSignInBrowser Browser { get; init; }

    public static GameOnline Connect(CloudServerRig server, EngineLog log, string name = "", string password = "rahasia-123",
        MemorySessionStore? store = null, IAccountService? account = null, Uri? address = null, TimeSpan? timeout = null)
    {
        store ??= new MemorySessionStore();
        var browser = new FormSignInBrowser(server, name, password);
        var real = OnlineServices.ForServer(OnlineAddresses.For(address ?? server.Address), store, browser, log, timeout ?? Patience.Hung);
        var cloud = new WatchedCloud(real.Cloud);
        var services = new OnlineServices(account ?? real.Account, real.Authentication, cloud, real.Network, real.Addresses);
        return new GameOnline { Services = services, Cloud = cloud, Store = store, Browser = browser };
    }
}
