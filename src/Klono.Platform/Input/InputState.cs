using System.Numerics;

namespace Klono.Platform;

/// <summary>How a pointer press found its object: on an interface widget or on a collider.</summary>
public enum PointerTargetKind { Widget, Collider }

/// <summary>The kind of device the player touched last: the on-screen buttons show for the pointer.</summary>
public enum InputDevice { Keyboard, Gamepad, Pointer }

public readonly record struct PointerEvent(bool IsDown, SceneObject? Target, PointerTargetKind Kind, Vector2 ScreenPosition);

/// <summary>
/// Keys held, pressed and released in this frame, and the pointer. The host (window or input file)
/// feeds it between frames; the engine clears the per-frame part after each frame. A key pressed
/// and released between two frames counts as both pressed and released in the next one.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<Key> held = new();
    private readonly HashSet<Key> pressed = new();
    private readonly HashSet<Key> released = new();
    private readonly List<PointerEvent> pointerEvents = new();

    public bool IsHeld(Key key) => held.Contains(key);
    public bool WasPressed(Key key) => pressed.Contains(key);
    public bool WasReleased(Key key) => released.Contains(key);

    /// <summary>Pointer position in screen pixels, origin top-left.</summary>
    public Vector2 PointerPosition { get; set; }
    public bool PointerHeld { get; private set; }

    /// <summary>What the player used last; the host sets it. A desktop game starts on the keyboard.</summary>
    public InputDevice LastUsed { get; set; } = InputDevice.Keyboard;

    /// <summary>The button the keyboard or gamepad has reached in a menu; null when none.</summary>
    public SceneObject? Focused { get; set; }

    /// <summary>The button under the mouse; null when none.</summary>
    public SceneObject? Hovered { get; set; }

    public void KeyDown(Key key)
    {
        if (held.Add(key)) pressed.Add(key);
    }

    public void KeyUp(Key key)
    {
        if (held.Remove(key)) released.Add(key);
    }

    /// <summary>Down and up before the next frame: pressed and released in it.</summary>
    public void KeyTap(Key key)
    {
        pressed.Add(key);
        released.Add(key);
        held.Remove(key);
    }

    public void PointerDown(SceneObject? target, PointerTargetKind kind, Vector2 screenPosition)
    {
        PointerPosition = screenPosition;
        PointerHeld = true;
        pointerEvents.Add(new PointerEvent(true, target, kind, screenPosition));
    }

    public void PointerUp(SceneObject? target, PointerTargetKind kind, Vector2 screenPosition)
    {
        PointerPosition = screenPosition;
        PointerHeld = false;
        pointerEvents.Add(new PointerEvent(false, target, kind, screenPosition));
    }

    public void ReleaseAll()
    {
        foreach (var k in held) released.Add(k);
        held.Clear();
    }

    internal IReadOnlyList<PointerEvent> PointerEvents => pointerEvents;

    internal void EndFrame()
    {
        pressed.Clear();
        released.Clear();
        pointerEvents.Clear();
    }
}
