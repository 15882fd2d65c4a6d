using Klono.Platform;

namespace Klono.Game;

/// <summary>
/// Gives the kept background music ("bgm") a tune of its own while this object is in the scene:
/// the one music player plays `tune` (so the music setting and the scene's volume still rule it,
/// and no second music plays over it), and when the object goes, with its scene or hidden, the
/// player's own tune comes back, playing if it played before.
/// </summary>
[Finds("bgm", Optional = true)]
public class bgmTune : Behaviour
{
    public AudioClip? tune;

    private AudioSource? music;
    private AudioClip? ownTune;
    private bool wasPlaying;

    protected override void OnEnable()
    {
        if (tune is null || music is not null) return;
        music = Scene.Find("bgm")?.GetComponent<AudioSource>();
        if (music is null) return;
        ownTune = music.Clip;
        wasPlaying = music.IsPlaying;
        if (ReferenceEquals(ownTune, tune) && wasPlaying) return;
        music.Clip = tune;
        music.Play();
    }

    protected override void OnDisable()
    {
        if (music is null) return;
        var player = music;
        music = null;
        // Someone else changed the tune meanwhile: theirs stays.
        if (!ReferenceEquals(player.Clip, tune) || ReferenceEquals(ownTune, tune)) return;
        player.Clip = ownTune;
        if (wasPlaying) player.Play();
        else player.Stop();
    }
}
