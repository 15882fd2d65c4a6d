using System.Numerics;
using Klono.Game.Tests.Scenes;
using Klono.Platform;

namespace Klono.Game.Tests.Ads;

/// <summary>The game-over panel's checkpoint button: going on from the last flag is the reward of a piece watched to its end.</summary>
[Collection(Events.HeroCheckpointCollection.Name)]
public class GameOverRewardTests
{
    private const string Panel = "/Canvas/gameover panel";

    /// <summary>Klono fallen far from his flag, the game-over panel up.</summary>
    private static player Fallen(MenuRun run)
    {
        var hero = run.Object("Player").GetComponent<player>()!;
        hero.Object.Transform.Position = player.checkpoint + new Vector3(6, 0, 0);
        hero.gameIsOver = true;
        run.Engine.Time.TimeScale = 0;
        run.Scene.FindByPath(Panel)!.SetActive(true);
        run.Frames(1);
        return hero;
    }

    // Put back over the flag (he may settle onto the ground after).
    private static bool AtTheFlag(player hero) => MathF.Abs(hero.Object.Transform.Position.X - player.checkpoint.X) < 0.1f;

    [Theory]
    [InlineData(AdViewer.WatchesToTheEnd, true)]
    [InlineData(AdViewer.ClosesEarly, false)]
    public void TheCheckpointButtonPlaysAPieceAndOnlyOneWatchedToTheEndBringsKlonoBack(AdViewer viewer, bool granted)
    {
        using var run = new MenuRun().Start("loading");
        ((HouseAdNetwork)run.Engine.Ads).Settings.Viewer = viewer;
        Assert.True(run.Engine.LoadSceneNow("misi 1.1"));
        run.Frames(2);
        var hero = Fallen(run);

        run.Click("checkpoint button");
        Assert.True(run.IsShown(Panel)); // nothing yet: the piece is loading
        Assert.Contains("Requesting Rewarded ad.", run.Engine.Log.Lines);
        run.Seconds(16);

        Assert.Equal(!granted, run.IsShown(Panel));
        Assert.Equal(granted ? 1f : 0f, run.Engine.Time.TimeScale);
        Assert.Equal(granted, AtTheFlag(hero));
        if (!granted) Assert.True(run.IsShown(Panel + "/frame/reward video/gagal"));
        Assert.Empty(run.Errors());
    }

    [Fact]
    public void InALevelStartedOnItsOwnTheButtonBringsKlonoBackAtOnce()
    {
        using var run = new MenuRun().Start("misi 1.1");
        var hero = Fallen(run);

        run.Click("checkpoint button");

        Assert.False(run.IsShown(Panel));
        Assert.True(AtTheFlag(hero));
        Assert.DoesNotContain("Requesting Rewarded ad.", run.Engine.Log.Lines);
        Assert.Empty(run.Errors());
    }
}
