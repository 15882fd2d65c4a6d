/*
 * Checks which missions and levels the menu and the hubs let a player into, given the preferences
 * saved before the scene starts. Each test seeds completion flags, and coins where needed, through
 * the MenuRun constructor, clicks buttons by name and then reads the scene name, the locks and the
 * preferences. A level's scene name doubles as the key of its completion flag, so "misi 2.4" set
 * to 1 opens mission 3.
 */
namespace Klono.Game.Tests.Scenes;

/// <summary>Missions 2 to 4 on the menu, and missions 2 and 3 on their hubs "misi 2" and "misi 3".</summary>
[Collection(Events.HeroCheckpointCollection.Name)]
public class LaterMissionMenuTests
{
    [Theory]
    [InlineData(2, "misi 1.4", 0, false)]
    [InlineData(2, "misi 1.4", 1, true)]
    [InlineData(2, "misi 1.4", 2, false)]     // only exactly 1 lifts a padlock
    [InlineData(3, "misi 2.4", 1, true)]
    [InlineData(3, "misi 1.4", 1, false)]     // mission 3 waits for mission 2's last level
    [InlineData(4, "misi 3.4", 0, false)]
    [InlineData(4, "misi 3.4", 2, false)]
    [InlineData(4, "misi 3.4", 1, true)]
    public void A_mission_card_opens_its_hub_only_once_the_mission_before_it_is_completed(int mission, string flag, int value, bool opens)
    {
        using var run = new MenuRun((flag, value)).Start("menu");

        // The lock must agree with the click below: a card that looks open but does not lead on,
        // or the reverse, fails.
        Assert.Equal(!opens, run.IsShown($"/Canvas/mission {mission}/lock"));
        if (!opens)
        {
            var caption = run.Scene.FindByPath($"/Canvas/mission {mission}/lock/caption")!.GetComponent<Platform.TextWidget>()!;
            // The caption names the mission just before this one, so mission 3 reads "Tamatkan
            // Misi 2 dulu".
            Assert.Equal($"Tamatkan Misi {mission - 1} dulu", caption.Text);
        }
        // Clicked in both cases; a locked card must leave the player on the menu without logging
        // an error.
        run.Click($"mission {mission}");

        Assert.Equal(opens ? $"misi {mission}" : "menu", run.SceneName);
        Assert.Empty(run.Errors());
    }

    [Fact]
    public void Mission_four_stays_locked_after_missions_2_and_3()
    {
        // Mission 3's last level has no flag here, so mission 4 is the one card still waiting.
        using var run = new MenuRun(("misi 1.4", 1), ("misi 2.4", 1)).Start("menu");

        Assert.False(run.IsShown("/Canvas/mission 2/lock"));
        Assert.False(run.IsShown("/Canvas/mission 3/lock"));
        Assert.True(run.IsShown("/Canvas/mission 4/lock"));
    }

    [Theory]
    [InlineData(2, 100)]
    [InlineData(3, 150)]
    public void A_hub_opens_its_levels_in_turn_and_sells_the_last_one(int mission, int price)
    {
        // Level 1 is completed, which opens level 2 and nothing beyond it. The coins equal the
        // price exactly, so the purchase must be allowed at the limit and leave 0.
        using var run = new MenuRun(($"misi {mission}.1", 1), ("coin", price)).Start($"misi {mission}");
        string hub = $"misi {mission}";

        Assert.False(run.IsShown("/Canvas/lock 2"));
        Assert.True(run.IsShown("/Canvas/lock 3"));
        // A click on a locked level must not leave the hub.
        run.Click("level 3");
        Assert.Equal(hub, run.SceneName);

        run.Click("buy level 4");
        Assert.Equal(0, run.Prefs.GetInt("coin"));
        // The purchase is saved under its own "buka" key, apart from the completion flag, so level
        // 4 opens although levels 2 and 3 were not completed.
        Assert.Equal(1, run.Prefs.GetInt($"buka misi {mission}.4"));
        Assert.False(run.IsShown("/Canvas/lock 4"));

        run.Click("level 4");
        Assert.Equal($"misi {mission}.4", run.SceneName);
        Assert.Empty(run.Errors());
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    public void A_completed_level_of_a_hub_asks_before_it_is_played_again(int mission)
    {
        using var run = new MenuRun(($"misi {mission}.1", 1), ($"misi {mission}.2", 1)).Start($"misi {mission}");

        run.Click("level 2");
        Assert.True(run.IsShown("/Canvas/replay 2"));
        // The question alone must not change scene; the level loads after "yes button".
        Assert.Equal($"misi {mission}", run.SceneName);

        run.Click("yes button");
        Assert.Equal($"misi {mission}.2", run.SceneName);
        Assert.Empty(run.Errors());
    }

    [Fact]
    public void After_mission_1_a_player_walks_from_the_title_into_mission_2_to_its_own_music_and_back()
    {
        // With "informasi_awal" already 1 the welcome panel stays away; otherwise it would take
        // the click on the start button.
        using var run = new MenuRun(("misi 1.4", 1), ("informasi_awal", 1)).Start("main");
        // The component is kept across the scene changes, so the later checks are on this very
        // player and not on a new one with the same name.
        var menuMusic = run.Object("bgm").GetComponent<Platform.AudioSource>()!;

        run.Click("start button");
        run.Click("mission 2");
        Assert.Equal("misi 2", run.SceneName);
        Assert.True(menuMusic.IsPlaying);
        run.Click("level 1");

        Assert.Equal("misi 2.1", run.SceneName);
        // The level plays a separate source, and the menu's must fall silent rather than sound
        // beneath it.
        Assert.True(run.Object("mission music").GetComponent<Platform.AudioSource>()!.IsPlaying);
        Assert.False(menuMusic.IsPlaying);

        run.Click("pause button");
        run.Click("menu button");
        // Leaving a mission 2 level leads to that mission's hub, not to the main menu, and the
        // menu music takes up again.
        Assert.Equal("misi 2", run.SceneName);
        Assert.True(menuMusic.IsPlaying);
        Assert.Empty(run.Errors());
    }
}
