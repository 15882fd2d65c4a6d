/*
 * Exercises the ad placement components by enabling, pressing or calling the objects that carry
 * them, then reading what reached the ad service, the simulated network or the log. AdRig supplies
 * the scene (Flow), the service (Ads) and the network (Network) for the tests that need ads.
 * Components go onto hidden objects where their flags must be set before the first enabling. The
 * interstitial tests go through Trigger, which clears the screen and settles the network around an
 * action, and count results with Shows.
 */
using Klono.Platform;

namespace Klono.Game.Tests.Ads;

public class PlacementTests
{
    /// <summary>
    /// Counts exact matches in the log since the rig was built, so tests compare running totals: 1
    /// after enabling and still 1 after a press means the press showed nothing.
    /// </summary>
    private static int Shows(AdRig rig) => rig.Log.Count(l => l == "Interstitial ad opening.");

    /// <summary>Every show goes through: a fresh interstitial is in hand before each trigger.</summary>
    private static void Trigger(AdRig rig, Action act)
    {
        // Closing before and after the action leaves no ad on screen to block the next trigger;
        // the null check covers an action that showed none.
        rig.Network.Showing?.Close();
        rig.Settle();
        act();
        rig.Flow.Frame();
        rig.Seconds(5.1);
        rig.Network.Showing?.Close();
    }

    [Fact]
    public void ACountedShowShowsOnTheThirdEnablingOfFive()
    {
        var rig = new AdRig();
        var panel = rig.Flow.AddHidden("panel");
        var rep = panel.AddComponent<inters_showrep>();
        rep.onload = true;
        // The panel starts hidden, so the first pass only enables it and later passes switch it
        // off and on. The third enabling shows the ad and the count starts over, which leaves 2
        // after the fourth and fifth.
        for (int i = 0; i < 5; i++)
            Trigger(rig, () => { panel.SetActive(false); panel.SetActive(true); });

        Assert.Equal(1, Shows(rig));
        Assert.Equal(2, rep.Rep);
    }

    [Theory]
    [InlineData(true, true, 1, 2)]    // when enabled and on every press, never on release
    [InlineData(false, false, 0, 1)]  // on release only
    [InlineData(false, true, 0, 1)]   // on press only
    public void AnInterstitialPlacementActsWhenItsFlagsSay(bool onload, bool ondown, int onEnable, int afterPressAndRelease)
    {
        var rig = new AdRig();
        rig.Settle();
        var button = rig.Flow.AddHidden("button");
        // Added while the button is hidden, so both flags are in place before the first enabling.
        var show = button.AddComponent<inters_show>();
        (show.onload, show.ondown) = (onload, ondown);
        Trigger(rig, () => button.SetActive(true));
        Assert.Equal(onEnable, Shows(rig));

        // Press and release get a trigger each, so an ad is ready for either and the total shows
        // which one used it.
        Trigger(rig, () => rig.Flow.Engine.Input.PointerDown(button, PointerTargetKind.Widget, default));
        Trigger(rig, () => rig.Flow.Engine.Input.PointerUp(button, PointerTargetKind.Widget, default));
        Assert.Equal(afterPressAndRelease, Shows(rig));
    }

    [Fact]
    public void ABannerRequestHandsItsNamesToTheAdService()
    {
        var rig = new AdRig();
        var obj = rig.Flow.AddHidden("hub banner");
        var req = obj.AddComponent<banner_req>();
        (req.onload, req.posisibanner, req.sizebanner) = (true, banner_req.pos.bawahkiri, banner_req.size.SIZE_728X90);
        obj.SetActive(true);
        rig.Settle();

        // The enum members travel as text: the service holds their names, and the network receives
        // the position and size they stand for.
        Assert.Equal(("bawahkiri", "SIZE_728X90"), (rig.Ads.posisibaner, rig.Ads.sizebaner));
        var banner = Assert.Single(rig.Network.Banners);
        Assert.Equal((AdPosition.BottomLeft, AdSize.Leaderboard), (banner.Position, banner.Size));
    }

    [Fact]
    public void ABannerRequestLeftAtItsDefaultsAsksForNoBanner()
    {
        var rig = new AdRig();
        var req = rig.Flow.Add("hub banner").AddComponent<banner_req>();
        // Called directly, with neither field set, so the result depends on the defaults alone.
        req.banner_request();
        Assert.Equal(("0", "0"), (rig.Ads.posisibaner, rig.Ads.sizebaner));
        Assert.Empty(rig.Network.Banners);
    }

    [Fact]
    public void ALoopingBannerDestroyKeepsBannersOffWhileActive()
    {
        var rig = new AdRig();
        var fight = rig.Flow.AddHidden("fight");
        fight.AddComponent<banner_destroy>().loop = true;
        rig.Ads.RequestBannerAd("atas", "SIZE_320X50");
        rig.Settle();
        rig.Ads.ShowBanner();
        // Proves a banner was up before the fight object is enabled; without this the empty list
        // below could pass for the wrong reason.
        Assert.True(rig.Network.Banners[0].OnScreen);

        fight.SetActive(true);
        rig.Flow.Frame();
        Assert.Empty(rig.Network.Banners);
        // A banner asked for meanwhile goes as soon as it comes.
        rig.Ads.RequestBannerAd();
        rig.Flow.Frame();
        Assert.Empty(rig.Network.Banners);
    }

    [Fact]
    public void AVideoPlacementWithTheNetworkDownShowsTheFailure()
    {
        // The load error is set through the rig's constructor, so the network is already down when
        // the placement asks for its video.
        var rig = new AdRig(s => s.LoadError = "offline");
        var obj = rig.Flow.AddHidden("watch");
        obj.AddComponent<video_show>().onload = true;
        obj.SetActive(true);
        rig.Settle();
        Assert.True(rig.GagalObj.ActiveSelf);
        Assert.False(rig.RewardObj.ActiveSelf);
    }

    [Fact]
    public void AVideoPlacementWatchedToTheEndShowsTheRewardOnly()
    {
        var rig = new AdRig(s => s.Viewer = AdViewer.WatchesToTheEnd);
        var obj = rig.Flow.Add("watch");
        obj.AddComponent<video_show>();
        rig.Flow.Press(obj, PointerTargetKind.Widget);
        // Sixteen seconds gives this viewer time to reach the end of the video, which is when the
        // reward is due.
        rig.Seconds(16);
        Assert.True(rig.RewardObj.ActiveSelf);
        Assert.Equal(0, rig.GagalTimes);
    }

    [Fact]
    public void APlacementWithoutTheAdServiceOnlyLogs()
    {
        // A bare scene without AdRig has no "myads" object. The placement must report that as an
        // ordinary log line, not as an error.
        var flow = new Flow.FlowScene();
        var obj = flow.AddHidden("watch");
        obj.AddComponent<inters_show>().onload = true;
        obj.SetActive(true);
        flow.Frame();
        Assert.Contains(flow.Engine.Log.Lines, l => l == "inters_show on 'watch': no ad service \"myads\"; nothing shown");
        Assert.Empty(flow.Errors());
    }
}
