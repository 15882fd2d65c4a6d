/*
 * Follows the menu scenes from "loading" to the first level in two ways. The first test hands a
 * timed click script to Simulation.Run and reads the outcome from probes and the log, while the
 * others drive a MenuRun step by step and look at the live scene between clicks. Both start from a
 * temporary data folder, so the welcome panel counts as unseen until "ok button" is clicked. That
 * saved state decides whether a click on "start button" gets through, so tests that begin at
 * "main" must close the panel first.
 */
using Klono.Platform;

namespace Klono.Game.Tests.Scenes;

/// <summary>The way from the splash to a level, through the title screen, the menu and the mission 1 hub.</summary>
[Collection(Events.HeroCheckpointCollection.Name)]
public class MenuFlowTests
{
    [Fact]
    public void A_player_clicks_from_the_splash_to_the_first_level_with_the_music_on()
    {
        var data = Directory.CreateTempSubdirectory("klono-menu-");
        try
        {
            // Switched off on an earlier run: every start turns it on again.
            PreferenceStore.Open(data.FullName, new EngineLog()).SetFloat("bgm_volume", 0f);
            // The first click waits until frame 200 so that the splash has given way to the title
            // screen, and the gaps of 10 to 20 frames let each click's scene load before the next
            // click looks for its button.
            var input = InputScript.Parse("""
                200 click ok button
                210 click start button
                230 click mission 1
                250 click level 1
                """, "menu flow");

            // The run of 270 frames leaves 20 after the last click for the level to open and set
            // its music volume.
            var result = Simulation.Run(MenuRun.Content, data.FullName, "loading", 270, input,
                ["scene", "pref:float:bgm_volume", "pref:int:informasi_awal", "/bgm:AudioSource.IsPlaying", "/bgm:AudioSource.Volume"], TestCatalog.Components);

            var probes = result.Probes.ToDictionary(p => p.Key, p => p.Value);
            Assert.Equal("misi 1.1", probes["scene"]);
            Assert.Equal(1f, probes["pref:float:bgm_volume"]);
            Assert.Equal(1, probes["pref:int:informasi_awal"]);
            Assert.Equal(true, probes["/bgm:AudioSource.IsPlaying"]);
            Assert.Equal(0.5f, probes["/bgm:AudioSource.Volume"]); // half inside a level
            // A log line beginning "scene 'menu'" splits at the quotes into "menu", so this proves
            // the whole route and its order, not just where it ended.
            Assert.Equal(["loading", "main", "menu", "misi 1", "misi 1.1"],
                result.Log.Where(l => l.StartsWith("scene '", StringComparison.Ordinal)).Select(l => l.Split('\'')[1]));
            Assert.DoesNotContain(result.Log, l => l.StartsWith("error: ", StringComparison.Ordinal));
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }

    [Fact]
    public void The_splash_stays_a_couple_of_seconds_then_opens_the_title_screen_by_itself()
    {
        using var run = new MenuRun().Start("loading");

        // The two waits bracket the change: still on the splash after 1.5 seconds, past it after
        // 3.
        run.Seconds(1.5);
        Assert.Equal("loading", run.SceneName);
        Assert.Equal(1f, run.Prefs.GetFloat("bgm_volume"));

        run.Seconds(1.5);
        Assert.Equal("main", run.SceneName);
        Assert.Empty(run.Errors());
    }

    [Fact]
    public void The_music_object_is_made_once_and_plays_on_through_every_menu()
    {
        using var run = new MenuRun().Start("loading");
        run.Seconds(3);
        // Held as a reference so that the loop can tell the same object carried across scenes from
        // a new one with the same name.
        var music = run.Object("bgm");

        // Pairs a button with the scene expected after it; "ok button" only closes the welcome
        // panel, so "main" stays.
        foreach (var (button, scene) in new[] { ("ok button", "main"), ("start button", "menu"), ("back button", "main"), ("start button", "menu"), ("mission 1", "misi 1"), ("menu button", "menu") })
        {
            run.Click(button);
            Assert.Equal(scene, run.SceneName);
            Assert.Same(music, run.Object("bgm"));
            Assert.Single(run.Scene.AllObjects(), o => o.Name == "bgm");
            Assert.True(music.GetComponent<AudioSource>()!.IsPlaying, $"the music stopped in '{scene}'");
            Assert.Equal(1f, music.GetComponent<AudioSource>()!.Volume);
        }
        Assert.Single(run.Scene.FindAll<appConfig>());
        Assert.Empty(run.Errors());
    }

    [Fact]
    public void The_welcome_panel_shows_on_the_first_start_only()
    {
        using var first = new MenuRun().Start("main");
        Assert.True(first.IsShown("/Canvas/informasi awal"));
        first.Click("ok button");
        Assert.False(first.IsShown("/Canvas/informasi awal"));

        // Restart shares the first run's folder without owning it. The second run is disposed
        // first, so the folder is deleted only after both are done.
        using var second = first.Restart().Start("main");
        Assert.False(second.IsShown("/Canvas/informasi awal"));
        Assert.Equal(1, second.Prefs.GetInt("informasi_awal"));
    }

    [Fact]
    public void Until_the_welcome_panel_is_closed_it_takes_the_clicks_meant_for_the_start_button()
    {
        using var run = new MenuRun().Start("main");

        // Click aims at the middle of the button but presses whatever is on top there, which is
        // the panel.
        run.Click("start button");
        Assert.Equal("main", run.SceneName);

        run.Click("ok button");
        run.Click("start button");
        Assert.Equal("menu", run.SceneName);
    }

    [Theory]
    [InlineData("mission 1", "misi 1")]
    [InlineData("mission 2", "menu")]
    [InlineData("mission 3", "menu")]
    [InlineData("mission 4", "menu")]
    public void Only_the_first_mission_opens_from_the_menu(string card, string scene)
    {
        using var run = new MenuRun().Start("menu");

        run.Click(card);

        Assert.Equal(scene, run.SceneName);
        Assert.Empty(run.Errors());
    }
}
