using Klono.Platform;

namespace Klono.Game;

/// <summary>
/// A mission's own music in its levels, on an object of the level. While it plays, the background
/// music on "bgm" rests; when the level is left (or this object is switched off) "bgm" goes on
/// from where it rested. Its volume follows the music setting at the levels' share, as "bgm"
/// would inside a level.
/// </summary>
[Finds("bgm", Optional = true)]
[NeedsComponent(typeof(AudioSource))]
public class missionMusic : Behaviour
{
    private AudioSource? own;
    private AudioSource? restingMusic;

    protected override void OnEnable()
    {
        own = Need.Component<AudioSource>(Object);
        // A level opened straight from the command line has no "bgm"; it plays on its own.
        if (Scene.Find("bgm")?.GetComponent<AudioSource>() is { IsPlaying: true } music)
        {
            music.Pause();
            restingMusic = music;
        }
        FollowSetting();
        own.Play();
    }

    protected override void OnFrame() => FollowSetting();

    protected override void OnDisable()
    {
        own?.Stop();
        restingMusic?.UnPause();
        restingMusic = null;
    }

    private void FollowSetting()
    {
        if (own is not null) own.Volume = Prefs.GetFloat(PrefKeys.BgmVolume) * sound_volume.LevelShare;
    }
}
