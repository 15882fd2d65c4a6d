/*
 * Switches the music by playing "bgm" and pausing "fightSound", on enable only when `onstart` is
 * set, but on a pointer press regardless of it.
 */
using Klono.Platform;

namespace Klono.Game;

/// <summary>Back from the fight music to the background music.</summary>
[Finds("bgm", Optional = true)]
[Finds("fightSound", Optional = true)]
public class backsoundChanger : Behaviour
{
    public bool onstart;
    public bool bgm;

    protected override void OnEnable()
    {
        if (onstart) changeSound();
    }

    protected override void OnPointerDown() => changeSound();

    public void changeSound()
    {
        var music = Scene.Find("bgm");
        // Returning before the pause leaves the fight music as it is when there is no "bgm" to
        // take over.
        if (music is null) return;
        music.GetComponent<AudioSource>()?.Play();
        Scene.Find("fightSound")?.GetComponent<AudioSource>()?.Pause();
    }
}
