using Klono.Platform;

namespace Klono.Game;

/// <summary>
/// The game-speed assist of the settings screen ("Kecepatan permainan"): a click goes 100 %, 80 %,
/// 60 % and round again; `teks` reads the speed now. The engine's clock follows the setting.
/// </summary>
public class aturKecepatan : SettingsView
{
    public TextWidget? teks;

    protected override void OnPointerClick()
    {
        var settings = Engine.Settings;
        var speeds = PlayerSettings.GameSpeeds;
        // Anything not among the choices goes on to the first.
        int at = -1;
        for (int i = 0; i < speeds.Count; i++)
            if (speeds[i] == settings.Current.GameSpeedPercent) at = i;
        settings.Current.GameSpeedPercent = speeds[(at + 1) % speeds.Count];
        settings.MarkChanged();
    }

    protected override void Show(SettingsStore settings)
    {
        if (teks is not null) teks.Text = $"{settings.Current.GameSpeedPercent}%";
    }
}
