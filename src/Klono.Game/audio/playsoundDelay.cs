using Klono.Platform;

namespace Klono.Game;

/// <summary>Plays `audio` a fixed 0.7 real seconds after its object is shown.</summary>
public class playsoundDelay : Behaviour
{
    public const float Delay = 0.7f;

    public AudioSource? audio;

    protected override void OnEnable() => StartSequence(PlayLater());

    private IEnumerator<Wait?> PlayLater()
    {
        yield return Wait.RealSeconds(Delay);
        audio?.Play();
    }
}
