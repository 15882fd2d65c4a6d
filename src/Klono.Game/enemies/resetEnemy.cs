using Klono.Platform;

namespace Klono.Game;

/// <summary>
/// On the glowing respawn effect: its animation calls <see cref="reset"/> at the moment the
/// sunken enemy comes back and <see cref="destroyOBJ"/> when the glow is over.
/// </summary>
public class resetEnemy : Behaviour
{
    /// <summary>The enemy to bring back; set by that enemy when it makes the effect.</summary>
    public enemy? enemy { get; private set; }

    /// <summary>The sunk enemy hands itself to its copy of the effect.</summary>
    public void BringsBack(enemy sunk) => enemy = sunk;

    public void reset() => Need.Set(enemy, nameof(enemy)).reset();

    public void destroyOBJ() => Destroy(Object);
}
