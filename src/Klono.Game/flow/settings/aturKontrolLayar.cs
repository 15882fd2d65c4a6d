/*
 * A click steps the stored mode and marks the settings changed, after which the inherited frame
 * check calls Show to refresh the label, while kontrolLayar reads the same mode each frame.
 */
using Klono.Platform;

namespace Klono.Game;

/// <summary>The on-screen buttons' setting: a click goes automatic, shown, hidden and round again.</summary>
public class aturKontrolLayar : SettingsView
{
    public TextWidget? teks;

    protected override void OnPointerClick()
    {
        var settings = Engine.Settings;
        // From Hidden, or a value outside the three, the default arm returns to Auto.
        settings.Current.OnScreenControls = settings.Current.OnScreenControls switch
        {
            OnScreenControlsMode.Auto => OnScreenControlsMode.Shown,
            OnScreenControlsMode.Shown => OnScreenControlsMode.Hidden,
            _ => OnScreenControlsMode.Auto,
        };
        settings.MarkChanged();
    }

    protected override void Show(SettingsStore settings)
    {
        // Without a label, clicks still change the setting.
        if (teks is null) return;
        teks.Text = settings.Current.OnScreenControls switch
        {
            OnScreenControlsMode.Shown => "Tampil",
            OnScreenControlsMode.Hidden => "Sembunyi",
            _ => "Otomatis",
        };
    }
}
