using Klono.Platform;

namespace Klono.Game;

/// <summary>The sensor in front of the hero: while it touches a wall, running leaves his speed alone.</summary>
public class walldetector : Behaviour
{
    private player? Hero => Object.Parent?.GetComponent<player>();

    protected override void OnTriggerStay(Collider other)
    {
        if (grounddetector.IsGround(other) && Hero is { } hero) hero.SenseWall(true);
    }

    protected override void OnTriggerEnd(Collider other)
    {
        if (grounddetector.IsGround(other) && Hero is { } hero) hero.SenseWall(false);
    }
}
