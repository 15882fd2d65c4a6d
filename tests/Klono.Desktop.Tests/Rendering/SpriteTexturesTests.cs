/*
 * Checks how a requested drawing scale is turned into a texture step, where two steps double the
 * scale.
 */
using Klono.Desktop.Rendering;

namespace Klono.Desktop.Tests.Rendering;

public class SpriteTexturesTests
{
    [Theory]
    [InlineData(1f, 0)]
    [InlineData(1.2f, 1)]
    [InlineData(1.414f, 1)]
    [InlineData(1.5f, 2)]
    [InlineData(2f, 2)]
    [InlineData(0.8f, 0)]
    [InlineData(0.5f, -2)]
    public void A_size_is_rounded_up_to_the_next_step(float pixelsPerUnit, int step)
    {
        // For example, 1.2 goes up to step 1 (about 1.414), while 0.8 needs step 0 because step -1
        // (about 0.707) would be too small.
        Assert.Equal(step, SpriteTextures.StepFor(pixelsPerUnit));
        Assert.True(SpriteTextures.ScaleOfStep(step) >= pixelsPerUnit * 0.999f, "a step is never smaller than what is asked");
    }

    [Fact]
    public void Small_zoom_changes_keep_the_same_texture()
    {
        // A camera easing from 0.80 to 0.86 pixels per unit stays on one step: no re-rasterising each frame.
        var steps = Enumerable.Range(0, 30).Select(i => SpriteTextures.StepFor(0.80f + i * 0.002f)).Distinct();
        // The 30 values run from 0.80 to 0.858, all between steps -1 and 0.
        Assert.Single(steps);
    }
}
