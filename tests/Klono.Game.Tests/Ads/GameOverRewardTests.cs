/*
 * Plays the game-over panel's checkpoint button in real levels, from the defeat to the outcome of
 * the ad. InLevel starts at "loading" so that the ad service comes along into the level, and tells
 * the house network how its viewer behaves. Fallen then defeats Klono away from his restart point
 * and raises the panel. A test clicks, lets 16 seconds of frames pass for the piece to load, play
 * and end, and judges by the panel, the reward objects and Klono's X.
 */
using System.Numerics;
using Klono.Game.Tests.Scenes;
using Klono.Platform;

namespace Klono.Game.Tests.Ads;

/// <summary>The game-over panel's checkpoint button: going on from the last flag is the reward of a piece watched to its end.</summary>
[Collection(Events.HeroCheckpointCollection.Name)]
public class GameOverRewardTests
{
    private const string Panel = "/Canvas/gameover panel";
    private const string BossPanel = "/Boss Canvas/gameover panel";

    /// <summary>Klono fallen far from his flag (in a boss level inside the arena), that level's game-over panel up.</summary>
    private static player Fallen(MenuRun run, string panel)
    {
        var hero = run.Object("Player").GetComponent<player>()!;
        // Where the level has an arena trigger, its collider goes off before the move, so setting
        // him down inside the arena cannot set it off.
        if (run.Scene.Find("barier trigger") is { } arena) arena.GetComponent<BoxCollider>()!.Enabled = false;
        // Six units along X is far beyond the 0.1 that AtTheFlag allows, so a Klono who was not
        // put back cannot pass for one who was.
        hero.Object.Transform.Position = Restart(hero) + new Vector3(6, 0, 0);
        HeroBlows.Defeat(hero);
        // Game time stands still from here on, so the piece has to load and play on time that
        // TimeScale does not hold.
        run.Engine.Time.TimeScale = 0;
        run.Scene.FindByPath(panel)!.SetActive(true);
        run.Frames(1);
        return hero;
    }

    private static MenuRun InLevel(string scene, AdViewer viewer)
    {
        // A level started directly has no "myads"; the service made in "loading" outlives the
        // scene change below.
        var run = new MenuRun().Start("loading");
        ((HouseAdNetwork)run.Engine.Ads).Settings.Viewer = viewer;
        Assert.True(run.Engine.LoadSceneNow(scene));
        run.Frames(2);
        return run;
    }

    // Where a restart puts him: the flag, or in a boss level the arena's door.
    private static Vector3 Restart(player hero) =>
        hero.Scene.FindByPath("/barier trigger") is { } door ? new Vector3(door.Transform.Position.X, hero.Object.Transform.Position.Y, 0) : hero.checkpoint;

    // Put back over the flag (he may settle onto the ground after).
    private static bool AtTheFlag(player hero, Vector3 restart) => MathF.Abs(hero.Object.Transform.Position.X - restart.X) < 0.1f;

    [Theory]
    [InlineData("misi 1.1", Panel)]
    [InlineData("misi 4.1", BossPanel)]
    public void APieceWatchedToTheEndShowsAyoLanjutOverKlonoAtTheFlagAndItsButtonLetsTheGameRun(string scene, string panel)
    {
        using var run = InLevel(scene, AdViewer.WatchesToTheEnd);
        var hero = Fallen(run, panel);
        // In the boss level this is the door's X with Klono's own present height, which is why
        // AtTheFlag compares X alone.
        var restart = Restart(hero);

        run.Click("checkpoint button");
        Assert.True(run.IsShown(panel)); // nothing yet: the piece is loading
        Assert.Contains("Requesting Rewarded ad.", run.Engine.Log.Lines);
        run.Seconds(16);

        Assert.False(run.IsShown(panel));
        Assert.True(AtTheFlag(hero, restart));
        var lanjut = run.Object("reward checkpoint");
        Assert.True(lanjut.ActiveInHierarchy);
        Assert.Equal("Ayo Lanjut!", lanjut.Transform.Find("frame/title")!.Object.GetComponent<TextWidget>()!.Text);
        // Held while the player reads it, so nothing reaches Klono behind it.
        Assert.Equal(0f, run.Engine.Time.TimeScale);

        run.Click("resume button");
        Assert.False(lanjut.ActiveInHierarchy);
        Assert.Equal(1f, run.Engine.Time.TimeScale);
        // Being moved to the flag is not enough: the defeat itself must be taken back too.
        Assert.False(hero.gameIsOver);
        Assert.Empty(run.Errors());
    }

    [Fact]
    public void APieceClosedEarlyLeavesTheGameOverPanelWithTheFailureNoticeOverIt()
    {
        using var run = InLevel("misi 1.1", AdViewer.ClosesEarly);
        var hero = Fallen(run, Panel);
        var restart = Restart(hero);

        run.Click("checkpoint button");
        // The same wait as for a piece watched to its end, so a reward granted late would still be
        // caught below.
        run.Seconds(16);

        Assert.True(run.IsShown(Panel));
        Assert.False(AtTheFlag(hero, restart));
        Assert.False(run.Scene.FindByPath("/Canvas/reward lanjut/reward checkpoint")!.ActiveInHierarchy);
        // Closing the notice must not take the panel with it, as the player still has to choose
        // there.
        run.Click("ok button");
        Assert.False(run.IsShown("/Canvas/reward lanjut/gagal"));
        Assert.True(run.IsShown(Panel));
        Assert.Empty(run.Errors());
    }

