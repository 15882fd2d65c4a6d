using Klono.Game.Tests.Scenes;

namespace Klono.Game.Tests.Boss;

/// <summary>The way into mission 4 from the menu, and the prologue and back.</summary>
public class MissionFourMenuTests
{
    [Theory]
    [InlineData(0, "menu")]
    [InlineData(2, "menu")]   // only exactly 1 lifts a padlock
    [InlineData(1, "misi 4")]
    public void The_mission_4_card_opens_its_hub_once_the_last_level_of_mission_3_is_completed(int flag, string scene)
    {
        using var run = new MenuRun(("misi 3.4", flag)).Start("menu");

        run.Click("mission 4");

        Assert.Equal(scene, run.SceneName);
        Assert.Empty(run.Errors());
    }

    [Fact]
    public void The_story_is_read_panel_by_panel_and_leads_back_to_the_menu()
    {
        using var run = new MenuRun().Start("menu");
        run.Click("story button");
        Assert.Equal("story", run.SceneName);

        for (int panel = 1; panel <= 5; panel++)
        {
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
}
