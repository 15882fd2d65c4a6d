using Klono.Platform;

namespace Klono.Game;

/// <summary>
/// An on/off setting of the settings screen: a click switches it and `teks` says which way it
/// stands. A switch that has no setting to show (<see cref="IsOn"/> gives null) does nothing.
/// </summary>
public abstract class SettingSwitch : SettingsView
{
    public TextWidget? teks;

    /// <summary>The words for on and for off.</summary>
    protected virtual string OnText => "Nyala";
    protected virtual string OffText => "Mati";

    /// <summary>The setting now, or null when this switch has none.</summary>
    protected abstract bool? IsOn(PlayerSettings s);

    protected abstract void SwitchTo(PlayerSettings s, bool value);

    /// <summary>A click on a switch without a setting: by default nothing happens.</summary>
    protected virtual void NoSetting() { }

    protected override void OnPointerClick()
    {
        var settings = Engine.Settings;
        if (IsOn(settings.Current) is not { } on)
        {
            NoSetting();
            return;
        }
        SwitchTo(settings.Current, !on);
        settings.MarkChanged();
    }

    protected override void Show(SettingsStore settings)
    {
        if (teks is not null && IsOn(settings.Current) is { } on) teks.Text = on ? OnText : OffText;
    }
}
