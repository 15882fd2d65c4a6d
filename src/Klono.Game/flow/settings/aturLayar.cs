using Klono.Platform;

namespace Klono.Game;

/// <summary>The fullscreen switch of the settings screen; `teks` says what the screen is now.</summary>
public class aturLayar : SettingSwitch
{
    protected override string OnText => "Layar penuh";
    protected override string OffText => "Jendela";

    protected override bool? IsOn(PlayerSettings s) => s.Fullscreen;
    protected override void SwitchTo(PlayerSettings s, bool value) => s.Fullscreen = value;
}
