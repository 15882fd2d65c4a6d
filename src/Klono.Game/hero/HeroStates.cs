namespace Klono.Game;

/// <summary>The hero's picture, by the value of his animator's "state".</summary>
public enum HeroPose
{
    Idle = 0,
    Walk = 1,
    Jump = 2,
    Fall = 3,
    HitKeris = 4,
    HitTombak = 5,
    HitPecut = 6,
}

/// <summary>What the hero's body is doing, chosen each frame; it picks his picture and his steps' sound.</summary>
public enum HeroMotion
{
    Standing,
    Walking,
    /// <summary>In the air, going up.</summary>
    Rising,
    /// <summary>In the air, coming down.</summary>
    Falling,
    /// <summary>Thrown back by a hit: no steering until he has slowed down.</summary>
    KnockedBack,
}

/// <summary>
/// What the hero's own rules have him doing; one at a time, changed only through the hero's ChangeTo.
/// The holds set from outside (`onSingo` by the arena trigger, the boss and the story; `gameIsOver`
/// and `gameIsComplete`) overlap these states, so they stay flags that his guards read when asked.
/// </summary>
public enum HeroState
{
    /// <summary>He runs, jumps and attacks as the input says.</summary>
    Free,
    /// <summary>An attack clip plays until `hitEnd` sees it through, or a hit cuts it short.</summary>
    Attacking,
    /// <summary>Thrown back by a hit: no steering until he has slowed down.</summary>
    KnockedBack,
}
