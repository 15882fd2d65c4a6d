namespace Klono.Game;

/// <summary>How the lion fights, read once from his object's name ("singo Mech 1" to "singo Mech 4").</summary>
public enum SingoStyle
{
    /// <summary>A name of none of the four: he stands and does nothing of his own.</summary>
    None,
    /// <summary>Chases the hero and leaps every `jumpDistance` seconds.</summary>
    Chase,
    /// <summary>Runs between `posA` and `posB` and jumps twice at each end.</summary>
    Marks,
    /// <summary>As <see cref="Marks"/>, with two blades thrown between the jumps.</summary>
    MarksTwoBlades,
    /// <summary>As <see cref="Marks"/>, with six blades, some thrown in mid-air.</summary>
    MarksSixBlades,
}

/// <summary>The lion's picture, by the value of his animator's "singo_state".</summary>
public enum SingoPose
{
    Stand = 0,
    /// <summary>Also his run to the gate once beaten.</summary>
    Chase = 1,
    Jump = 2,
    Run = 3,
    Throw = 4,
}

/// <summary>What the lion's frame does.</summary>
public enum SingoState
{
    /// <summary>The story holds the fight, or he is beaten and the defeat plays out.</summary>
    Waiting,
    /// <summary>His style's own steering: the chase, or the run between the marks.</summary>
    Fighting,
    /// <summary>Knocked back by a hit, or the hero is down: no steering until the push dies down.</summary>
    Reeling,
    /// <summary>Beaten outside the last level: he glides to his gate in real time.</summary>
    RunningToGate,
    /// <summary>At the gate: its clip plays and calls the gate exit.</summary>
    InGate,
}
