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

/// <summary>
/// How a hit shows on the hero, by the value of his animator's "hurt". It lies over "state", which
/// keeps its own values: a hurt picture is a look, never a change of what he can do.
/// </summary>
public enum HeroHurt
{
    None = 0,
    /// <summary>Thrown back by a hit.</summary>
    KnockedBack = 1,
    /// <summary>Beaten by a hit, until the restart.</summary>
    Beaten = 2,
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
/// The level's phase (<see cref="LevelPhase"/>) and the boss's scenes hold him over these states.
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

/// <summary>
/// Where the hero's level stands. Past playing he is held: his input moves nothing. The boss's
/// scenes hold him apart from this (the hero's `onSingo`).
/// </summary>
public enum LevelPhase
{
    /// <summary>The level is being played.</summary>
    Playing,
    /// <summary>Beaten: the game-over panel follows; the restart goes back to the phase he was beaten in.</summary>
    GameOver,
    /// <summary>Through the exit gate: the completion panel follows; a level stays complete.</summary>
    Complete,
}
