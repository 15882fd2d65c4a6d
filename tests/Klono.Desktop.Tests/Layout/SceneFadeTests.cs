using Klono.Desktop.Rendering;
using Klono.Platform;

namespace Klono.Desktop.Tests.Layout;

/// <summary>The cover between scenes is drawing only: the switch itself still happens at the end of the frame.</summary>
public class SceneFadeTests
{
    [Fact]
    public void A_new_scene_opens_under_a_cover_that_clears_and_the_first_scene_has_none()
    {
        using var run = new SceneRun("main", frames: 1);
        var fade = new SceneFade { Duration = 0.4f };
        Assert.Equal(0f, fade.Update(run.Scene, 1 / 60f));

        run.Engine.LoadScene("menu");
        run.Engine.Frame(Simulation.FrameTime);
        // Switched at the end of the very frame that asked, fade or no fade.
        Assert.Equal("menu", run.Engine.SceneName);

        var covers = new List<float> { fade.Update(run.Scene, 1 / 60f) };
        for (int i = 0; i < 30; i++) covers.Add(fade.Update(run.Scene, 1 / 60f));
        Assert.Equal(1f, covers[0]);
        Assert.True(covers.Zip(covers.Skip(1)).All(p => p.Second <= p.First), "the cover only clears");
        Assert.Equal(0f, covers[^1]);
    }
}
