/*
 * Drives the menu and story scenes through a MenuRun, which clicks buttons by name or path and
 * advances time, and checks what the player would see and hear. One test turns all five story
 * panels and lands in the menu, one leaves by the skip button, and one follows a single music
 * source across the scene changes. Each test starts and disposes its own run, so none relies on
 * another's state.
 */
using Klono.Game.Tests.Scenes;

namespace Klono.Game.Tests.Boss;

/// <summary>The prologue from the menu and back (the mission-4 card is with the other mission cards).</summary>
public class MissionFourMenuTests
{
    [Fact]
    public void The_story_is_read_panel_by_panel_and_leads_back_to_the_menu()
    {
        using var run = new MenuRun().Start("menu");
        run.Click("story button");
        Assert.Equal("story", run.SceneName);

        for (int panel = 1; panel <= 5; panel++)
        {
            // The next button must still be missing when a panel opens; this check has to come
            // before the wait, which gives the caption time to finish.
            Assert.True(run.IsShown($"/Canvas/panel {panel}"));
            Assert.False(run.IsShown($"/Canvas/panel {panel}/next button"));
            // Every caption is typed out before the panel can be turned.
            run.Seconds(6);
            Assert.True(run.IsShown($"/Canvas/panel {panel}/next button"));
            Assert.Equal(
                run.Scene.FindByPath($"/Canvas/panel {panel}/caption box/caption")!.GetComponent<TypeWriterEffect>()!.fullText,
                run.Scene.FindByPath($"/Canvas/panel {panel}/caption box/caption")!.GetComponent<Klono.Platform.TextWidget>()!.Text);
            run.Click($"/Canvas/panel {panel}/next button");
        }
        Assert.Equal("menu", run.SceneName);
        Assert.Empty(run.Errors());
    }

    [Fact]
    public void The_story_can_be_skipped()
    {
        using var run = new MenuRun().Start("story");
        run.Click("skip button");
        Assert.Equal("menu", run.SceneName);
    }

    [Fact]
    public void The_story_has_its_own_tune_on_the_one_music_player_and_the_menu_gets_its_own_back()
    {
        using var run = new MenuRun(("informasi_awal", 1)).Start("main");
        var music = run.Object("bgm").GetComponent<Klono.Platform.AudioSource>()!;
        run.Click("start button");
        // The clip is kept while the title tune plays, because the later checks compare clip
        // instances: a different one in the story, this very one after the return to the menu.
        var titleTune = music.Clip;
        Assert.True(music.IsPlaying);

        run.Click("story button");
        run.Frames(2);
        Assert.Equal("story", run.SceneName);
        Assert.True(music.IsPlaying);
        Assert.NotSame(titleTune, music.Clip);
        Assert.Equal("music/story.yaml", music.Clip!.Name);
        // Nothing else plays music over it.
        Assert.DoesNotContain(run.Scene.FindAll<Klono.Platform.AudioSource>(),
            s => s != music && s.IsPlaying && s.Clip?.Name.StartsWith("music/", StringComparison.Ordinal) == true);

        run.Click("skip button");
        Assert.Equal("menu", run.SceneName);
        Assert.Same(titleTune, music.Clip);
        Assert.True(music.IsPlaying);
        Assert.Empty(run.Errors());
    }
}
