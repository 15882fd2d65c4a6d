using Klono.Platform;

namespace Klono.Game;

/// <summary>
/// A volume of the settings screen, `jenis` "musik" or "efek": a click moves it by `langkah`
/// (a minus or plus button); `isi` fills as far as the volume and `teks` reads it in percent.
/// The music volume scales on top of the music switch, which keeps its own rules.
/// </summary>
public class aturVolume : SettingsView
{
    public const float Step = 0.1f;

    public string jenis = "musik";
    public float langkah;
    public ImageWidget? isi;
    public TextWidget? teks;

    protected override void OnPointerClick()
    {
        if (langkah == 0f) return;
        var settings = Engine.Settings;
        // Whole steps, so ten presses always reach the end exactly.
        float now = MathF.Round(Math.Clamp(Get(settings.Current) + langkah, 0f, 1f) * 100f) / 100f;
        Set(settings.Current, now);
        settings.MarkChanged();
    }

    protected override void Show(SettingsStore settings)
    {
        float v = Get(settings.Current);
        if (isi is not null) isi.FillAmount = v;
        if (teks is not null) teks.Text = $"{MathF.Round(v * 100f):0}%";
    }

    private bool IsMusic => jenis != "efek";

    private float Get(PlayerSettings s) => IsMusic ? s.MusicVolume : s.EffectsVolume;

    private void Set(PlayerSettings s, float v)
    {
        if (IsMusic) s.MusicVolume = v;
        else s.EffectsVolume = v;
    }
}
