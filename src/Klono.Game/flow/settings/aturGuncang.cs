using Klono.Platform;

namespace Klono.Game;

/// <summary>The screen-shake switch of the settings screen: a click turns the shake of heavy hits on or off.</summary>
public class aturGuncang : SettingSwitch
{
    protected override bool? IsOn(PlayerSettings s) => s.ScreenShake;
    protected override void SwitchTo(PlayerSettings s, bool value) => s.ScreenShake = value;
}
