/*
 * Drives the offline indicator, its connectivity check and the profile panel through simulated
 * frames and pointer input. Indicator builds the scene around offlineDetection, and PressRetry
 * starts a check from a button click. HeadlessOnline sets what the device reports and how the
 * probe answers, while one test probes the real server's health page. Reachability alone controls
 * the indicator; the warning after a check depends on the probe.
 */
using Klono.Game;
using Klono.Platform;

namespace Klono.Cloud.Tests;

/// <summary>The offline indicator, the on-demand check and the profile panel.</summary>
public sealed class ConnectivityTests(SqliteServer fixture) : IClassFixture<SqliteServer>
{
    /// <summary>
    /// Builds the indicator with its warning and loading objects hidden. The object stays inactive
    /// until its widgets are added and both references are set, because activating it earlier would
    /// let the component run with them missing.
    /// </summary>
    private static (GameRig Game, offlineDetection Check, SceneObject Warning, SceneObject Loading) Indicator(OnlineServices online, bool withAds = false)
    {
        var game = new GameRig(_ => online);
        var warning = game.Scene.CreateObject("offline warning");
        warning.SetActive(false);
        var loading = game.Scene.CreateObject("loading");
        loading.SetActive(false);
        var obj = game.Scene.CreateObject("offline");
        obj.SetActive(false);
        obj.AddComponent<ImageWidget>();
        obj.AddComponent<ButtonWidget>();
        var check = obj.AddComponent<offlineDetection>();
        check.offlineWarning = warning;
        check.loading = loading;
        obj.SetActive(true);
        if (withAds) game.Scene.CreateObject("myads").AddComponent<myads>();
        return (game, check, warning, loading);
    }

    [Fact]
    public void Without_a_network_the_indicator_shows_every_frame_and_a_press_shows_the_warning()
    {
        var service = new HeadlessOnline { Reachability = NetworkReachability.NotReachable };
        var (game, check, warning, _) = Indicator(service.Services);
        game.Frame();
        Assert.True(check.GetComponent<ImageWidget>()!.Enabled);
        Assert.True(check.GetComponent<ButtonWidget>()!.Enabled);
        game.Engine.Input.PointerDown(check.Object, PointerTargetKind.Widget, default);
        game.Frame();
        Assert.True(warning.ActiveSelf);

        // The same object is used again: one frame after the network returns, image and button are
        // off, so the state is worked out anew and not just at the start.
        service.Reachability = NetworkReachability.ViaLocalNetwork;
        game.Frame();
        Assert.False(check.GetComponent<ImageWidget>()!.Enabled);
        Assert.False(check.GetComponent<ButtonWidget>()!.Enabled);
    }

    [Fact]
    public void A_probe_that_fails_shows_loading_for_the_fetch_and_half_a_second_then_the_warning()
    {
        // The device reports a network but the probe fails, and Hold keeps the fetch open until
        // the test completes it.
        var service = new HeadlessOnline { ProbeAnswers = false, Hold = new TaskCompletionSource() };
        var (game, check, warning, loading) = Indicator(service.Services);
        PressRetry(game, check);
        for (int i = 0; i < 10; i++) game.Frame();
        Assert.True(loading.ActiveSelf);
        Assert.False(check.GetComponent<ImageWidget>()!.Enabled); // the device says it has a network

        service.Hold.SetResult();
        game.Frame();
        double fetched = game.Engine.Time.TimeSinceStart;
        game.Until(() => !loading.ActiveSelf, "loading to hide");
        // The half second counts from the end of the fetch, not from the press. The small margin
        // below absorbs floating-point rounding, and three frames above allow for steps that only
        // happen on a frame.
        Assert.InRange(game.Engine.Time.TimeSinceStart - fetched, 0.5 - 1e-6, 0.5 + 3 * GameRig.Dt);
        Assert.True(warning.ActiveSelf);
    }

