using Klono.Platform;

namespace Klono.Game;

/// <summary>
/// An on/off assist of the settings screen, `jenis` "tanpa luka" (hits cost no health),
/// "teks besar" (larger interface text) or "garis tegas" (outlined hero and enemies): a click
/// switches it and `teks` says "Nyala" or "Mati". None of them touches the saved progress.
/// </summary>
public class aturBantuan : SettingsView
{
    public string jenis = "tanpa luka";
    public TextWidget? teks;

    protected override void OnPointerClick()
    {
        var settings = Engine.Settings;
        if (Get(settings.Current) is not { } on)
        {
            Log.Error($"aturBantuan on '{Object.Name}': no assist '{jenis}' (tanpa luka, teks besar, garis tegas)");
            return;
        }
        Set(settings.Current, !on);
        settings.MarkChanged();
    }

    protected override void Show(SettingsStore settings)
    {
        if (teks is not null && Get(settings.Current) is { } on) teks.Text = on ? "Nyala" : "Mati";
    }

    private bool? Get(PlayerSettings s) => jenis switch
    {
        "tanpa luka" => s.NoDamage,
        "teks besar" => s.BigText,
        "garis tegas" => s.Outlines,
        _ => null,
    };

    private void Set(PlayerSettings s, bool on)
    {
        switch (jenis)
        {
            case "tanpa luka": s.NoDamage = on; break;
            case "teks besar": s.BigText = on; break;
            case "garis tegas": s.Outlines = on; break;
        }
    }
}
