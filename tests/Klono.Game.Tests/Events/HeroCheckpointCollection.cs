namespace Klono.Game.Tests.Events;

/// <summary>
/// The hero's checkpoint is shared by every hero in the process, and every hero's first frame
/// writes it, so tests that read it run while no other test builds a hero.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class HeroCheckpointCollection
{
    public const string Name = "hero checkpoint";
}
