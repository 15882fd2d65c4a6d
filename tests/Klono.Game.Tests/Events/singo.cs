using Klono.Platform;

namespace Klono.Game.Tests.Events;

#pragma warning disable CS8981 // named like the boss component the hero calls by name

/// <summary>Stands in for the boss: counts the returns to its start position.</summary>
internal sealed class singo : Behaviour
{
    public int resets;

    public void reset_position() => resets++;
}
