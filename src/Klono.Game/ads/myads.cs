using System.Globalization;
using System.Text;
using Klono.Platform;

namespace Klono.Game;

/// <summary>
/// The ad service: starts the ad network with the game's request configuration, loads, shows and
/// destroys banners, interstitials, rewarded videos, rewarded interstitials and app-open ads, and
/// writes a fixed line to the log for every step. It lives on "myads", which survives scene loads;
/// a rewarded video tells "reward_manager" how it ended: the one that asked for it when the
/// request names one, else whichever is up.
/// </summary>
[Finds("reward_manager", Optional = true)]
[Finds("Canvas Loading", Optional = true)]
[Finds("Loading Video Ads", Optional = true)]
public class myads : Behaviour
{
    public readonly TimeSpan APPOPEN_TIMEOUT = TimeSpan.FromHours(4);
    public EventList OnAdLoadedEvent = new();
    public EventList OnAdFailedToLoadEvent = new();
    public EventList OnAdOpeningEvent = new();
    public EventList OnAdClosedEvent = new();
    public string AndroAppId = "";
    public string AndroBannerId = "";
    public string AndroIntersId = "";
    public string AndroVideoId = "";
    public bool kidsconsent;

    /// <summary>The network's test unit of rewarded interstitials (designer-set, from the ad configuration).</summary>
    public string AndroRewardedInterstitialId = "";
    /// <summary>The network's test unit of app-open ads (designer-set, from the ad configuration).</summary>
    public string AndroAppOpenId = "";
    /// <summary>The consent-form scene that LoadUmpScene opens.</summary>
    public string consentScene = "consent";

    // Running state: what the network has handed over, and how far each kind has got.
    /// <summary>The banner's place and size names, as the last banner request gave them.</summary>
    public string posisibaner { get; private set; } = "";
    public string sizebaner { get; private set; } = "";
    /// <summary>The banner has loaded and waits, hidden, to be shown.</summary>
    public bool onloadedbanner { get; private set; }
    /// <summary>The rewarded video under way has granted its reward.</summary>
    public bool rewarded { get; private set; }
    public IBannerView? bannerView { get; private set; }
    public IInterstitialAd? interstitialAd { get; private set; }

    private bool destroy;
    private DateTime appOpenExpireTime;
    private IAppOpenAd? appOpenAd;
    private IRewardedAd? rewardedAd;
    private IRewardedAd? rewardedInterstitialAd;

    public const string RequestKeyword = "kids";
    public const string SimulatorDevice = "SIMULATOR";
    private static readonly CompositeFormat PaidFormat = CompositeFormat.Parse("{0} (currency: {1}, value: {2}");

    private IAdNetwork Network => Engine.Ads;

    protected override void OnFirstFrame()
    {
        Engine.KeepAcrossScenes(Object);
        Network.SetPauseAppInBackground(true);
        var devices = new List<string> { SimulatorDevice, AndroAppId };
        Network.SetRequestConfiguration(new AdRequestConfiguration(
            kidsconsent ? ChildDirectedTreatment.True : ChildDirectedTreatment.Unspecified, devices));
        Network.Initialize(HandleInitCompleteAction);
        Network.AppStateChanged += OnAppStateChanged;
        RequestAndLoadInterstitialAd();
    }

    protected override void OnDestroy() => Network.AppStateChanged -= OnAppStateChanged;

    public void HandleInitCompleteAction(AdInitStatus initstatus) => Log.Detail("Initialization complete.");

    /// <summary>A fresh request; without the player's yes on the consent screen it asks for no personalisation.</summary>
    public AdRequest CreateAdRequest() =>
        new AdRequest { NonPersonalized = Engine.Settings.Current.AdsConsent != AdsConsent.Agreed }.AddKeyword(RequestKeyword);

    public void PrintStatus(string message) => Log.Detail(message);

    // ---------- the short names the placements and buttons call ----------