    [Fact]
    public void ASecondGameOverAfterALeftOpenRewardStillBringsKlonoBack()
    {
        using var run = InLevel("misi 1.1", AdViewer.WatchesToTheEnd);
        var hero = Fallen(run, Panel);
        run.Click("checkpoint button");
        run.Seconds(16);
        // The pause panel's resume starts time with "Ayo Lanjut!" still up.
        run.Engine.Time.TimeScale = 1;

        Fallen(run, Panel);
        // The first reward object has to be off again before the second piece ends, so that the
        // grant switches it on afresh. ActiveSelf is read because a hidden parent would make
        // ActiveInHierarchy false in either case.
        Assert.False(run.Object("reward lanjut").Transform.Find("reward checkpoint")!.Object.ActiveSelf);
        run.Click("checkpoint button");
        run.Seconds(16);

        Assert.False(run.IsShown(Panel));
        Assert.True(AtTheFlag(hero, Restart(hero)));
        Assert.Empty(run.Errors());
    }

    [Fact]
    public void InALevelStartedOnItsOwnTheButtonGrantsNothingAndSaysThereIsNoAdService()
    {
        // Skipping "loading" is the point here: no ad service is made, so the click has nobody to
        // ask.
        using var run = new MenuRun().Start("misi 1.1");
        var hero = Fallen(run, Panel);
        var restart = Restart(hero);

        run.Click("checkpoint button");
        // No piece is loading, so a few frames replace the 16 seconds used elsewhere.
        run.Frames(30);

        Assert.True(run.IsShown(Panel));
        Assert.False(AtTheFlag(hero, restart));
        Assert.False(run.IsShown("/Canvas/reward lanjut/reward checkpoint"));
        Assert.True(hero.gameIsOver);
        Assert.Contains("video_show on 'checkpoint button': no ad service \"myads\"; nothing shown", run.Engine.Log.Lines);
        Assert.Empty(run.Errors());
    }

    /// <summary>A HUD notice offering a piece open under the game-over panel: each piece answers the panel that asked for it.</summary>
    [Theory]
    [InlineData("checkpoint button", true)]
    [InlineData("watch button", false)]
    public void WithTwoRewardPanelsOpenThePieceRewardsThePanelThatAskedForIt(string asked, bool restarted)
    {
        using var run = InLevel("misi 1.1", AdViewer.WatchesToTheEnd);
        var hero = run.Object("Player").GetComponent<player>()!;
        // Emptied first, so that a refill by the notice's reward shows up as a change from 0.
        hero.kerisHP = 0;
        hero.kerisWarning!.SetActive(true);
        run.Frames(1);
        Fallen(run, Panel);
        var restart = Restart(hero);

        if (asked == "watch button")
        {
            // Under the game-over panel a mouse cannot reach it; the press goes to the button itself.
            InputScript.PointerOn(run.Engine, run.Object(asked), InputAction.Click);
            run.Frames(2);
        }
        else run.Click(asked);
        run.Seconds(16);

        Assert.Equal(restarted, AtTheFlag(hero, restart));
        Assert.Equal(!restarted, run.IsShown(Panel));
        // With "watch button" the piece refills a fifth of kerisHPMax and leaves Klono where he
        // fell; with "checkpoint button" he is restarted and the value stays 0. Checking both
        // sides in both cases shows that the outcome did not reach the other panel as well.
        Assert.Equal(restarted ? 0f : hero.kerisHPMax / 5, hero.kerisHP, 3);
        Assert.Equal(!restarted, run.IsShown("/Canvas/HUD/kerisWarning/reward video/reward keris"));
        Assert.Equal(restarted, run.IsShown("/Canvas/reward lanjut/reward checkpoint"));
        Assert.Empty(run.Errors());
    }

    [Fact]
    public void AnUnwiredRewardedButtonIsAnsweredByTheManagerBesideItNotTheFirstOneFound()
    {
        using var run = new MenuRun().Start("demo ads");
        ((HouseAdNetwork)run.Engine.Ads).Settings.Viewer = AdViewer.WatchesToTheEnd;
        var button = run.Object("rewarded");
        // The second manager shares its name with the scene's own and sits under the button, so
        // only its place in the tree can single it out.
        var beside = run.Scene.CreateObject("reward_manager", button);
        var granted = run.Scene.CreateObject("granted", button);
        var failed = run.Scene.CreateObject("failed", button);
        // Both start hidden, so an active one at the end can only come from the answer to this
        // request.
        granted.SetActive(false);
        failed.SetActive(false);
        var manager = beside.AddComponent<reward_manager>();
        manager.reward_obj = granted;
        manager.gagal_obj = failed;
        // Guards the set-up: if a search by name already gave the new manager, the test would pass
        // without proving that the nearer one is preferred.
        Assert.NotSame(beside, run.Scene.Find("reward_manager"));

        run.Click("rewarded");
        run.Seconds(16);

        Assert.True(granted.ActiveSelf);
        Assert.False(run.Scene.FindByPath("/Canvas/reward")!.ActiveSelf);
        Assert.Empty(run.Errors());
    }
}
