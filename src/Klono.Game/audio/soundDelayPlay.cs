using Klono.Platform;

namespace Klono.Game;

/// <summary>Plays `audio` `delay` real seconds after its object is shown, paused or not.</summary>
public class soundDelayPlay : Behaviour
{
    public AudioSource? audio;
    public float delay;

    protected override void OnEnable() => StartSequence(PlayLater());

    private IEnumerator<Wait?> PlayLater()
    {
        yield return Wait.RealSeconds(delay);
        audio?.Play();
    }
}