    [Fact]
    public void A_check_of_the_real_servers_health_page_hides_the_warning_and_asks_for_an_interstitial()
    {
        using var online = fixture.Server.Online(new EngineLog());
        var (game, check, warning, loading) = Indicator(online, withAds: true);
        // Indicator leaves the warning hidden, so it is shown first; otherwise the check that it
        // gets hidden would pass without anything happening.
        warning.SetActive(true);
        game.UntilLog("Interstitial ad loaded."); // the ad service's own first load
        check.OnStart();
        // The ad service's own first load has already logged this line once, so it takes a second
        // one to prove the check's request.
        game.Until(() => Count(game, "Requesting Interstitial ad.") >= 2, "the check's interstitial request");
        Assert.False(warning.ActiveSelf);
        Assert.False(loading.ActiveSelf);
        Assert.EndsWith("/health", online.Addresses.Probe.AbsolutePath);
    }

    /// <summary>
    /// Starts a check the way the menu does, from a button's click inside a frame: the fetch's
    /// answer then comes back on the game's thread at a known frame, not whenever a pool thread is free.
    /// </summary>
    private static void PressRetry(GameRig game, offlineDetection check)
    {
        // Press and release go into separate frames, and the click that starts checkInternet needs
        // both. When this returns, the check has begun but need not be finished.
        var retry = game.Scene.CreateObject("retry");
        retry.AddComponent<ButtonWidget>().OnClick.Add(check.checkInternet);
        game.Engine.Input.PointerDown(retry, PointerTargetKind.Widget, default);
        game.Frame();
        game.Engine.Input.PointerUp(retry, PointerTargetKind.Widget, default);
        game.Frame();
    }

    /// <summary>
    /// Compares whole lines, so a longer message containing the same text is not counted.
    /// </summary>
    private static int Count(GameRig game, string line) => game.Engine.Log.Lines.Count(l => l == line);

    [Fact]
    public void A_check_started_while_time_stands_still_waits_until_it_runs_again()
    {
        var service = new HeadlessOnline();
        var (game, check, _, loading) = Indicator(service.Services);
        // The fetch does not depend on game time but the half-second wait does. With the scale at
        // 0 the one fetch completes, yet loading is still showing after 120 frames.
        game.Engine.Time.TimeScale = 0;
        // Started from a click, the answer comes back on the game's thread within these frames.
        PressRetry(game, check);
        for (int i = 0; i < 120; i++) game.Frame();
        Assert.Equal(1, service.Fetches);
        Assert.True(loading.ActiveSelf);
        game.Engine.Time.TimeScale = 1;
        double resumed = game.Engine.Time.TimeSinceStart;
        game.Until(() => !loading.ActiveSelf, "loading to hide");
        // Measured from the moment time resumes: the full half second is still to come, so the
        // frames at scale 0 counted for nothing.
        Assert.True(game.Engine.Time.TimeSinceStart - resumed >= 0.5 - 1e-6);
    }

    [Fact]
    public void The_profile_panel_shows_its_first_child_and_hides_its_third_each_time_it_opens()
    {
        var game = new GameRig(_ => new HeadlessOnline().Services);
        var panel = game.Scene.CreateObject("profil");
        panel.SetActive(false);
        var children = Enumerable.Range(0, 3).Select(i => game.Scene.CreateObject("child " + i, panel)).ToArray();
        panel.AddComponent<profil>();
        panel.SetActive(true);
        Assert.True(children[0].ActiveSelf);
        Assert.False(children[2].ActiveSelf);

        // Puts both children in the opposite state while the panel is open, so the second opening
        // has something to correct. A component that set them only once would fail here. The
        // second child is never touched and stays visible.
        children[0].SetActive(false);
        children[2].SetActive(true);
        panel.SetActive(false);
        panel.SetActive(true);
        Assert.True(children[0].ActiveSelf);
        Assert.True(children[1].ActiveSelf);
        Assert.False(children[2].ActiveSelf);
    }
}
