using Klono.Platform;

namespace Klono.Game;

/// <summary>Bound to an animation event: brings "sfx_drop" up to full volume.</summary>
[Finds("sfx_drop")]
public class FadeIn : Behaviour
{
    public void volumeOn_audio() =>
        Need.Component<AudioSource>(Need.Object(Scene, "sfx_drop"), "\"sfx_drop\"").Volume = 1f;
}
