namespace Klono.Platform;

/// <summary>
/// The ad network as the game sees it: initialisation, the request configuration, the app-state
/// notification, a main-thread queue, banner views and the four full-screen kinds, and the ad
/// inspector. Every handler and event is called on the main thread, during a frame. Which network
/// answers is the host's choice (a setting); the game never knows.
/// </summary>
public interface IAdNetwork
{
    /// <summary>Asks that the game be paused while the app is in the background.</summary>
    void SetPauseAppInBackground(bool pause);

    /// <summary>Applies to every later request.</summary>
    void SetRequestConfiguration(AdRequestConfiguration configuration);

    AdRequestConfiguration Configuration { get; }

    /// <summary>Starts the network; the handler is called once.</summary>
    void Initialize(Action<AdInitStatus> onComplete);

    /// <summary>Raised on every change between background and foreground.</summary>
    event Action<AppState>? AppStateChanged;

    /// <summary>Runs the action on the main thread at the next frame.</summary>
    void RunOnMainThread(Action action);

    /// <summary>The local time the network goes by (ad expiry is counted against it).</summary>
    DateTime LocalNow { get; }

    IBannerView CreateBanner(string adUnitId, AdSize size, AdPosition position);

    void LoadInterstitial(string adUnitId, AdRequest request, Action<IInterstitialAd?, AdError?> onLoaded);
    void LoadRewarded(string adUnitId, AdRequest request, Action<IRewardedAd?, AdError?> onLoaded);
    void LoadRewardedInterstitial(string adUnitId, AdRequest request, Action<IRewardedAd?, AdError?> onLoaded);
    void LoadAppOpen(string adUnitId, ScreenOrientation orientation, AdRequest request, Action<IAppOpenAd?, AdError?> onLoaded);

    /// <summary>Opens the ad inspector; the handler gets an error, or null when it closes normally.</summary>
    void OpenAdInspector(Action<AdError?> onClosed);

    /// <summary>Called once a frame by the engine with the real seconds of the frame.</summary>
    void RunFrame(float unscaledDeltaTime);

    /// <summary>The game stands still: something full screen is up, or the app waits in the background as asked.</summary>
    bool HoldsGame { get; }
}

/// <summary>Events a banner view and a full-screen ad have in common.</summary>
public interface IAdEvents
{
    event Action? AdImpressionRecorded;
    event Action? AdClicked;
    event Action? AdFullScreenContentOpened;
    event Action? AdFullScreenContentClosed;
    event Action<AdValue>? AdPaid;
}

public interface IBannerView : IAdEvents
{
    event Action? AdLoaded;
    event Action<AdError>? AdLoadFailed;

    /// <summary>Loading goes on in the background; a hidden view stays hidden when it loads.</summary>
    void LoadAd(AdRequest request);
    void Show();
    void Hide();
    void Destroy();
}

public interface IFullScreenAd : IAdEvents
{
    event Action<AdError>? AdFullScreenContentFailed;
    void Destroy();
}

public interface IInterstitialAd : IFullScreenAd
{
    bool CanShowAd();
    void Show();
}

public interface IAppOpenAd : IFullScreenAd
{
    bool CanShowAd();
    void Show();
}

/// <summary>A rewarded video or rewarded interstitial: the reward handler runs before content-closed.</summary>
public interface IRewardedAd : IFullScreenAd
{
    void Show(Action<AdReward> onUserEarnedReward);
}
