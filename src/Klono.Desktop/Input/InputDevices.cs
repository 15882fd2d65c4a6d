using System.Numerics;
using Klono.Platform;

namespace Klono.Desktop.Input;

/// <summary>A mouse button going down or up, in the order it happened.</summary>
public readonly record struct MouseChange(bool Down);

/// <summary>
/// The raw devices as one frame sees them: physical keys, every connected gamepad, the mouse. The
/// window's devices are raylib's; tests give their own.
/// </summary>
public interface IInputDevices
{
    /// <summary>Physical keys held now.</summary>
    void KeysDown(List<Key> into);

    /// <summary>Physical keys pressed since the last frame, even those already up again.</summary>
    void KeysPressed(List<Key> into);

    /// <summary>Every gamepad connected now; one plugged in or out between frames simply appears or goes.</summary>
    void Pads(List<PadState> into);

    /// <summary>Mouse position in window points.</summary>
    Vector2 MousePosition { get; }

    /// <summary>The window's size in points, against which the mouse position is measured.</summary>
    (int Width, int Height) WindowSize { get; }

    float Wheel { get; }

    /// <summary>Left-button changes since the last frame, in order; a press and release in one frame gives both.</summary>
    void MouseChanges(List<MouseChange> into);
}
