/*
 * Drives the myads component over the house ad network and checks what it logs, what the network
 * holds and which reward or failure object comes on. AdRig activates myads and runs a frame, so a
 * first interstitial is already requested when a test body begins; settings that must affect it go
 * in through the constructor. A test then requests or shows an ad and moves frames: Settle runs
 * 0.6 seconds, just past the 0.5 second load delay, and Seconds plays the ad itself. The clock for
 * app-open expiry stands apart from the frames and moves only by hand.
 */
using Klono.Platform;

namespace Klono.Game.Tests.Ads;

/// <summary>
/// Failure is checked by GagalTimes, a count of how often the failure object was enabled, because a
/// plain active flag would hide a failure reported twice.
/// </summary>
public class MyAdsTests
{
    [Fact]
    public void StartUpConfiguresTheNetworkAndLoadsAnInterstitialInTheSameFrame()
    {
        var rig = new AdRig();

        Assert.Equal(ChildDirectedTreatment.Unspecified, rig.Network.Configuration.ChildDirected);
        // The second id is the AndroAppId that the rig sets before it activates myads.
        Assert.Equal(["SIMULATOR", "klono-app"], rig.Network.Configuration.TestDeviceIds);
        Assert.True(rig.Network.PauseAppInBackground);
        // Only one frame has run by now, so the request cannot have waited for the network's
        // start-up to complete.
        Assert.Contains("Requesting Interstitial ad.", rig.Log);
        Assert.True(rig.Flow.Engine.IsKeptAcrossScenes(rig.Ads.Object));

        rig.Settle();
        Assert.Equal(1, rig.Count("Initialization complete."));
        Assert.Contains("Interstitial ad loaded.", rig.Log);
        Assert.NotNull(rig.Ads.interstitialAd);
    }

    [Fact]
    public void ChildDirectedConsentIsPassedOn()
    {
        // The fields callback runs while the object is still hidden. Set after the constructor,
        // the flag would come too late for the configuration made at start-up.
        var rig = new AdRig(fields: a => a.kidsconsent = true);
        Assert.Equal(ChildDirectedTreatment.True, rig.Network.Configuration.ChildDirected);
    }

    /// <summary>
    /// The Indonesian position names map to fixed places, and SMART_BANNER is the one size here
    /// without measures of its own: 0 by 0 with the full-width flag.
    /// </summary>
    [Theory]
    [InlineData("bawahkanan", "SIZE_300X250", AdPosition.BottomRight, 300, 250, false)]
    [InlineData("atas", "SMART_BANNER", AdPosition.Top, 0, 0, true)]
    [InlineData("tengah", "SIZE_728X90", AdPosition.Center, 728, 90, false)]
    public void ABannerStaysHiddenUntilShownAfterItsLoad(string position, string size, AdPosition where, int w, int h, bool fullWidth)
    {
        var rig = new AdRig();
        rig.Ads.RequestBannerAd(position, size);
        // Shown before it has loaded: nothing, and it stays hidden once loaded.
        rig.Ads.ShowBanner();
        rig.Settle();

        var banner = Assert.Single(rig.Network.Banners);
        Assert.Equal(where, banner.Position);
        Assert.Equal(new AdSize(w, h, fullWidth), banner.Size);
        Assert.True(banner.IsLoaded);
        Assert.False(banner.OnScreen);
        // The flag is true from the load until the banner is shown, then drops back to false.
        Assert.True(rig.Ads.onloadedbanner);
        Assert.Contains("Banner ad loaded.", rig.Log);

        rig.Ads.ShowBanner();
        Assert.True(banner.OnScreen);
        Assert.False(rig.Ads.onloadedbanner);
        rig.Flow.Frame();
        var lines = rig.LinesFrom("Banner ad recorded an impression.");
        // Exactly two, the impression and the paid event, so nothing may be logged after them.
        Assert.Equal(2, lines.Count);
        Assert.Equal(("Banner ad received a paid event.", "USD", 0L), PaidFields(lines[1]));
    }

