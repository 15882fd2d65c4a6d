using Klono.Platform;

namespace Klono.Game;

/// <summary>The music toggle: `set_volume` switches the stored setting; the image shows it in `nyala` or `mati`.</summary>
[NeedsComponent(typeof(ImageWidget))]
public class sound_setting : Behaviour
{
    public Color nyala = Color.White;
    public Color mati = Color.White;

    /// <summary>On when the setting is exactly 0, off for any other value.</summary>
    public void set_volume() =>
        Prefs.SetFloat(PrefKeys.BgmVolume, Prefs.GetFloat(PrefKeys.BgmVolume) == 0f ? sound_volume.MusicOn : sound_volume.MusicOff);

    protected override void OnFrame()
    {
        // Follows the store every frame, so a change made elsewhere shows too.
        var image = Need.Component<ImageWidget>(Object);
        image.Color = Prefs.GetFloat(PrefKeys.BgmVolume) != 0f ? nyala : mati;
    }
}
