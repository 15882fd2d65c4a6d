namespace Klono.Platform;

/// <summary>
/// The game's own ad network, in-process: its "ads" are the house pieces under content/ads (short
/// drawn pieces about the tradition the game is set in), nothing is fetched, and it can be told to
/// fail (<see cref="HouseAdSettings"/>). Loads answer after a delay in real seconds; a shown
/// piece plays on <see cref="RunFrame"/> and is closed by the viewer of the settings or, in a
/// window, by the player through <see cref="Showing"/>. The host draws <see cref="Banners"/>,
/// <see cref="Showing"/> and the inspector.
/// </summary>
public sealed class HouseAdNetwork : IAdNetwork
{
    public const string Currency = "USD";
    public const int EventsKept = 12;

    private readonly List<(double Due, Action Action)> timed = new();
    private readonly List<Action> queued = new();
    private readonly List<Action> running = new();
    private readonly List<HouseBanner> banners = new();
    private readonly List<HouseFullScreenAd> loaded = new();
    private readonly Queue<string> events = new();
    private readonly TimeProvider clock;
    private int nextPiece;
    private Action<AdError?>? inspectorHandler;

    public HouseAdNetwork(HouseAdSettings? settings = null, IReadOnlyList<string>? pieces = null, TimeProvider? clock = null)
    {
        Settings = settings ?? new HouseAdSettings();
        Pieces = pieces ?? ["house"];
        this.clock = clock ?? TimeProvider.System;
    }

    public HouseAdSettings Settings { get; }

    /// <summary>The names of the pieces it shows, in turn.</summary>
    public IReadOnlyList<string> Pieces { get; set; }

    public bool PauseAppInBackground { get; private set; }
    public AdRequestConfiguration Configuration { get; private set; } = AdRequestConfiguration.Default;
    public bool Initialized { get; private set; }
    public double RealTime { get; private set; }
    public DateTime LocalNow => clock.GetLocalNow().DateTime;

    /// <summary>Banner views not destroyed, in creation order.</summary>
    public IReadOnlyList<HouseBanner> Banners => banners;

    /// <summary>The full-screen piece on screen, or null.</summary>
    public HouseFullScreenAd? Showing { get; private set; }

    /// <summary>Full-screen pieces put on screen since the network was made.</summary>
    public int PiecesShown { get; private set; }

    /// <summary>Full-screen ads loaded and not destroyed, for the inspector.</summary>
    public IReadOnlyList<HouseFullScreenAd> Loaded => loaded;

    /// <summary>The last events, newest last, for the inspector.</summary>
    public IReadOnlyCollection<string> RecentEvents => events;

    public bool InspectorOpen { get; private set; }

    /// <summary>The window is in the background, as the host last told.</summary>
    public bool InBackground { get; private set; }

    /// <summary>Something full screen is up: a piece, the inspector or a clicked banner's page.</summary>
    public bool Blocking => Showing is not null || InspectorOpen || banners.Exists(b => b.PageOpen);

    public bool HoldsGame => Blocking || (InBackground && PauseAppInBackground);

    public event Action<AppState>? AppStateChanged;

    public void SetPauseAppInBackground(bool pause) => PauseAppInBackground = pause;

    public void SetRequestConfiguration(AdRequestConfiguration configuration) => Configuration = configuration;

    public void Initialize(Action<AdInitStatus> onComplete)
    {
        // The one "adapter" is the house network itself.
        RunOnMainThread(() =>
        {
            Initialized = true;
            onComplete(new AdInitStatus(new Dictionary<string, string> { ["house"] = "ready" }));
        });
    }

    /// <summary>The host tells of the window going to the background or coming back.</summary>
    public void NotifyAppState(AppState state)
    {
        InBackground = state == AppState.Background;
        Note($"app {state}");
        AppStateChanged?.Invoke(state);
    }

    public void RunOnMainThread(Action action) => queued.Add(action);

    public void RunFrame(float unscaledDeltaTime)
    {
        RealTime += Math.Max(0f, unscaledDeltaTime);
        List<Exception>? failures = null;

        if (queued.Count > 0)
        {
            running.AddRange(queued);
            queued.Clear();
            foreach (var a in running) Run(a, ref failures);
            running.Clear();
        }
        for (int i = 0; i < timed.Count; i++)
        {
            if (timed[i].Due > RealTime) continue;
            var action = timed[i].Action;
            timed.RemoveAt(i--);
            Run(action, ref failures);
        }
        if (Showing is { } showing)
        {
            try
            {
                showing.Advance(Math.Max(0f, unscaledDeltaTime));
            }
            catch (Exception e)
            {
                (failures ??= new()).Add(e);
            }
        }
        // One failing handler does not keep the others from running; the engine logs them all.
        if (failures is not null) throw new AggregateException(failures);
    }

