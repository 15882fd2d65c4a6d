using Klono.Platform;

namespace Klono.Game;

/// <summary>
/// An on/off assist of the settings screen, `jenis` "tanpa luka" (hits cost no health),
/// "teks besar" (larger interface text) or "garis tegas" (outlined hero and enemies): a click
/// switches it and `teks` says "Nyala" or "Mati". None of them touches the saved progress.
/// </summary>
public class aturBantuan : SettingSwitch
{
    public string jenis = "tanpa luka";

    protected override void NoSetting() =>
        Log.Error($"aturBantuan on '{Object.Name}': no assist '{jenis}' (tanpa luka, teks besar, garis tegas)");

    protected override bool? IsOn(PlayerSettings s) => jenis switch
    {
        "tanpa luka" => s.NoDamage,
        "teks besar" => s.BigText,
        "garis tegas" => s.Outlines,
        _ => null,
    };

    protected override void SwitchTo(PlayerSettings s, bool value)
    {
        switch (jenis)
        {
            case "tanpa luka": s.NoDamage = value; break;
            case "teks besar": s.BigText = value; break;
            case "garis tegas": s.Outlines = value; break;
        }
    }
}
