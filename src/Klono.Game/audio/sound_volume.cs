using Klono.Platform;

namespace Klono.Game;

/// <summary>
/// On the music object: its volume is the music setting in the menu and story scenes (the ending
/// among them) and half of it elsewhere. Starting in "loading" turns the setting on.
/// </summary>
[NeedsComponent(typeof(AudioSource), OnObject = "bgm")]
public class sound_volume : Behaviour
{
    public const float MusicOn = 1f;
    public const float MusicOff = 0f;
    public const float LevelShare = 0.5f;
    public const string LoadingScene = "loading";

    private static readonly HashSet<string> FullVolumeScenes =
        ["main", "menu", "story", "tamat", "misi 1", "misi 2", "misi 3", "misi 4"];

    protected override void OnFirstFrame() => TurnMusicOnInLoading();

    internal void TurnMusicOnInLoading()
    {
        if (Scene.Name == LoadingScene) Prefs.SetFloat(PrefKeys.BgmVolume, MusicOn);
    }

    protected override void OnFrame()
    {
        if (Object.Name != "bgm") return;
        float setting = Prefs.GetFloat(PrefKeys.BgmVolume);
        Need.Component<AudioSource>(Object, "\"bgm\"").Volume =
            FullVolumeScenes.Contains(Scene.Name) ? setting : setting * LevelShare;
    }
}
