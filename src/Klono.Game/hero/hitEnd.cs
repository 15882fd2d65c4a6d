using Klono.Platform;

namespace Klono.Game;

/// <summary>
/// On the hero's character graphic, next to its animation controller: ends an attack once its
/// clip has played through.
/// </summary>
public class hitEnd : Behaviour
{
    protected override void OnFrame()
    {
        var animator = GetComponent<AnimationController>();
        if (animator is null) return;
        if (animator.CurrentStateName is not ("hit keris" or "hit pecut" or "hit tombak")) return;
        if (animator.CurrentNormalizedTime <= 1f) return;
        if (Object.Parent?.GetComponent<player>() is { } hero) hero.EndAttack();
    }

    /// <summary>Kept for attack clips that call it; the end is noticed each frame instead.</summary>
    public void endHit() { }
}
