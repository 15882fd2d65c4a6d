using Klono.Platform;

namespace Klono.Game;

/// <summary>
/// A locked entry bought with coins: `price` coins once, recorded under the key `misi`. Too few
/// coins only shows `notif`.
/// </summary>
public class bukalevel : Behaviour
{
    [Required]
    public ParticleEffect? particle;
    [Required]
    public SceneObject? lockText;
    [Required]
    public SceneObject? descText;
    [Required]
    public SceneObject? notif;
    public int price;
    public string misi = "";

    protected override void OnFirstFrame()
    {
        if (Prefs.GetInt(misi) == 1) ShowUnlocked();
    }

    protected override void OnPointerUp()
    {
        // A bought entry's image no longer takes touches; a press that still arrives (a scripted
        // click) must not take the price a second time.
        if (GetComponent<ImageWidget>() is { Enabled: false }) return;

        if (Prefs.GetInt(PrefKeys.Coin) < price)
        {
            Need.Set(notif, nameof(notif)).SetActive(true);
            return;
        }
        Prefs.SetInt(PrefKeys.Coin, Prefs.GetInt(PrefKeys.Coin) - price);
        ShowUnlocked();
        var effect = Need.Set(particle, nameof(particle));
        effect.Object.SetActive(true);
        effect.Play();
        Prefs.SetInt(misi, 1);
    }

    private void ShowUnlocked()
    {
        Need.Set(lockText, nameof(lockText)).SetActive(false);
        Need.Set(descText, nameof(descText)).SetActive(true);
        if (GetComponent<ButtonWidget>() is { } button) button.Enabled = false;
        if (GetComponent<ImageWidget>() is { } image) image.Enabled = false;
    }
}
