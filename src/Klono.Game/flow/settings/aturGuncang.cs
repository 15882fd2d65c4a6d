using Klono.Platform;

namespace Klono.Game;

/// <summary>The screen-shake switch of the settings screen: a click turns the shake of heavy hits on or off.</summary>
public class aturGuncang : SettingsView
{
    public TextWidget? teks;

    protected override void OnPointerClick()
    {
        var settings = Engine.Settings;
        settings.Current.ScreenShake = !settings.Current.ScreenShake;
        settings.MarkChanged();
    }

    protected override void Show(SettingsStore settings)
    {
        if (teks is not null) teks.Text = settings.Current.ScreenShake ? "Nyala" : "Mati";
    }
}