    private static void Run(Action action, ref List<Exception>? failures)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            (failures ??= new()).Add(e);
        }
    }

    // ---------- banners ----------

    public IBannerView CreateBanner(string adUnitId, AdSize size, AdPosition position)
    {
        var banner = new HouseBanner(this, adUnitId, size, position);
        banners.Add(banner);
        Note($"banner {adUnitId} created {position} {Describe(size)}");
        return banner;
    }

    internal void Removed(HouseBanner banner) => banners.Remove(banner);

    internal void LoadBanner(HouseBanner banner, AdRequest request)
    {
        Note($"banner {banner.AdUnitId} requested{Personalisation(request)}");
        After(Settings.LoadDelay, () =>
        {
            if (banner.IsDestroyed) return;
            if (Settings.Faults(AdFormat.Banner))
            {
                if (Settings.LoadError is { } message) { banner.Failed(new AdError(0, message)); return; }
                if (Settings.NoFill || Settings.Network == "off" || Pieces.Count == 0) { banner.Failed(new AdError(3, "No fill.")); return; }
                if (banner.Failures < Settings.BannerFailures)
                {
                    banner.Failures++;
                    banner.Failed(new AdError(2, "Network error: the banner could not be fetched."));
                    // As a real banner view does, it tries again by itself.
                    After(Settings.BannerRetry, () => { if (!banner.IsDestroyed) LoadBanner(banner, request); });
                    return;
                }
            }
            banner.Loaded(NextPiece(request));
        });
    }

    // ---------- full-screen ads ----------

    public void LoadInterstitial(string adUnitId, AdRequest request, Action<IInterstitialAd?, AdError?> onLoaded) =>
        Load(AdFormat.Interstitial, adUnitId, request, (ad, error) => onLoaded(ad, error));

    public void LoadRewarded(string adUnitId, AdRequest request, Action<IRewardedAd?, AdError?> onLoaded) =>
        Load(AdFormat.Rewarded, adUnitId, request, (ad, error) => onLoaded(ad, error));

    public void LoadRewardedInterstitial(string adUnitId, AdRequest request, Action<IRewardedAd?, AdError?> onLoaded) =>
        Load(AdFormat.RewardedInterstitial, adUnitId, request, (ad, error) => onLoaded(ad, error));

    public void LoadAppOpen(string adUnitId, ScreenOrientation orientation, AdRequest request, Action<IAppOpenAd?, AdError?> onLoaded) =>
        Load(AdFormat.AppOpen, adUnitId, request, (ad, error) => onLoaded(ad, error));

    private void Load(AdFormat kind, string adUnitId, AdRequest request, Action<HouseFullScreenAd?, AdError?> onLoaded)
    {
        Note($"{kind} {adUnitId} requested{Personalisation(request)}");
        After(Settings.LoadDelay, () =>
        {
            if (Settings.Faults(kind))
            {
                if (Settings.LoadError is { } message)
                {
                    Note($"{kind} failed to load: {message}");
                    onLoaded(null, new AdError(0, message));
                    return;
                }
                if (Settings.NoFill) { Note($"{kind} no fill"); onLoaded(null, null); return; }
            }
            if (Settings.Network == "off" || Pieces.Count == 0) { Note($"{kind} no fill"); onLoaded(null, null); return; }
            var ad = new HouseFullScreenAd(this, kind, adUnitId, NextPiece(request));
            loaded.Add(ad);
            Note($"{kind} loaded: {ad.Piece}");
            onLoaded(ad, null);
        });
    }

    internal void Destroyed(HouseFullScreenAd ad) => loaded.Remove(ad);

    /// <summary>Puts a piece on screen, or answers why it can't go there.</summary>
    internal AdError? StartShowing(HouseFullScreenAd ad)
    {
        if (Settings.Faults(ad.Format) && Settings.ShowError is { } message) return new AdError(0, message);
        if (ad.IsDestroyed) return new AdError(4, "The ad has been destroyed.");
        if (ad.WasShown) return new AdError(1, "The ad has already been shown.");
        if (Showing is not null) return new AdError(3, "Another ad is already showing.");
        Showing = ad;
        PiecesShown++;
        return null;
    }

    internal void StoppedShowing(HouseFullScreenAd ad)
    {
        if (ReferenceEquals(Showing, ad)) Showing = null;
    }

    // ---------- inspector ----------

    public void OpenAdInspector(Action<AdError?> onClosed)
    {
        if (Settings.InspectorError is { } message)
        {
            RunOnMainThread(() => onClosed(new AdError(0, message)));
            return;
        }
        InspectorOpen = true;
        inspectorHandler = onClosed;
        Note("inspector opened");
    }

    /// <summary>The player closes the inspector panel.</summary>
    public void CloseAdInspector()
    {
        if (!InspectorOpen) return;
        InspectorOpen = false;
        var handler = inspectorHandler;
        inspectorHandler = null;
        RunOnMainThread(() => handler?.Invoke(null));
    }

    // ---------- helpers ----------

    internal void After(double seconds, Action action) => timed.Add((RealTime + Math.Max(0, seconds), action));

    internal void Note(string line)
    {
        if (events.Count == EventsKept) events.Dequeue();
        events.Enqueue(line);
    }

    // The house pieces are the same for everyone; the inspector still shows what was asked for.
    private static string Personalisation(AdRequest request) => request.NonPersonalized ? ", not personalised" : "";

    private string NextPiece(AdRequest request)
    {
        // Every house piece is fit for children, so the "kids" keyword changes nothing here.
        _ = request;
        var piece = Pieces[nextPiece % Pieces.Count];
        nextPiece++;
        return piece;
    }

    public static string Describe(AdSize size) => size.FullWidth ? "full width" : $"{size.Width}x{size.Height}";
}

