using Klono.Platform;

namespace Klono.Game;

/// <summary>
/// The trigger under the boss's feet: a landing on "Ground" ends the leap of the chasing style
/// and stands the other styles' picture up again. Coming down on the hero is no landing: the
/// boss slides off him.
/// </summary>
public class groundDetectorSingo : Behaviour
{
    private singo? singo;

    protected override void OnFirstFrame() => singo = Object.Parent?.GetComponent<singo>();

    protected override void OnTriggerBegin(Collider other)
    {
        if (singo is null) return;
        if (other.Object.Name == "Player") { singo.SlideOffHero(other); return; }
        if (other.Tag == "Ground") singo.Landed();
    }

    // Still on his head a step later (held by the barrier, say): keep sliding.
    protected override void OnTriggerStay(Collider other)
    {
        if (singo is not null && other.Object.Name == "Player") singo.SlideOffHero(other);
    }
}
