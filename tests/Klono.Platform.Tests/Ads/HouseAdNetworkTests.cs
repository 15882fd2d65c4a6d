/*
 * Checks a built-in ad network whose loads, failures and viewers are steered by settings. Network
 * creates one with a one-second load delay, and Run advances it in frames of 1/60 second;
 * callbacks arrive while frames run, so the tests request or show an ad first and assert after
 * running. Other tests cover reading the settings from text and the engine driving queued work.
 */
namespace Klono.Platform.Tests.Ads;

public class HouseAdNetworkTests
{
    /// <summary>
    /// The optional action changes the settings before the network is built from them.
    /// </summary>
    private static (HouseAdNetwork, List<string>) Network(Action<HouseAdSettings>? set = null)
    {
        var s = new HouseAdSettings { LoadDelay = 1, Viewer = AdViewer.Person };
        set?.Invoke(s);
        return (new HouseAdNetwork(s, ["keris", "gamelan"]), new List<string>());
    }

    private static void Run(HouseAdNetwork n, double seconds)
    {
        // Rounding gives the nearest whole frame count, so a product that lands just under a whole
        // number does not lose a frame.
        for (int i = 0; i < (int)Math.Round(seconds * 60); i++) n.RunFrame(1f / 60f);
    }

    [Fact]
    public void ALoadAnswersAfterItsDelayWithThePiecesInTurn()
    {
        var (n, _) = Network();
        var got = new List<string>();
        n.LoadInterstitial("u", new AdRequest(), (ad, _) => got.Add(((HouseFullScreenAd)ad!).Piece));
        n.LoadRewarded("u", new AdRequest(), (ad, _) => got.Add(((HouseFullScreenAd)ad!).Piece));
        // 54 frames stay short of the one-second delay; the 12 that follow bring the total to 1.1
        // seconds. Both requests share one list, which shows that interstitial and rewarded loads
        // take turns from the same pieces.
        Run(n, 0.9);
        Assert.Empty(got);
        Run(n, 0.2);
        Assert.Equal(["keris", "gamelan"], got);
        Assert.Equal(2, n.Loaded.Count);
    }

    [Theory]
    [InlineData("house", false, null, AdFormat.Rewarded, "ad")]
    [InlineData("off", false, null, AdFormat.Rewarded, "none")]
    [InlineData("house", true, null, AdFormat.Rewarded, "none")]
    [InlineData("house", false, "boom", AdFormat.Rewarded, "error boom")]
    [InlineData("house", false, "boom", AdFormat.Interstitial, "ad")]   // faults aimed at rewarded videos only
    public void LoadFaultsAnswerAsTold(string network, bool noFill, string? error, AdFormat faulty, string expected)
    {
        var (n, _) = Network(s =>
        {
            (s.Network, s.NoFill, s.LoadError) = (network, noFill, error);
            // Limits the faults to this format. With Interstitial here, the error does not touch
            // the rewarded load below, which still gets its ad.
            s.FaultKinds.Add(faulty);
        });
        string? answer = null;
        // The error is tested first because a failed load and an unfilled one may both come
        // without an ad; only a missing ad with no error counts as none.
        n.LoadRewarded("u", new AdRequest(), (ad, e) => answer = e is not null ? "error " + e.Message : ad is null ? "none" : "ad");
        Run(n, 1.1);
        Assert.Equal(expected, answer);
    }

    [Fact]
    public void AShowFailureIsReportedOnTheNextFrameAndNothingShows()
    {
        var (n, _) = Network(s => s.ShowError = "screen busy");
        IInterstitialAd? ad = null;
        n.LoadInterstitial("u", new AdRequest(), (a, _) => ad = a);
        Run(n, 1.1);
        string? failed = null;
        ad!.AdFullScreenContentFailed += e => failed = e.Message;
        ad.Show();
        // Show returns before the failure is reported, so a caller must wait for the event on a
        // later frame.
        Assert.Null(failed);
        n.RunFrame(0.016f);
        Assert.Equal("screen busy", failed);
        Assert.Null(n.Showing);
    }

    [Theory]
    [InlineData(AdViewer.WatchesToTheEnd, true)]
    [InlineData(AdViewer.ClosesEarly, false)]
    public void ARewardIsEarnedOnlyAtTheEndAndBeforeTheClose(AdViewer viewer, bool earned)
    {
        var (n, _) = Network(s => s.Viewer = viewer);
        IRewardedAd? ad = null;
        n.LoadRewarded("u", new AdRequest(), (a, _) => ad = a);
        Run(n, 1.1);
        var order = new List<string>();
        ad!.AdFullScreenContentOpened += () => order.Add("opened");
        ad.AdFullScreenContentClosed += () => order.Add("closed");
        ad.Show(r => order.Add($"reward {r.Amount}"));
        // Sixteen seconds are enough for either viewer to finish and close the piece. The shared
        // list records the order, where the reward must fall between opening and closing.
        Run(n, 16);
        Assert.Equal(earned ? ["opened", "reward 1", "closed"] : ["opened", "closed"], order);
        Assert.Null(n.Showing);
    }

    [Fact]
    public void OnlyOneFullScreenPieceAtATime()
    {
        var (n, _) = Network();
        var ads = new List<IInterstitialAd>();
        n.LoadInterstitial("u", new AdRequest(), (a, _) => ads.Add(a!));
        n.LoadInterstitial("u", new AdRequest(), (a, _) => ads.Add(a!));
        Run(n, 1.1);
        string? failed = null;
        // The handler is attached before either Show, and both ads are loaded beforehand, so the
        // refusal can only come from the first ad being on screen.
        ads[1].AdFullScreenContentFailed += e => failed = e.Message;
        ads[0].Show();
        ads[1].Show();
        n.RunFrame(0.016f);
        Assert.Equal("Another ad is already showing.", failed);
        // A refused ad is not used up and can be shown later.
        Assert.True(ads[1].CanShowAd());
    }

    [Fact]
    public void SettingsAreReadStrictlyKeepingDefaultsForBadValues()
    {
        var problems = new List<string>();
        var s = HouseAdSettings.FromValues(new Dictionary<string, string>
        {
            ["network"] = "off", ["loadDelay"] = "2.5", ["noFill"] = "yes", ["viewer"] = "ClosesEarly", ["bannerFailures"] = "2", ["colour"] = "red",
        }, problems.Add);
        Assert.Equal(("off", 2.5f, false, AdViewer.ClosesEarly, 2), (s.Network, s.LoadDelay, s.NoFill, s.Viewer, s.BannerFailures));
        // One problem is the value "yes", which is not accepted for noFill and leaves it false;
        // the other is the unknown key colour. The remaining four values are taken over.
        Assert.Equal(2, problems.Count);
    }

    [Fact]
    public void TheEngineRunsTheNetworkEachFrameAndSurvivesAFailingHandler()
    {
        var engine = new Engine(new CodeSceneSource().Add("x", _ => []));
        engine.LoadSceneNow("x");
        var ran = 0;
        // Queued ahead of the counting action, so the count shows that a throwing action neither
        // blocks the ones behind it in the same frame nor stops the next frame.
        engine.Ads.RunOnMainThread(() => throw new InvalidOperationException("bad handler"));
        engine.Ads.RunOnMainThread(() => ran++);
        engine.Frame(1f / 60f);
        engine.Ads.RunOnMainThread(() => ran++);
        engine.Frame(1f / 60f);
        Assert.Contains(engine.Log.Lines, l => l.Contains("bad handler"));
        Assert.Equal(2, ran);
    }
}
