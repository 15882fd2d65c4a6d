using Klono.Platform;

namespace Klono.Game;

/// <summary>
/// What sets one kind of enemy apart: what its touch costs the hero, whether it hops, whether
/// water takes it (it sinks and comes back), whether the progress meter counts it, and the burst
/// the level's feedback shows when it is beaten. Everything else is shared by every kind.
/// </summary>
/// <param name="Tag">The tag of the kind's objects.</param>
/// <param name="TouchCost">The health the hero loses when his body touches it.</param>
/// <param name="DefeatBurst">The feedback's effect for this kind's defeat, or null for none.</param>
public sealed record EnemyKindRules(
    string Tag,
    Func<player, float> TouchCost,
    bool Hops,
    bool SinksInWater,
    bool CountedByProgress,
    Func<feedback, ParticleEffect?> DefeatBurst);
