using Klono.Platform;

namespace Klono.Game;

/// <summary>
/// A pickup the hero walks into: a coin ("Coin"), the healing "Ganong", a spare spear
/// ("Item Tombak") or a keris repair ("Item Keris"). It is gone from the next frame on.
/// </summary>
[Finds("Player")]
[Finds("Particle Get Item")]
[Finds("sfx_collectItem")]
[Finds("sfx_coin")]
public class getItem : Behaviour
{
    /// <summary>A "Ganong" heals this much.</summary>
    public const float GanongHeal = 0.15f;

    public AudioClip? coinAudioclip;

    private SceneObject? particle;
    private AudioSource? collectItemAudio;
    private AudioSource? coinAudio;
    private player? Player;

    // The hero has more than one collider; the first one to arrive collects.
    private bool collected;

    protected override void OnFirstFrame()
    {
        particle = Scene.Find("Particle Get Item");
        collectItemAudio = Scene.Find("sfx_collectItem")?.GetComponent<AudioSource>();
        coinAudio = Scene.Find("sfx_coin")?.GetComponent<AudioSource>();
        Player = Scene.Find("Player")?.GetComponent<player>();
    }

    protected override void OnTriggerBegin(Collider other)
    {
        if (other.Object.Name != "Player" || collected) return;
        collected = true;
        Destroy(Object);
        PlayCollectEffect();

        if (Object.Name == "Coin")
        {
            Prefs.SetInt(PrefKeys.Coin, Prefs.GetInt(PrefKeys.Coin) + 1);
            // A one-shot, so coins picked up close together all ring.
            coinAudio?.PlayOneShot(coinAudioclip);
            return;
        }

        if (Object.Name == "Ganong") Player?.AddHPKlono(GanongHeal);
        else if (Object.Tag == "Item Tombak") Player?.AddTombak();
        else if (Object.Tag == "Item Keris") Player?.AddKeris();
        collectItemAudio?.Play();
    }

    private void PlayCollectEffect()
    {
        if (particle is null) return;
        particle.Transform.Position = Transform.Position;
        foreach (var effect in particle.GetComponentsInChildren<ParticleEffect>(includeInactive: true)) effect.Play();
    }
}
