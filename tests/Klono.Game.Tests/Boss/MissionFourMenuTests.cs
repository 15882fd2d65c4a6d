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
