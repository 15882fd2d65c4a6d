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
