using Klono.Platform;

namespace Klono.Desktop.Input;

/// <summary>What a gamepad is doing this frame: buttons held and the left stick (-1..1, y down).</summary>
public readonly record struct PadState(IReadOnlySet<PadButton> Buttons, float StickX, float StickY);

/// <summary>
/// A gamepad plays like the keyboard: its buttons do the actions they are bound to (by default the
/// d-pad is the arrows, south jumps, west, north and east are the keris, the tombak and the pecut,
/// start is Enter), and the left stick always leans onto the arrows.
/// </summary>
public static class GamepadMap
{
    /// <summary>How far the stick must lean before it counts as an arrow.</summary>
    public const float DeadZone = 0.5f;

    private static readonly InputBindings defaults = InputBindings.Defaults();

    /// <summary>The keys held by this state of the pad with the default bindings.</summary>
    public static HashSet<Key> KeysHeld(PadState pad) => KeysHeld(pad, defaults);

    public static HashSet<Key> KeysHeld(PadState pad, InputBindings bindings)
    {
        var keys = new HashSet<Key>();
        AddKeysHeld(pad, bindings, keys);
        return keys;
    }

    public static void AddKeysHeld(PadState pad, InputBindings bindings, ICollection<Key> keys)
    {
        foreach (var button in pad.Buttons) bindings.GameKeysOfButton(button, keys);
        if (pad.StickX <= -DeadZone) Add(keys, Key.Left);
        if (pad.StickX >= DeadZone) Add(keys, Key.Right);
        if (pad.StickY <= -DeadZone) Add(keys, Key.Up);
        if (pad.StickY >= DeadZone) Add(keys, Key.Down);
    }

    private static void Add(ICollection<Key> keys, Key key)
    {
        if (!keys.Contains(key)) keys.Add(key);
    }
}
