using Klono.Platform;

namespace Klono.Game;

/// <summary>
/// The shape the ad placements share: each finds "myads" as it acts, and acts when its object is
/// enabled (`onload`) or else when pressed. A placement says what it asks of the ad service, and
/// may move the press to its release (<see cref="ActsOnDown"/>, <see cref="ActsOnUp"/>).
/// </summary>
[Finds("myads", Optional = true)]
public abstract class AdPlacement : Behaviour
{
    public bool onload;

    /// <summary>A press acts as it goes down: by default when not acting on enabling.</summary>
    protected virtual bool ActsOnDown => !onload;

    /// <summary>A press acts as it is let go.</summary>
    protected virtual bool ActsOnUp => false;

    protected override void OnEnable() { if (onload) Trigger(); }
    protected override void OnPointerDown() { if (ActsOnDown) Trigger(); }
    protected override void OnColliderDown() { if (ActsOnDown) Trigger(); }
    protected override void OnPointerUp() { if (ActsOnUp) Trigger(); }
    protected override void OnColliderUp() { if (ActsOnUp) Trigger(); }

    /// <summary>One of the moments above: asks the ad service at once (a counting placement counts first).</summary>
    protected virtual void Trigger()
    {
        if (Service() is { } ads) Act(ads);
    }

    /// <summary>What the placement asks of the ad service.</summary>
    protected abstract void Act(myads ads);

    /// <summary>The ad service, or null with one line in the log (none with <paramref name="quiet"/>).</summary>
    protected myads? Service(bool quiet = false) => AdService.Find(this, Scene.Find("myads"), quiet);
}