    /// <summary>A paid line read back into what it reports: the kind's message, the currency and the value.</summary>
    private static (string Message, string Currency, long Value) PaidFields(string line)
    {
        // "Banner ad received a paid event. (currency: USD, value: 0" gives the message up to the
        // bracket, then USD and 0. The pattern has no end anchor, so text after the number is
        // ignored.
        var fields = System.Text.RegularExpressions.Regex.Match(line, @"^(?<message>.+?) \(currency: (?<currency>[^,]+), value: (?<value>-?\d+)");
        Assert.True(fields.Success, $"not a paid line: {line}");
        return (fields.Groups["message"].Value, fields.Groups["currency"].Value,
            long.Parse(fields.Groups["value"].Value, System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void AnUnknownPositionNameCreatesNoBannerAfterDestroyingTheOldOne()
    {
        var rig = new AdRig();
        rig.Ads.RequestBannerAd("atas", "SIZE_320X50");
        rig.Settle();
        var old = Assert.Single(rig.Network.Banners);

        // "0" is not a position name myads knows. The old banner is destroyed before the name is
        // looked up, so a bad name costs the banner that was there.
        rig.Ads.RequestBannerAd("0", "SIZE_320X50");
        rig.Settle();

        Assert.True(old.IsDestroyed);
        Assert.Empty(rig.Network.Banners);
        // LinesFrom starts at the last match, the second request; that line standing alone means
        // neither a load nor a failure followed it.
        Assert.Equal(["Requesting Banner ad."], rig.LinesFrom("Requesting Banner ad."));
    }

    [Fact]
    public void ABannerDestroyedBeforeItLoadedNeverLoadsNorShows()
    {
        var rig = new AdRig();
        rig.Ads.RequestBannerAd("bawah", "SIZE_320X50");
        rig.Ads.DestroyBannerAd();
        rig.Ads.ShowBanner();
        rig.Settle();

        Assert.Empty(rig.Network.Banners);
        Assert.DoesNotContain("Banner ad loaded.", rig.Log);
        Assert.False(rig.Ads.onloadedbanner);
        // Destroying does not clear the field, so code that finds it set cannot conclude that a
        // live banner exists.
        Assert.NotNull(rig.Ads.bannerView);
    }

    [Fact]
    public void ABannerThatFailsFirstLoadsOnItsRetry()
    {
        var loaded = 0;
        var failed = 0;
        // One failure, then a retry after one second. The 0.6 seconds of Settle reach the failed
        // first load but not the retry.
        var rig = new AdRig(s => (s.BannerFailures, s.BannerRetry) = (1, 1f));
        rig.Ads.OnAdLoadedEvent.Add(() => loaded++);
        rig.Ads.OnAdFailedToLoadEvent.Add(() => failed++);
        rig.Ads.RequestBannerAd("bawah", "SIZE_320X50");
        rig.Settle();
        Assert.Contains("Banner ad failed to load with error: Network error: the banner could not be fetched.", rig.Log);
        Assert.Equal((0, 1), (loaded, failed));

        // Leaves room for the one second wait and another 0.5 second load. No second request is
        // made, so the retry belongs to the same banner.
        rig.Seconds(1.6);
        Assert.Equal((1, 1), (loaded, failed));
        Assert.True(rig.Ads.onloadedbanner);
    }

    [Fact]
    public void AnInterstitialShowsOnceAndAFreshOneLoadsAfterItCloses()
    {
        var rig = new AdRig();
        var opened = 0;
        var closed = 0;
        rig.Ads.OnAdOpeningEvent.Add(() => opened++);
        rig.Ads.OnAdClosedEvent.Add(() => closed++);
        rig.Settle();
        // Kept to prove below that the ad loaded after closing is a new object and not the used
        // one.
        var first = rig.Ads.interstitialAd;

        rig.Ads.ShowInterstitialAd();
        rig.Flow.Frame();
        // Shown twice: the second finds it used.
        rig.Ads.ShowInterstitialAd();
        Assert.Contains("Interstitial ad opening.", rig.Log);
        Assert.Equal("Interstitial ad is not ready yet.", rig.Log[^1]);

        var showing = rig.Network.Showing!;
        Assert.False(showing.Close());   // the close button comes after a few seconds
        // The rig sets InterstitialCloseAfter to 5, so this goes just past the moment when Close
        // starts to succeed.
        rig.Seconds(5.1);
        Assert.True(showing.Close());
        // Closing is what triggers the next request, straight after the closed line and without a
        // call from the test.
        Assert.Equal(["Interstitial ad closed.", "Requesting Interstitial ad."], rig.LinesFrom("Interstitial ad closed."));
        Assert.Equal((1, 1), (opened, closed));

        rig.Settle();
        Assert.NotSame(first, rig.Ads.interstitialAd);
        Assert.True(rig.Ads.interstitialAd!.CanShowAd());
    }

    [Fact]
    public void ARewardedVideoWatchedToTheEndGrantsOnceBeforeItCloses()
    {
        var rig = new AdRig();
        // Loads and then shows by itself; the indicator bridges the wait between the two.
        rig.Ads.reqvideoreward();
        Assert.True(rig.Indicator.ActiveSelf);
        rig.Settle();
        Assert.False(rig.Indicator.ActiveSelf);
        Assert.NotNull(rig.Network.Showing);

        // The load answers after 0.5 seconds and Settle ran 0.6, so about 14.1 of the 15 seconds
        // are played here and about 15.2 after the next step.
        rig.Seconds(14);
        Assert.False(rig.RewardObj.ActiveSelf);
        rig.Seconds(1.1);
        Assert.True(rig.RewardObj.ActiveSelf);
        Assert.True(rig.Ads.rewarded);

        rig.Network.Showing!.Close();
        Assert.Equal(["Rewarded ad granted a reward: 1", "Rewarded ad closed."],
            rig.LinesFrom("Rewarded ad granted a reward: 1"));
        // Closing after the reward must not count as a failure. The rewarded flag tells the two
        // apart and is reset once the ad is closed.
        Assert.Equal(0, rig.GagalTimes);
        Assert.False(rig.Ads.rewarded);
    }

    [Fact]
    public void ARewardedVideoClosedEarlyFailsOnceAndGrantsNothing()
    {
        var rig = new AdRig();
        rig.Ads.reqvideoreward();
        rig.Settle();
        rig.Seconds(7);
        Assert.True(rig.Network.Showing!.Close());
        // Runs past the 15 second mark the video would have reached, so a reward still counting
        // down after the close would be caught.
        rig.Seconds(10);

        Assert.False(rig.RewardObj.ActiveSelf);
        Assert.Equal(1, rig.GagalTimes);
        Assert.DoesNotContain(rig.Log, l => l.StartsWith("Rewarded ad granted", StringComparison.Ordinal));
    }

    /// <summary>
    /// An error with a reason also brings up the failure display; an empty answer without one only
    /// reaches the manager's failure object.
    /// </summary>
    [Theory]
    [InlineData("network down", false, "Rewarded ad failed to load with error: network down", true)]
    [InlineData(null, true, "Rewarded ad failed to load.", false)]
    public void ARewardedVideoThatDoesNotLoadFailsAndGrantsNothing(string? error, bool noFill, string line, bool failureDisplay)
    {
        var rig = new AdRig(s => (s.LoadError, s.NoFill) = (error, noFill));
        rig.Ads.reqvideoreward();
        rig.Settle();

        Assert.Contains(line, rig.Log);
        Assert.Equal(1, rig.GagalTimes);
        Assert.False(rig.RewardObj.ActiveSelf);
        Assert.Equal(failureDisplay, rig.FailureDisplay.ActiveSelf);
        // The indicator does not spin on after a failure.
        Assert.False(rig.Indicator.ActiveSelf);
        Assert.Null(rig.Network.Showing);
    }

    [Theory]
    [InlineData("network down", false, "Interstitial ad failed to load with error: network down")]
    [InlineData(null, true, "Interstitial ad failed to load.")]
    public void AnInterstitialThatDoesNotLoadIsLoggedAndNotShown(string? error, bool noFill, string line)
    {
        // The failure has to be set through the constructor, because the interstitial that meets
        // it is the one requested at start-up.
        var rig = new AdRig(s => (s.LoadError, s.NoFill) = (error, noFill));
        rig.Settle();
        rig.Ads.ShowInterstitialAd();

        Assert.Contains(line, rig.Log);
        Assert.Equal("Interstitial ad is not ready yet.", rig.Log[^1]);
        Assert.Null(rig.Network.Showing);
    }

    [Fact]
    public void ShowingARewardedVideoBeforeAnyLoadedFailsOnce()
    {
        var rig = new AdRig();
        // Only the start-up interstitial has been requested, so there is no rewarded video to show
        // and the failure is reported at once.
        rig.Ads.showvideoreward();
        Assert.Equal(1, rig.GagalTimes);
        Assert.Equal("Rewarded ad is not ready yet.", rig.Log[^1]);
    }

    [Fact]
    public void ASecondShowOfAUsedVideoIsOnlyLoggedAsAShowFailure()
    {
        var rig = new AdRig(s => s.Viewer = AdViewer.WatchesToTheEnd);
        rig.Ads.reqvideoreward();
        rig.Settle();
        rig.Seconds(16);
        Assert.True(rig.RewardObj.ActiveSelf);
        // Switched off by hand so that a second grant would be visible.
        rig.RewardObj.SetActive(false);

        rig.Ads.showvideoreward();
        rig.Flow.Frame();
        Assert.Equal("Rewarded ad failed to show with error: The ad has already been shown.", rig.Log[^1]);
        Assert.False(rig.RewardObj.ActiveSelf);
        // A failed show is not passed on to the manager, unlike a failed load or a missing video.
        Assert.Equal(0, rig.GagalTimes);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(4 * 3600 - 1, true)]
    [InlineData(4 * 3600 + 1, false)]
    public void AnAppOpenAdShowsOnReturnOnlyWithinFourHoursOfItsLoad(int secondsLater, bool shown)
    {
        var rig = new AdRig();
        rig.Ads.RequestAndLoadAppOpenAd();
        rig.Settle();
        Assert.Contains("App Open ad loaded. Please background the app and return.", rig.Log);

        // Settle's frames do not move this clock, so the ad's age is exactly secondsLater: 14399
        // seconds still shows, 14401 does not.
        rig.Clock.Now += TimeSpan.FromSeconds(secondsLater);
        rig.Network.NotifyAppState(AppState.Background);
        rig.Network.NotifyAppState(AppState.Foreground);
        Assert.Equal("App State is Foreground", rig.Log[^1]);
        // The show decision waits for the next frame.
        Assert.Null(rig.Network.Showing);
        rig.Flow.Frame();
        rig.Flow.Frame();

        // With an expired ad Showing is null and the pattern gives false, which is the value
        // expected there.
        Assert.Equal(shown, rig.Network.Showing is { Format: AdFormat.AppOpen });
        Assert.Equal(shown, rig.Log.Contains("App open ad opened."));
    }

    [Fact]
    public void ARewardedInterstitialOnlyLogsItsReward()
    {
        var rig = new AdRig(s => s.Viewer = AdViewer.WatchesToTheEnd);
        rig.Ads.ShowRewardedInterstitialAd();
        Assert.Equal("Rewarded interstitial ad is not ready yet.", rig.Log[^1]);
        rig.Ads.RequestAndLoadRewardedInterstitialAd();
        rig.Settle();
        rig.Ads.ShowRewardedInterstitialAd();
        rig.Seconds(16);

        Assert.Contains("Rewarded interstitial granded a reward: 1", rig.Log);
        Assert.Contains("Rewarded interstitial ad closed.", rig.Log);
        // Unlike the rewarded video, this format touches neither the reward object nor the failure
        // object, even when watched to its end.
        Assert.False(rig.RewardObj.ActiveSelf);
        Assert.Equal(0, rig.GagalTimes);
    }

    [Theory]
    [InlineData(null, "Ad inspector opened successfully.")]
    [InlineData("no inspector here", "Ad inspector failed to open with error: Code: 0, Message: no inspector here")]
    public void TheInspectorReportsHowItEnded(string? error, string line)
    {
        var rig = new AdRig(s => s.InspectorError = error);
        rig.Ads.OpenAdInspector();
        // Even when opening fails, this is still the last line: the error is logged only later,
        // after the close and a frame.
        Assert.Equal("Opening Ad inspector.", rig.Log[^1]);
        Assert.Equal(error is null, rig.Network.InspectorOpen);
        rig.Network.CloseAdInspector();
        rig.Flow.Frame();
        Assert.Equal(line, rig.Log[^1]);
    }

    [Fact]
    public void AMissingRewardManagerStopsTheHandlerWithALogLine()
    {
        // The empty answer forces the failure path, where the handler looks for a manager; with
        // its object inactive the lookup comes up empty.
        var rig = new AdRig(s => s.NoFill = true);
        rig.Manager.Object.SetActive(false);
        rig.Ads.reqvideoreward();
        rig.Settle();
        Assert.Contains(rig.Flow.Errors(), e => e.Contains("reward_manager"));
        Assert.Equal(0, rig.GagalTimes);
    }

    /// <summary>Two reward panels up: the one named by the request hears the outcome, the first one found never does.</summary>
    [Theory]
    [InlineData(AdViewer.WatchesToTheEnd, false, "reward")]
    [InlineData(AdViewer.ClosesEarly, false, "gagal")]
    [InlineData(AdViewer.WatchesToTheEnd, true, null)]
    public void ARequestThatNamesItsAnswererIsAnsweredThereOnly(AdViewer viewer, bool askerClosesMeanwhile, string? heard)
    {
        var rig = new AdRig(s => s.Viewer = viewer);
        var panel = rig.Flow.Add("reward_manager");
        // Added after the rig's own manager and under the same name, so a plain search would find
        // the other one first.
        var asker = panel.AddComponent<reward_manager>();
        asker.reward_obj = rig.Flow.AddHidden("reward checkpoint", panel);
        asker.gagal_obj = rig.Flow.AddHidden("gagal", panel);

        rig.Ads.reqvideoreward(asker);
        // Closed between the request and the load. The outcome then goes to nobody, not to the
        // rig's manager as a substitute, and an error is logged.
        if (askerClosesMeanwhile) panel.SetActive(false);
        rig.Settle();
        rig.Seconds(16);

        // ActiveSelf is the object's own switch; in the closed-panel case ActiveInHierarchy would
        // be false whatever the request did.
        Assert.Equal(heard == "reward", asker.reward_obj.ActiveSelf);
        Assert.Equal(heard == "gagal", asker.gagal_obj.ActiveSelf);
        Assert.False(rig.RewardObj.ActiveSelf);
        Assert.Equal(0, rig.GagalTimes);
        Assert.Equal(askerClosesMeanwhile, rig.Flow.Errors().Any(e => e.Contains("no longer shown", StringComparison.Ordinal)));
    }

    [Fact]
    public void TheConsentSceneOpensByName()
    {
        // Two empty scenes are enough, since only the name of the scene that opens is checked.
        var scenes = new CodeSceneSource().Add("menu", _ => []).Add("consent", _ => []);
        var flow = new Flow.FlowScene(scenes: scenes);
        var ads = flow.Add("myads").AddComponent<myads>();
        ads.LoadUmpScene();
        // The scene name is read after a frame, which gives the requested change time to take
        // place.
        flow.Frame();
        Assert.Equal("consent", flow.Engine.SceneName);
    }
}