    public void reqbanner() => RequestBannerAd();
    public void showbanner() => ShowBanner();
    public void destroybanner() => DestroyBannerAd();
    public void reqinterstitial() => RequestAndLoadInterstitialAd();
    public void showinterstitial() => ShowInterstitialAd();
    public void destroyinterstitial() => DestroyInterstitialAd();
    public void reqvideoreward() => RequestAndLoadRewardedAd();
    public void showvideoreward() => ShowRewardedAd();
    public void reqvideoreward(reward_manager penerima) => RequestAndLoadRewardedAd(penerima);
    public void showvideoreward(reward_manager penerima) => ShowRewardedAd(penerima);

    /// <summary>Left empty: nothing was ever meant to show here.</summary>
    public void showinterstitialreward() { }

    // ---------- banner ----------

    /// <summary>A banner at this place and size; the names are kept for the requests after it.</summary>
    public void RequestBannerAd(string position, string size)
    {
        posisibaner = position;
        sizebaner = size;
        RequestBannerAd();
    }

    public void RequestBannerAd()
    {
        PrintStatus("Requesting Banner ad.");
        // The old banner goes before the names are checked, so a name missing from either table
        // leaves no banner on screen and requests none. The names must match exactly: "bawah" with
        // "SIZE_320X50" gives a standard banner at the bottom, while "Bawah" gives null and
        // returns.
        bannerView?.Destroy();
        if (Position(posisibaner) is not { } position || Size(sizebaner) is not { } size) return;
        var view = Network.CreateBanner(AndroBannerId, size, position);
        bannerView = view;
        // Handlers are attached before LoadAd, so no event of this load can come too early to be
        // heard.
        view.AdLoaded += () => Safe(() =>
        {
            onloadedbanner = true;
            PrintStatus("Banner ad loaded.");
            OnAdLoadedEvent.Invoke(Log);
        });
        view.AdLoadFailed += error => Safe(() =>
        {
            PrintStatus("Banner ad failed to load with error: " + error.Message);
            OnAdFailedToLoadEvent.Invoke(Log);
        });
        view.AdImpressionRecorded += () => Safe(() =>
        {
            // Acts on the field, so it destroys whichever banner is held now. It only fires after
            // DestroyBannerAd, as long as ShowBanner has not cleared the flag since.
            if (destroy) bannerView?.Destroy();
            PrintStatus("Banner ad recorded an impression.");
        });
        view.AdClicked += () => PrintStatus("Banner ad recorded a click.");
        view.AdFullScreenContentOpened += () => Safe(() =>
        {
            PrintStatus("Banner ad opening.");
            OnAdOpeningEvent.Invoke(Log);
        });
        view.AdFullScreenContentClosed += () => Safe(() =>
        {
            PrintStatus("Banner ad closed.");
            OnAdClosedEvent.Invoke(Log);
        });
        view.AdPaid += value => PrintStatus(Paid("Banner ad received a paid event.", value));
        view.LoadAd(CreateAdRequest());
        // Keeps the banner out of sight while it loads; it appears when ShowBanner is called after
        // the loaded event.
        view.Hide();
    }

    public void ShowBanner()
    {
        if (onloadedbanner)
        {
            bannerView?.Show();
            onloadedbanner = false;
        }
        // Cleared even when no banner was ready, so a later impression does not destroy a banner
        // the game now wants.
        destroy = false;
    }

    public void DestroyBannerAd()
    {
        if (bannerView is null) return;
        // Set before the banner is torn down, so an impression raised during or after these calls
        // already finds it true.
        destroy = true;
        bannerView.Hide();
        bannerView.Destroy();
    }

    /// <summary>The screen place of a position name; null for a name not in the table.</summary>
    public static AdPosition? Position(string name) => name switch
    {
        "atas" => AdPosition.Top,
        "tengah" => AdPosition.Center,
        "bawah" => AdPosition.Bottom,
        "ataskiri" => AdPosition.TopLeft,
        "ataskanan" => AdPosition.TopRight,
        "bawahkiri" => AdPosition.BottomLeft,
        "bawahkanan" => AdPosition.BottomRight,
        _ => null,
    };

    /// <summary>The banner size of a size name; null for a name not in the table.</summary>
    public static AdSize? Size(string name) => name switch
    {
        "SIZE_320X50" => AdSize.Banner,
        "SIZE_300X250" => AdSize.MediumRectangle,
        "SIZE_468X60" => AdSize.IABBanner,
        "SIZE_728X90" => AdSize.Leaderboard,
        "SMART_BANNER" => AdSize.SmartBanner,
        _ => null,
    };

