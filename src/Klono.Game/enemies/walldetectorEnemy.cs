using Klono.Platform;

namespace Klono.Game;

/// <summary>The trigger in front of an enemy ("wall detector"): walls and boxes turn its patrol round.</summary>
public class walldetectorEnemy : Behaviour
{
    protected override void OnTriggerBegin(Collider other)
    {
        if (other.Tag is not ("Ground" or "Box")) return;
        Need.Component<enemy>(Object.Parent, $"the parent of '{Object.Name}'").walkingReset();
    }
}
