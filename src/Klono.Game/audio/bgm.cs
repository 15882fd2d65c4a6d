using Klono.Platform;

namespace Klono.Game;

/// <summary>
/// The background music on "bgm": made once, it survives every scene load, caps the frame rate
/// and starts the music again in "main" whenever it has stopped.
/// </summary>
public class bgm : Behaviour
{
    public const int FrameRate = 60;
    public const string MainScene = "main";

    protected override void OnCreate()
    {
        // Entering the scene that holds the music again would make a second one; the first stays.
        bool musicAlreadyKept = Scene.FindAll<bgm>().Any(other => other != this && Engine.IsKeptAcrossScenes(other.Object));
        if (!musicAlreadyKept) return;
        // The copy still counts as a music-volume start in "loading", as it would have on its first frame.
        GetComponent<sound_volume>()?.TurnMusicOnInLoading();
        Object.SetActive(false);
        Destroy(Object);
    }

    protected override void OnFirstFrame()
    {
        Time.TargetFrameRate = FrameRate;
        Prefs.SetInt(PrefKeys.VolumeBgm, 1);
        Engine.KeepAcrossScenes(Object);
    }

    protected override void OnFrame()
    {
        if (Scene.Name != MainScene) return;
        var music = GetComponent<AudioSource>();
        if (music is { IsPlaying: false }) music.Play();
    }
}
