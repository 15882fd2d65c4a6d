/*
 * Plays the game's real scenes to check where ads appear and disappear. Runs begin in the
 * "loading" scene, because the ad service created there is kept across scene changes and later
 * scenes rely on it. From there a test jumps to a scene by name, waits for loads to finish, and
 * looks at the simulated network's banners, its showing ad and the engine log. Each one ends by
 * checking that the run logged no errors.
 */
using Klono.Game.Tests.Scenes;
using Klono.Platform;

namespace Klono.Game.Tests.Ads;

/// <summary>Where the game's own scenes show ads: banners in the hub, none in a level, an interstitial between levels.</summary>
[Collection(Events.HeroCheckpointCollection.Name)]
public class PlacementContentTests
{
    /// <summary>
    /// Returns a run that is still open, so the caller owns it and must dispose it, which the tests
    /// do with a using block around their steps.
    /// </summary>
    private static (MenuRun, HouseAdNetwork) FromTheFirstScene()
    {
        var run = new MenuRun().Start("loading");
        var network = (HouseAdNetwork)run.Engine.Ads;
        // This viewer leaves closing to the test, which calls Close itself where it needs to.
        network.Settings.Viewer = AdViewer.Person;
        // The second lets the start-up loads finish; the tests that show an interstitial or an app
        // open ad soon afterwards depend on having one in hand.
        run.Seconds(1);
        Assert.True(run.Engine.IsKeptAcrossScenes(run.Object("myads")));
        return (run, network);
    }

    [Fact]
    public void TheHubShowsABannerThatALevelTakesAway()
    {
        var (run, network) = FromTheFirstScene();
        using (run)
        {
            Assert.True(run.Engine.LoadSceneNow("misi 1"));
            run.Seconds(1);
            var banner = Assert.Single(network.Banners);
            Assert.True(banner.OnScreen);
            Assert.Equal((AdPosition.Bottom, AdSize.IABBanner), (banner.Position, banner.Size));

            // Back in the menu it goes; in the hub again it comes back.
            Assert.True(run.Engine.LoadSceneNow("menu"));
            run.Frames(2);
            Assert.Empty(network.Banners);
            Assert.True(run.Engine.LoadSceneNow("misi 1"));
            run.Seconds(1);
            Assert.True(Assert.Single(network.Banners).OnScreen);

            Assert.True(run.Engine.LoadSceneNow("misi 1.1"));
            run.Frames(2);
            Assert.Empty(network.Banners);
            // Asked for during a fight, it goes as soon as it comes.
            run.Object("myads").GetComponent<myads>()!.RequestBannerAd();
            // Gives the requested banner time to load. The check then asks that none is on screen,
            // which would also allow one that exists but stays hidden.
            run.Seconds(1);
            Assert.DoesNotContain(network.Banners, b => b.OnScreen);
            Assert.Empty(run.Errors());
        }
    }

    [Fact]
    public void GoingOnToTheNextLevelShowsAnInterstitial()
    {
        var (run, network) = FromTheFirstScene();
        using (run)
        {
            Assert.True(run.Engine.LoadSceneNow("misi 1.1"));
            run.Frames(2);
            // Opens the level's end panel directly instead of playing the level through; the
            // button under test sits on it.
            run.Scene.FindByPath("/Canvas/complete panel")!.SetActive(true);
            run.Frames(1);
            run.Click("next button");
            run.Frames(1);

            Assert.Equal(AdFormat.Interstitial, network.Showing?.Format);
            Assert.Contains("Interstitial ad opening.", run.Engine.Log.Lines);
            // The ad does not hold up the level change: the next level is already loaded while the
            // interstitial is still showing.
            Assert.Equal("misi 1.2", run.SceneName);
            Assert.Empty(run.Errors());
        }
    }

    [Fact]
    public void ComingBackToTheWindowShowsTheAppOpenPieceOnce()
    {
        var (run, network) = FromTheFirstScene();
        using (run)
        {
            Assert.True(run.Engine.LoadSceneNow("menu"));
            network.NotifyAppState(AppState.Background);
            network.NotifyAppState(AppState.Foreground);
            run.Frames(2);
            Assert.Equal(AdFormat.AppOpen, network.Showing?.Format);
            // An app open ad can be closed after 2.5 seconds, sooner than the 5.1 the interstitial
            // tests wait.
            run.Seconds(2.5);
            Assert.True(network.Showing!.Close());

            // This second return comes straight after the close. It must show nothing, and the log
            // count below confirms that the ad opened only once.
            network.NotifyAppState(AppState.Background);
            network.NotifyAppState(AppState.Foreground);
            run.Frames(2);
            Assert.Null(network.Showing);
            Assert.Equal(1, run.Engine.Log.Lines.Count(l => l == "App open ad opened."));
            Assert.Empty(run.Errors());
        }
    }

    [Theory]
    [InlineData("menu")]
    [InlineData("misi 1")]
    public void CheckingTheNetworkAgainHidesTheWarningAndLoadsAFreshInterstitial(string scene)
    {
        var (run, network) = FromTheFirstScene();
        using (run)
        {
            Assert.True(run.Engine.LoadSceneNow(scene));
            run.Seconds(1);
            // Start-up has already logged a request and a load, so both counts are taken first and
            // later compared as "one more".
            int requests = run.Engine.Log.Lines.Count(l => l == "Requesting Interstitial ad.");
            int loads = run.Engine.Log.Lines.Count(l => l == "Interstitial ad loaded.");

            // The player opened the warning by the indicator, then asks again with the headless network up.
            run.Scene.FindByPath("/Canvas/online status/offline warning")!.SetActive(true);
            run.Frames(1);
            run.Click("check again");
            Assert.True(run.IsShown("/Canvas/online status/loading"));
            // Built from the network's own LoadDelay, so the wait still fits if that setting
            // changes. It must outlast the check and the interstitial load it starts.
            run.Seconds(0.5 + network.Settings.LoadDelay + 0.2);

            Assert.False(run.IsShown("/Canvas/online status/loading"));
            Assert.False(run.IsShown("/Canvas/online status/offline warning"));
            // Exactly one more request: a check that asked twice would fail here, even though the
            // warning was hidden correctly.
            Assert.Equal(requests + 1, run.Engine.Log.Lines.Count(l => l == "Requesting Interstitial ad."));
            Assert.Equal(loads + 1, run.Engine.Log.Lines.Count(l => l == "Interstitial ad loaded."));
            Assert.Empty(run.Errors());
        }
    }
}
