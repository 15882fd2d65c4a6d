using Klono.Platform;

namespace Klono.Game;

/// <summary>
/// A button that acts when its object is released, whether it is pressed as a widget of the
/// interface or as a collider in the world.
/// </summary>
public abstract class ReleaseButton : Behaviour
{
    protected sealed override void OnPointerUp() => Released();
    protected sealed override void OnColliderUp() => Released();

    protected abstract void Released();
}
