using Klono.Platform;

namespace Klono.Game;

/// <summary>Starts its object's particles whenever its sound is heard; they run out by themselves.</summary>
[NeedsComponent(typeof(AudioSource))]
[NeedsComponent(typeof(ParticleEffect))]
public class particleReward : Behaviour
{
    protected override void OnFrame()
    {
        var sound = GetComponent<AudioSource>();
        var particles = GetComponent<ParticleEffect>();
        if (sound is null || particles is null) return;
        if (sound.IsPlaying && !particles.IsAlive) particles.Play();
    }
}
