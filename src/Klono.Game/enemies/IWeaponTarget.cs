using Klono.Platform;

namespace Klono.Game;

/// <summary>
/// What a weapon's hit zone can strike: the animal enemies and the boss answer the same call, so
/// the weapon never needs to know which one it reached.
/// </summary>
public interface IWeaponTarget
{
    void hit(SceneObject objSenjata, float weaponPower);
}
