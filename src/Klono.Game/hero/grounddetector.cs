/*
 * Relays foot-trigger contacts to the player on the parent object, which keeps the ground and
 * platform state; a contact's beginning boards platforms, but only its staying reports ground.
 */
using Klono.Platform;

namespace Klono.Game;

/// <summary>The sensor under the hero's feet: ground, landings and moving platforms.</summary>
public class grounddetector : Behaviour
{
    private player? Player;

    protected override void OnFirstFrame() =>
        Player = Need.Component<player>(Object.Parent, $"the parent of '{Object.Name}'");

    internal static bool IsGround(Collider x) => x.Tag is "Ground" or "Box";

    /// <summary>
    /// Needs the "Ground" tag too, so a moving platform also passes IsGround.
    /// </summary>
    internal static bool IsMovingPlatform(Collider x) => x.Tag == "Ground" && x.Object.Name == "Ground Mov";

    protected override void OnTriggerBegin(Collider other)
    {
        if (Player is null) return;
        if (IsGround(other) && !Player.onwalkControl) Player.drop_audio?.Play();
        if (IsMovingPlatform(other)) Player.BoardPlatform(Need.Component<MovingGround>(other.Object, "Ground Mov").rb);
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (Player is not null && IsGround(other)) Player.SenseGround(true);
    }

    protected override void OnTriggerEnd(Collider other)
    {
        if (Player is null) return;
        if (IsGround(other)) Player.SenseGround(false);
        if (IsMovingPlatform(other)) Player.LeavePlatform();
    }
}