    // ---------- interstitial ----------

    public void RequestAndLoadInterstitialAd()
    {
        PrintStatus("Requesting Interstitial ad.");
        interstitialAd?.Destroy();
        // The callback checks the error first, then a missing ad, and only a real ad replaces the
        // field. Passing this same method as afterClosing makes each closed interstitial request
        // the next; a failed load is only logged and starts no new request.
        Network.LoadInterstitial(AndroIntersId, CreateAdRequest(), (ad, error) => Safe(() =>
        {
            if (error is not null) { PrintStatus("Interstitial ad failed to load with error: " + error.Message); return; }
            if (ad is null) { PrintStatus("Interstitial ad failed to load."); return; }
            PrintStatus("Interstitial ad loaded.");
            interstitialAd = ad;
            Handlers(ad, Interstitial, afterClosing: RequestAndLoadInterstitialAd);
        }));
    }

    public void ShowInterstitialAd()
    {
        // CanShowAd is asked as well as null, because the field still holds an interstitial after
        // it has been shown or destroyed.
        if (interstitialAd is not null && interstitialAd.CanShowAd()) interstitialAd.Show();
        else PrintStatus("Interstitial ad is not ready yet.");
    }

    public void DestroyInterstitialAd() => interstitialAd?.Destroy();

    // ---------- rewarded video ----------

    public void RequestAndLoadRewardedAd() => RequestRewarded(null);

    /// <summary>As <see cref="RequestAndLoadRewardedAd()"/>, the outcome told to <paramref name="penerima"/> only.</summary>
    public void RequestAndLoadRewardedAd(reward_manager penerima) => RequestRewarded(penerima);

    public void ShowRewardedAd() => ShowRewarded(null);

    /// <summary>As <see cref="ShowRewardedAd()"/>, the outcome told to <paramref name="penerima"/> only.</summary>
    public void ShowRewardedAd(reward_manager penerima) => ShowRewarded(penerima);

    // The request carries its answerer to the end, so a reward reaches the panel that asked for it.
    private void RequestRewarded(reward_manager? asker)
    {
        PrintStatus("Requesting Rewarded ad.");
        // Without "Canvas Loading" or a child under it, Safe returns false and no video is
        // requested; the player would otherwise wait with nothing on screen.
        if (!Safe(() => LoadingIndicator().SetActive(true))) return;
        Network.LoadRewarded(AndroVideoId, CreateAdRequest(), (ad, error) => Safe(() =>
        {
            if (error is not null)
            {
                // The indicator goes: the failure display takes its place.
                LoadingIndicatorIfAny()?.SetActive(false);
                FirstChild("Loading Video Ads").SetActive(true);
                RewardManager(asker).gagal();
                PrintStatus("Rewarded ad failed to load with error: " + error.Message);
                return;
            }
            // Neither an error nor an ad still counts as a failure for the player, but here
            // "Loading Video Ads" is not switched on.
            if (ad is null)
            {
                LoadingIndicatorIfAny()?.SetActive(false);
                RewardManager(asker).gagal();
                PrintStatus("Rewarded ad failed to load.");
                return;
            }
            PrintStatus("Rewarded ad loaded.");
            // Stored before ShowRewarded, which reads the field and not this local. The request
            // therefore ends in a show by itself, with no second call from the button.
            rewardedAd = ad;
            ShowRewarded(asker);
            LoadingIndicator().SetActive(false);
            Handlers(ad, Rewarded, beforeClosing: () =>
            {
                // Closing without a reward is reported as a failure. RewardManager can throw only
                // on the path where the flag is already false, so skipping the reset below it
                // loses nothing.
                if (!rewarded) RewardManager(asker).gagal();
                rewarded = false;
            });
        }));
    }

