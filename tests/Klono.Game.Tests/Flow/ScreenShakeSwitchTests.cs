/*
 * Checks that clicking aturGuncang's button turns the ScreenShake setting off and on again, with
 * the label following.
 */
using Klono.Platform;

namespace Klono.Game.Tests.Flow;

public class ScreenShakeSwitchTests
{
    [Fact]
    public void A_click_flips_the_setting_keeps_it_and_the_label_follows()
    {
        var s = new FlowScene();
        var button = s.Add("shake button");
        var label = s.Add("label", button).AddComponent<TextWidget>();
        button.AddComponent<aturGuncang>().teks = label;
        s.Frame();
        Assert.True(s.Engine.Settings.Current.ScreenShake);
        Assert.Equal("Nyala", label.Text);

        // Only a rise is checked later, so a click may raise the version by more than one.
        int version = s.Engine.Settings.Version;
        s.Press(button, PointerTargetKind.Widget);
        s.Release(button, PointerTargetKind.Widget);
        Assert.False(s.Engine.Settings.Current.ScreenShake);
        Assert.True(s.Engine.Settings.Version > version, "the change was not marked for saving");
        // The label is read after a further frame, so it may lag one frame behind the setting.
        s.Frame();
        Assert.Equal("Mati", label.Text);

        s.Press(button, PointerTargetKind.Widget);
        s.Release(button, PointerTargetKind.Widget);
        s.Frame();
        Assert.True(s.Engine.Settings.Current.ScreenShake);
        Assert.Equal("Nyala", label.Text);
    }
}