/// <summary>A banner view of the house network.</summary>
public sealed class HouseBanner : IBannerView
{
    private readonly HouseAdNetwork network;
    private bool impressionDone;

    internal HouseBanner(HouseAdNetwork network, string adUnitId, AdSize size, AdPosition position)
    {
        this.network = network;
        AdUnitId = adUnitId;
        Size = size;
        Position = position;
    }

    public string AdUnitId { get; }
    public AdSize Size { get; }
    public AdPosition Position { get; }
    /// <summary>The piece it shows once loaded, or null.</summary>
    public string? Piece { get; private set; }
    public bool IsLoaded => Piece is not null;
    /// <summary>Shown by the game (a new view shows itself once loaded, until hidden).</summary>
    public bool Visible { get; private set; } = true;
    public bool IsDestroyed { get; private set; }
    internal int Failures;

    /// <summary>On screen: visible, loaded and not destroyed.</summary>
    public bool OnScreen => Visible && IsLoaded && !IsDestroyed;

    public event Action? AdLoaded;
    public event Action<AdError>? AdLoadFailed;
    public event Action? AdImpressionRecorded;
    public event Action? AdClicked;
    public event Action? AdFullScreenContentOpened;
    public event Action? AdFullScreenContentClosed;
    public event Action<AdValue>? AdPaid;

    public void LoadAd(AdRequest request)
    {
        if (IsDestroyed) return;
        network.LoadBanner(this, request);
    }

    public void Show()
    {
        if (IsDestroyed) return;
        Visible = true;
        Impression();
    }

    public void Hide() => Visible = false;

    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        Visible = false;
        network.Removed(this);
        network.Note($"banner {AdUnitId} destroyed");
    }

    /// <summary>The player clicks the banner: its piece opens full screen until <see cref="ClosePage"/>.</summary>
    public void Click()
    {
        if (!OnScreen || PageOpen) return;
        PageOpen = true;
        network.Note("banner clicked");
        AdClicked?.Invoke();
        AdFullScreenContentOpened?.Invoke();
    }

    /// <summary>The banner's piece, opened by a click, is on screen.</summary>
    public bool PageOpen { get; private set; }

    public void ClosePage()
    {
        if (!PageOpen) return;
        PageOpen = false;
        AdFullScreenContentClosed?.Invoke();
    }

    internal void Loaded(string piece)
    {
        Piece = piece;
        impressionDone = false;
        network.Note($"banner loaded: {piece}");
        AdLoaded?.Invoke();
        Impression();
    }

    internal void Failed(AdError error)
    {
        network.Note($"banner failed: {error.Message}");
        AdLoadFailed?.Invoke(error);
    }

    private void Impression()
    {
        if (impressionDone || !OnScreen) return;
        impressionDone = true;
        // Reported a frame later, as a view that has really been on screen.
        network.RunOnMainThread(() =>
        {
            if (!OnScreen) return;
            AdImpressionRecorded?.Invoke();
            AdPaid?.Invoke(new AdValue(HouseAdNetwork.Currency, 0));
        });
    }
}

