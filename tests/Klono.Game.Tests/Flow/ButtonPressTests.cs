/*
 * Checks that kliktombol squashes a button on press and restores it on release, with a click
 * sound. Button builds a scene holding one button and runs a frame, so the component is set up
 * before any input arrives. One test sends presses through the pointer input for both target
 * kinds; the other calls gepeng and normal directly to stack two squashes.
 */
using System.Numerics;
using Klono.Platform;

namespace Klono.Game.Tests.Flow;

public class ButtonPressTests
{
    /// <summary>
    /// X is multiplied by 1.2 and Y divided by it; with nogepeng both axes are divided.
    /// </summary>
    private const float Fifth = 1f / 1.2f; // 0.8333333

    private static (FlowScene, SceneObject, AudioClip) Button(bool nogepeng, bool unscale, Vector3 scale)
    {
        var s = new FlowScene();
        var button = s.Add("button");
        button.Transform.LocalScale = scale;
        var click = new AudioClip("klik", 8000, new float[80]);
        var k = button.AddComponent<kliktombol>();
        (k.nogepeng, k.unscale, k.suaratombol) = (nogepeng, unscale, click);
        // The release returns to the scale seen in the first frame, so LocalScale has to be set
        // before this.
        s.Frame();
        return (s, button, click);
    }

    [Theory]
    [InlineData(false, false, PointerTargetKind.Widget, 1.2f, Fifth)]
    [InlineData(false, false, PointerTargetKind.Collider, 1.2f, Fifth)]
    [InlineData(true, false, PointerTargetKind.Widget, Fifth, Fifth)]
    [InlineData(false, true, PointerTargetKind.Widget, 1f, 1f)]      // unscale: widget presses leave it alone
    [InlineData(false, true, PointerTargetKind.Collider, 1.2f, Fifth)]
    public void PressSquashesAndReleaseRestores(bool nogepeng, bool unscale, PointerTargetKind kind, float pressedX, float pressedY)
    {
        var (s, button, click) = Button(nogepeng, unscale, Vector3.One);

        s.Press(button, kind);
        var pressed = button.Transform.LocalScale;
        Assert.Equal(pressedX, pressed.X, 5);
        Assert.Equal(pressedY, pressed.Y, 5);
        // The click sound plays with the squash, from a source of its own.
        var source = Assert.Single(button.GetComponents<AudioSource>());
        Assert.Same(click, source.Clip);
        // An expected X of 1 marks the press that is left alone: the source exists but has played
        // nothing.
        Assert.Equal(pressedX == 1f ? 0 : 1, source.PlayCount);

        s.Release(button, kind);
        Assert.Equal(Vector3.One, button.Transform.LocalScale);
    }

    [Fact]
    public void SecondPressSquashesFurtherAndReleaseReturnsToTheFirstFrameScale()
    {
        var (s, button, _) = Button(nogepeng: false, unscale: false, new Vector3(2, 3, 5));
        var k = button.GetComponent<kliktombol>()!;

        k.gepeng();
        k.gepeng();
        var squashed = button.Transform.LocalScale;
        Assert.Equal(2 * 1.2f * 1.2f, squashed.X, 4);
        Assert.Equal(3 / 1.2f / 1.2f, squashed.Y, 4);

        k.normal();
        // Z began at 5 and is expected as 1: the release brings back the first frame's X and Y
        // only.
        Assert.Equal(new Vector3(2, 3, 1), button.Transform.LocalScale);
    }
}