    private void ShowRewarded(reward_manager? asker)
    {
        if (rewardedAd is not null)
        {
            rewardedAd.Show(reward => Safe(() =>
            {
                // Set before the manager is looked up: if the asking panel has gone and the lookup
                // throws, the video still counts as watched and closing it does not report a
                // failure.
                rewarded = true;
                RewardManager(asker).reward();
                PrintStatus("Rewarded ad granted a reward: " + Amount(reward));
            }));
            return;
        }
        // No video is held, so the asker hears of a failure. Safe wraps only this report, so the
        // reset and the log line below still happen when no manager can be found.
        Safe(() =>
        {
            if (!rewarded) RewardManager(asker).gagal();
        });
        rewarded = false;
        PrintStatus("Rewarded ad is not ready yet.");
    }

    // ---------- rewarded interstitial ----------

    public void RequestAndLoadRewardedInterstitialAd()
    {
        PrintStatus("Requesting Rewarded Interstitial ad.");
        Network.LoadRewardedInterstitial(AndroRewardedInterstitialId, CreateAdRequest(), (ad, error) => Safe(() =>
        {
            if (error is not null) { PrintStatus("Rewarded interstitial ad failed to load with error: " + error.Message); return; }
            if (ad is null) { PrintStatus("Rewarded interstitial ad failed to load."); return; }
            PrintStatus("Rewarded interstitial ad loaded.");
            rewardedInterstitialAd = ad;
            // No closing hooks are passed, so closing one of these neither loads another nor tells
            // a "reward_manager".
            Handlers(ad, RewardedInterstitial);
        }));
    }

    public void ShowRewardedInterstitialAd()
    {
        if (rewardedInterstitialAd is null)
        {
            PrintStatus("Rewarded interstitial ad is not ready yet.");
            return;
        }
        // Only logged: the game grants nothing for it.
        rewardedInterstitialAd.Show(reward => PrintStatus("Rewarded interstitial granded a reward: " + Amount(reward)));
    }

    // ---------- app-open ----------

    public void RequestAndLoadAppOpenAd()
    {
        PrintStatus("Requesting App Open ad.");
        // Clears the field as well as the ad, so nothing is available to show until the new load
        // succeeds.
        if (appOpenAd is not null) DestroyAppOpenAd();
        Network.LoadAppOpen(AndroAppOpenId, ScreenOrientation.Portrait, CreateAdRequest(), (ad, error) => Safe(() =>
        {
            if (error is not null) { PrintStatus("App open ad failed to load with error: " + error.Message); return; }
            if (ad is null) { PrintStatus("App open ad failed to load."); return; }
            PrintStatus("App Open ad loaded. Please background the app and return.");
            appOpenAd = ad;
            // Counted from the load, not the request: an ad loaded at 10:00 expires at 14:00.
            appOpenExpireTime = Network.LocalNow + APPOPEN_TIMEOUT;
            Handlers(ad, AppOpen);
        }));
    }

    /// <summary>
    /// The comparison is strict, so an ad that expires at 14:00 is already unavailable at 14:00
    /// exactly. It uses the same clock that set the expiry; mixing in another would shift the
    /// limit.
    /// </summary>
    public bool IsAppOpenAdAvailable => appOpenAd is not null && appOpenAd.CanShowAd() && Network.LocalNow < appOpenExpireTime;

    public void ShowAppOpenAd()
    {
        if (IsAppOpenAdAvailable) appOpenAd!.Show();
    }

    public void DestroyAppOpenAd()
    {
        // The field is emptied too, which makes IsAppOpenAdAvailable false and a second call
        // harmless.
        appOpenAd?.Destroy();
        appOpenAd = null;
    }

    public void OnAppStateChanged(AppState state)
    {
        Log.Detail("App State is " + state);
        Network.RunOnMainThread(() =>
        {
            if (state == AppState.Foreground) Safe(ShowAppOpenAd);
        });
    }

    // ---------- the rest ----------

    public void OpenAdInspector()
    {
        PrintStatus("Opening Ad inspector.");
        Network.OpenAdInspector(error =>
        {
            if (error is not null) PrintStatus("Ad inspector failed to open with error: " + error);
            else PrintStatus("Ad inspector opened successfully.");
        });
    }

    public void LoadUmpScene() => Engine.LoadScene(consentScene);

    // ---------- shared by the full-screen kinds ----------

