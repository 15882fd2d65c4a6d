/*
 * Checks the hub scene "misi 1" by writing int preferences before it starts and then clicking its
 * widgets. Each MenuRun made here has a fresh data folder, so no test sees progress or coins left
 * by another. The collection attribute keeps these tests from running in parallel with others of
 * the same collection.
 */
namespace Klono.Game.Tests.Scenes;

/// <summary>The hub "misi 1": its level buttons, padlocks, replay question and the bought level.</summary>
[Collection(Events.HeroCheckpointCollection.Name)]
public class MissionHubTests
{
    /// <summary>
    /// Level N depends on the flag "misi 1.(N-1)": with only "misi 1.1" set to 1, level 2 opens
    /// while level 3 stays locked.
    /// </summary>
    [Theory]
    [InlineData(2, "misi 1.1", 0, true)]
    [InlineData(2, "misi 1.1", 1, false)]
    [InlineData(2, "misi 1.1", 2, true)]      // only exactly 1 lifts a padlock
    [InlineData(3, "misi 1.1", 1, true)]      // the level before is the one that counts
    [InlineData(3, "misi 1.2", 1, false)]
    [InlineData(4, "misi 1.3", 1, false)]
    [InlineData(4, "misi 1.4", 1, true)]
    public void A_level_opens_only_once_the_level_before_it_is_completed(int level, string flag, int value, bool locked)
    {
        using var run = new MenuRun((flag, value)).Start("misi 1");

        run.Click($"level {level}");

        Assert.Equal(locked, run.IsShown($"/Canvas/lock {level}"));
        // Opened also accepts a logged request for a scene that does not exist, so an unlocked
        // level passes with or without its content; Errors leaves out that same line.
        Assert.Equal(!locked, run.Opened($"misi 1.{level}"));
        if (locked) Assert.Equal("misi 1", run.SceneName);
        Assert.Empty(run.Errors());
    }

    [Fact]
    public void A_completed_level_asks_before_it_is_played_again()
    {
        using var run = new MenuRun(("misi 1.1", 1)).Start("misi 1");
        Assert.True(run.IsShown("/Canvas/level 1/done"));
        Assert.False(run.IsShown("/Canvas/level 1/not done"));
        Assert.True(run.IsShown("/Canvas/level 2/not done"));

        run.Click("level 1");
        Assert.True(run.IsShown("/Canvas/replay 1"));
        run.Click("no button");
        Assert.False(run.IsShown("/Canvas/replay 1"));
        Assert.Equal("misi 1", run.SceneName);

        // The first answer closed the question without leaving the hub, so the level is clicked
        // again to reach "yes button".
        run.Click("level 1");
        run.Click("yes button");
        Assert.Equal("misi 1.1", run.SceneName);
    }

    /// <summary>
    /// The price is 50: 50 coins leave 0, while 49 are refused and stay 49.
    /// </summary>
    [Theory]
    [InlineData(50, true, 0)]
    [InlineData(49, false, 49)]
    public void Level_four_can_be_bought_for_fifty_coins(int coins, bool bought, int coinsAfter)
    {
        using var run = new MenuRun(("coin", coins)).Start("misi 1");
        Assert.Equal(coins.ToString(), run.Object("count").GetComponent<Platform.TextWidget>()!.Text);

        run.Click("buy level 4");

        Assert.Equal(coinsAfter, run.Prefs.GetInt("coin"));
        // The purchase has a key of its own; the completion flag "misi 1.3" is not set in this
        // test, so only the purchase can open level 4.
        Assert.Equal(bought ? 1 : 0, run.Prefs.GetInt("buka misi 1.4"));
        Assert.Equal(!bought, run.IsShown("/Canvas/lock 4"));
        Assert.Equal(bought, run.IsShown("/Canvas/level 4/bought"));
        Assert.Equal(!bought, run.IsShown("/Canvas/koin kurang"));
        Assert.Equal(coinsAfter.ToString(), run.Object("count").GetComponent<Platform.TextWidget>()!.Text);
        // Closes the notice of missing coins, which could otherwise take the click meant for level
        // 4.
        if (!bought) run.Click("ok button");

        run.Click("level 4");

        Assert.Equal(bought, run.Opened("misi 1.4"));
        Assert.Empty(run.Errors());
    }

    [Fact]
    public void A_bought_level_stays_open_on_later_visits()
    {
        using var run = new MenuRun(("buka misi 1.4", 1)).Start("misi 1");

        Assert.False(run.IsShown("/Canvas/lock 4"));
        Assert.True(run.IsShown("/Canvas/level 4/bought"));
        // The purchase opens level 4 alone; level 3 still waits for "misi 1.2".
        Assert.True(run.IsShown("/Canvas/lock 3"));
    }

    [Fact]
    public void The_home_button_leads_back_to_the_menu()
    {
        using var run = new MenuRun().Start("misi 1");

        run.Click("menu button");

        Assert.Equal("menu", run.SceneName);
    }
}
