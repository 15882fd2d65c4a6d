using Klono.Platform;

namespace Klono.Game;

/// <summary>The first-run information panel: shown on the very first run of the game only.</summary>
public class informasi_awal : Behaviour
{
    protected override void OnFirstFrame()
    {
        if (Prefs.GetInt(PrefKeys.InformasiAwal) == 1) Object.SetActive(false);
        Prefs.SetInt(PrefKeys.InformasiAwal, 1);
    }
}