/// <summary>A loaded full-screen ad of the house network: interstitial, rewarded, rewarded interstitial or app-open.</summary>
public sealed class HouseFullScreenAd : IInterstitialAd, IAppOpenAd, IRewardedAd
{
    public const double RewardAmount = 1;
    private readonly HouseAdNetwork network;
    private Action<AdReward>? rewardHandler;

    internal HouseFullScreenAd(HouseAdNetwork network, AdFormat format, string adUnitId, string piece)
    {
        this.network = network;
        Format = format;
        AdUnitId = adUnitId;
        Piece = piece;
    }

    public AdFormat Format { get; }
    public string AdUnitId { get; }
    public string Piece { get; }
    public bool WasShown { get; private set; }
    public bool IsDestroyed { get; private set; }
    /// <summary>Real seconds it has been on screen.</summary>
    public float Elapsed { get; private set; }
    public bool RewardEarned { get; private set; }
    public bool IsRewarded => Format is AdFormat.Rewarded or AdFormat.RewardedInterstitial;

    /// <summary>Seconds it plays: a rewarded piece until its reward, the others until they may be closed.</summary>
    public float Length => Format switch
    {
        AdFormat.Rewarded or AdFormat.RewardedInterstitial => network.Settings.RewardedLength,
        AdFormat.AppOpen => network.Settings.AppOpenCloseAfter,
        _ => network.Settings.InterstitialCloseAfter,
    };

    public float Remaining => MathF.Max(0, Length - Elapsed);

    /// <summary>A rewarded piece may be closed at any time (giving up its reward); the others once their wait is over.</summary>
    public bool CanClose => IsRewarded || Elapsed >= Length;

    public event Action? AdImpressionRecorded;
    public event Action? AdClicked;
    public event Action? AdFullScreenContentOpened;
    public event Action? AdFullScreenContentClosed;
    public event Action<AdError>? AdFullScreenContentFailed;
    public event Action<AdValue>? AdPaid;

    public bool CanShowAd() => !IsDestroyed && !WasShown;

    public void Show() => ShowWith(null);

    public void Show(Action<AdReward> onUserEarnedReward) => ShowWith(onUserEarnedReward);

    private void ShowWith(Action<AdReward>? onReward)
    {
        var error = network.StartShowing(this);
        if (error is not null)
        {
            network.Note($"{Format} failed to show: {error.Message}");
            network.RunOnMainThread(() => AdFullScreenContentFailed?.Invoke(error));
            return;
        }
        WasShown = true;
        Elapsed = 0;
        RewardEarned = false;
        rewardHandler = onReward;
        network.Note($"{Format} showing: {Piece}");
        network.RunOnMainThread(() =>
        {
            AdFullScreenContentOpened?.Invoke();
            AdImpressionRecorded?.Invoke();
            AdPaid?.Invoke(new AdValue(HouseAdNetwork.Currency, 0));
        });
    }

    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        network.Destroyed(this);
    }

    /// <summary>The player clicks the piece.</summary>
    public void Click()
    {
        if (!ReferenceEquals(network.Showing, this)) return;
        AdClicked?.Invoke();
    }

    /// <summary>The player (or the viewer) closes it; refused while it may not be closed yet.</summary>
    public bool Close()
    {
        if (!ReferenceEquals(network.Showing, this) || !CanClose) return false;
        network.StoppedShowing(this);
        network.Note($"{Format} closed{(IsRewarded ? RewardEarned ? " after its reward" : " early" : "")}");
        AdFullScreenContentClosed?.Invoke();
        return true;
    }

    internal void Advance(float dt)
    {
        Elapsed += dt;
        if (IsRewarded && !RewardEarned && Elapsed >= Length)
        {
            // The reward comes before the content-closed event.
            RewardEarned = true;
            network.Note($"{Format} reward earned");
            rewardHandler?.Invoke(new AdReward("coins", RewardAmount));
        }
        switch (network.Settings.Viewer)
        {
            case AdViewer.WatchesToTheEnd when Elapsed >= Length:
            case AdViewer.ClosesEarly when CanClose:
                Close();
                break;
        }
    }
}
