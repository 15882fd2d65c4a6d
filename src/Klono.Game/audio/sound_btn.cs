using Klono.Platform;

namespace Klono.Game;

/// <summary>The click of a button, if the scene has "sfx_klik".</summary>
[Finds("sfx_klik")]
public class sound_btn : Behaviour
{
    protected override void OnPointerDown() =>
        Scene.Find("sfx_klik")?.GetComponent<AudioSource>()?.Play();
}