    private sealed record Lines(string Opened, string Closed, string Impression, string Click, string ShowError, string Paid)
    {
        /// <summary>The lines of one kind, which all read alike but for its name.</summary>
        public static Lines Of(string kind) => new($"{kind} ad opening.", $"{kind} ad closed.",
            $"{kind} ad recorded an impression.", $"{kind} ad recorded a click.",
            $"{kind} ad failed to show with error: ", $"{kind} ad received a paid event.");
    }

    private static readonly Lines Interstitial = Lines.Of("Interstitial");
    private static readonly Lines Rewarded = Lines.Of("Rewarded");
    private static readonly Lines RewardedInterstitial = Lines.Of("Rewarded interstitial");
    // The app open ad alone says it has opened, not that it is opening.
    private static readonly Lines AppOpen = Lines.Of("App open") with { Opened = "App open ad opened." };

    /// <summary>
    /// Closing runs in a fixed order: beforeClosing, the log line, the event, afterClosing. All
    /// four share one Safe step, so a missing object in beforeClosing skips the rest.
    /// </summary>
    private void Handlers(IFullScreenAd ad, Lines lines, Action? beforeClosing = null, Action? afterClosing = null)
    {
        ad.AdFullScreenContentOpened += () => Safe(() =>
        {
            PrintStatus(lines.Opened);
            OnAdOpeningEvent.Invoke(Log);
        });
        ad.AdFullScreenContentClosed += () => Safe(() =>
        {
            beforeClosing?.Invoke();
            PrintStatus(lines.Closed);
            OnAdClosedEvent.Invoke(Log);
            afterClosing?.Invoke();
        });
        ad.AdImpressionRecorded += () => PrintStatus(lines.Impression);
        ad.AdClicked += () => PrintStatus(lines.Click);
        ad.AdFullScreenContentFailed += error => PrintStatus(lines.ShowError + error.Message);
        ad.AdPaid += value => PrintStatus(Paid(lines.Paid, value));
    }

    private static string Paid(string message, AdValue value) =>
        string.Format(CultureInfo.InvariantCulture, PaidFormat, message, value.CurrencyCode, value.Value);

    /// <summary>
    /// The invariant culture keeps the log the same on every device: 1.5 is written "1.5", also
    /// where the language uses a decimal comma.
    /// </summary>
    private static string Amount(AdReward reward) => reward.Amount.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>
    /// Who hears how a rewarded video ended: the panel that asked, while it is still up (a panel
    /// closed or a level left meanwhile hears nothing, like a missing one), else "reward_manager".
    /// </summary>
    private reward_manager RewardManager(reward_manager? asker)
    {
        if (asker is null) return Need.Component<reward_manager>(Need.Object(Scene, "reward_manager"), "\"reward_manager\"");
        // Throws rather than falling back to "reward_manager", which could pay out on a panel that
        // never asked. Every caller runs inside Safe, so this ends as one line in the log.
        if (asker.Object.IsDestroyed || !asker.Object.ActiveInHierarchy)
            throw new MissingObjectException($"the \"{asker.Name}\" that asked for the rewarded ad is no longer shown");
        return asker;
    }

    private SceneObject LoadingIndicator() => FirstChild("Canvas Loading");

    /// <summary>
    /// Gives null where LoadingIndicator throws, so a failed load can still be reported after the
    /// loading canvas has gone.
    /// </summary>
    private SceneObject? LoadingIndicatorIfAny() =>
        Scene.Find("Canvas Loading") is { } canvas && canvas.Transform.ChildCount > 0 ? canvas.Transform.GetChild(0).Object : null;

    private SceneObject FirstChild(string name)
    {
        var obj = Need.Object(Scene, name);
        // Checked here so that an empty object raises the exception Safe catches, with the
        // object's name in the message.
        if (obj.Transform.ChildCount == 0) throw new MissingObjectException($"\"{name}\" has no child");
        return obj.Transform.GetChild(0).Object;
    }

    /// <summary>Runs a step; a missing object stops it with one line in the log, as a hook would.</summary>
    private bool Safe(Action step)
    {
        // Only these two exception types are turned into a log line; any other passes through to
        // the caller. Steps completed before the throw are not undone.
        try
        {
            step();
            return true;
        }
        catch (Exception e) when (e is MissingObjectException or InvalidOperationException)
        {
            Log.Error($"myads on '{Object.Name}': {e.Message}");
            return false;
        }
    }
}
