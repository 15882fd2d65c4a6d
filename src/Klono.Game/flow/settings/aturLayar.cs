using Klono.Platform;

namespace Klono.Game;

/// <summary>The fullscreen switch of the settings screen; `teks` says what the screen is now.</summary>
public class aturLayar : SettingsView
{
    public TextWidget? teks;

    protected override void OnPointerClick()
    {
        var settings = Engine.Settings;
        settings.Current.Fullscreen = !settings.Current.Fullscreen;
        settings.MarkChanged();
    }

    protected override void Show(SettingsStore settings)
    {
        if (teks is not null) teks.Text = settings.Current.Fullscreen ? "Layar penuh" : "Jendela";
    }
}
