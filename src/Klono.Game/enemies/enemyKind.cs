using Klono.Platform;

namespace Klono.Game;

/// <summary>
/// A kind of enemy of its own, set on its prefab beside `enemy`: the rules that a row of
/// <see cref="EnemyKinds"/> gives the built-in kinds. An object whose tag has a row follows
/// the row and ignores this.
/// </summary>
public class enemyKind : Behaviour
{
    /// <summary>The health the hero loses when his body touches it.</summary>
    public float touchPower;
    /// <summary>Hops like the peacock, every few seconds.</summary>
    public bool hops;
    /// <summary>Sinks in "Water" and comes back through the respawn effect, like the tiger.</summary>
    public bool sinksInWater;
    /// <summary>Counted by the progress meter when it stands in the meter's container.</summary>
    public bool countedByProgress = true;

    private EnemyKindRules? kind;

    /// <summary>The kind these fields describe, made once they are read.</summary>
    public EnemyKindRules Kind => kind ??= new EnemyKindRules(Tag, _ => touchPower, hops, sinksInWater, countedByProgress, _ => null);
}
