using Klono.Platform;

namespace Klono.Desktop.Input;

/// <summary>Buttons of a gamepad, by where they sit, whatever the maker prints on them.</summary>
public enum PadButton { DpadUp, DpadDown, DpadLeft, DpadRight, South, West, North, East, Start, Select }

/// <summary>What a gamepad is doing this frame: buttons held and the left stick (-1..1, y down).</summary>
public readonly record struct PadState(IReadOnlySet<PadButton> Buttons, float StickX, float StickY);

/// <summary>
/// A gamepad plays like the keyboard: the d-pad and left stick are the arrows, south (A / cross)
/// jumps like Space, west, north and east are A, S and D, start is Enter.
/// </summary>
public static class GamepadMap
{
    /// <summary>How far the stick must lean before it counts as an arrow.</summary>
    public const float DeadZone = 0.5f;

    public static readonly IReadOnlyList<(PadButton Button, Key Key)> Buttons =
    [
        (PadButton.DpadUp, Key.Up),
        (PadButton.DpadDown, Key.Down),
        (PadButton.DpadLeft, Key.Left),
        (PadButton.DpadRight, Key.Right),
        (PadButton.South, Key.Space),
        (PadButton.West, Key.A),
        (PadButton.North, Key.S),
        (PadButton.East, Key.D),
        (PadButton.Start, Key.Enter),
        (PadButton.Select, Key.Escape),
    ];

    /// <summary>Every key a gamepad can hold.</summary>
    public static readonly IReadOnlyList<Key> Keys = Buttons.Select(b => b.Key).Distinct().ToArray();

    /// <summary>The keys held by this state of the pad.</summary>
    public static HashSet<Key> KeysHeld(PadState pad)
    {
        var keys = new HashSet<Key>();
        foreach (var (button, key) in Buttons)
            if (pad.Buttons.Contains(button)) keys.Add(key);
        if (pad.StickX <= -DeadZone) keys.Add(Key.Left);
        if (pad.StickX >= DeadZone) keys.Add(Key.Right);
        if (pad.StickY <= -DeadZone) keys.Add(Key.Up);
        if (pad.StickY >= DeadZone) keys.Add(Key.Down);
        return keys;
    }
}
