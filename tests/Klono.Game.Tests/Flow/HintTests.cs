/*
 * Checks the hint button's view, its count of two hints and the warning once they are used up.
 * Level wires a hint component to plain HUD objects and runs a frame; Hud keeps those objects
 * together with the check of the open and closed view. The last test starts levels by name through
 * MenuRun instead, because it depends on the camera's travel.
 */
using Klono.Platform;
using Platformer;

namespace Klono.Game.Tests.Flow;

public class HintTests
{
    private sealed record Hud(FlowScene Scene, hint Hint, TextWidget Text, CameraController Camera, SceneObject[] Display,
        SceneObject Close, SceneObject Warning)
    {
        public void Frame() => Scene.Frame();

        /// <summary>
        /// Open and closed are exact opposites: the six display objects hide while the close button
        /// shows and the camera's hint flag is set.
        /// </summary>
        public void AssertView(bool open)
        {
            Assert.All(Display, d => Assert.Equal(!open, d.ActiveSelf));
            Assert.Equal(open, Close.ActiveSelf);
            Assert.Equal(open, Camera.hint);
        }
    }

    private static Hud Level()
    {
        var s = new FlowScene();
        var camera = s.Add("Main Camera").AddComponent<CameraController>();
        // The order matters, as the assignments below pick these objects by index.
        var display = new[] { "Control", "HP", "Coin", "Level", "PauseBtn", "HintBtn" }.Select(n => s.Add(n)).ToArray();
        var close = s.AddHidden("HintBtnClose");
        var warning = s.AddHidden("hintWarning");
        var text = s.Add("hint text").AddComponent<TextWidget>();
        var h = s.Add("hint").AddComponent<hint>();
        (h.Control, h.HP, h.Coin, h.Level, h.PauseBtn, h.HintBtn) = (display[0], display[1], display[2], display[3], display[4], display[5]);
        (h.HintBtnClose, h.hintWarning, h.hintText, h.camera) = (close, warning, text, camera);
        s.Frame();
        return new Hud(s, h, text, camera, display, close, warning);
    }

    [Fact]
    public void OpeningAHintDoesNotUseItUpClosingDoes()
    {
        var hud = Level();
        hud.Frame();
        Assert.Equal("2", hud.Text.Text);

        // The argument tells the two uses apart: false asks to open the hint, true closes it and
        // takes one from the count.
        hud.Hint.hintTrigger(false);
        hud.Frame();
        hud.AssertView(open: true);
        Assert.Equal("2", hud.Text.Text);

        hud.Hint.hintTrigger(true);
        hud.Frame();
        hud.AssertView(open: false);
        Assert.Equal("1", hud.Text.Text);
        Assert.False(hud.Warning.ActiveSelf);
    }

    [Fact]
    public void AfterTwoHintsThePressOnlyShowsTheWarning()
    {
        var hud = Level();
        // No frame runs between the calls, so the count must fall in the calls themselves: 2, 1,
        // 0.
        for (int i = 0; i < 2; i++)
        {
            hud.Hint.hintTrigger(false);
            hud.Hint.hintTrigger(true);
        }
        hud.Frame();
        Assert.Equal("0", hud.Text.Text);
        Assert.False(hud.Warning.ActiveSelf);
        var cameraAt = hud.Camera.Transform.Position;

        hud.Hint.hintTrigger(false);
        hud.Frame();

        Assert.True(hud.Warning.ActiveSelf);
        hud.AssertView(open: false);
        // A refused hint must not move the camera either, so its position is compared with the one
        // taken before the press.
        Assert.Equal(cameraAt, hud.Camera.Transform.Position);
        Assert.Equal("0", hud.Text.Text);
    }

    [Theory]
    [InlineData("misi 1.1")]   // a box
    [InlineData("misi 3.1")]   // a walking tiger, reached later
    public void The_hint_views_marks_show_only_once_the_camera_has_arrived(string level)
    {
        using var run = new Scenes.MenuRun().Start(level);
        run.Frames(2);
        var marks = run.Scene.FindByPath("/Canvas/hint/hint view/frame/focus")!.GetComponent<ImageWidget>()!;

        run.Click("hint button");
        run.Frames(2);
        // Two frames after the click the camera is still on its way, so marks shown now would lie
        // over the wrong place.
        Assert.False(marks.Enabled);

        run.Seconds(8);
        Assert.True(marks.Enabled);
        Assert.Empty(run.Errors());
    }
}
