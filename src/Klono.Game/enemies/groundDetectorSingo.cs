using Klono.Platform;

namespace Klono.Game;

/// <summary>
/// The trigger under the boss's feet: a landing on "Ground" ends the leap of the chasing style
/// and stands the other styles' picture up again.
/// </summary>
public class groundDetectorSingo : Behaviour
{
    public singo? singo;

    protected internal override void OnFirstFrame() => singo = Object.Parent?.GetComponent<singo>();

    protected internal override void OnTriggerBegin(Collider other)
    {
        if (other.Tag != "Ground" || singo is null) return;
        switch (singo.Name)
        {
            case singo.Style1:
                singo.onjump = false;
                break;
            case singo.Style2 or singo.Style3 or singo.Style4:
                singo.animator?.SetInteger("singo_state", singo.StateStand);
                break;
        }
    }
}
