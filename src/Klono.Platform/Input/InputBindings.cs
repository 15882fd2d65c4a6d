namespace Klono.Platform;

/// <summary>
/// Which keys and gamepad buttons do each action. A pressed key gives the game the key of every
/// action bound to it; a key bound to nothing passes as itself, unless the game reads it for an
/// action (then it does nothing, so moving jump off Space really frees Space).
/// </summary>
public sealed class InputBindings
{
    /// <summary>Keys and buttons an action may have at once.</summary>
    public const int MaxPerAction = 2;

    private readonly Dictionary<GameAction, List<Key>> keys = new();
    private readonly Dictionary<GameAction, List<PadButton>> buttons = new();

    public InputBindings()
    {
        foreach (var action in GameActions.All)
        {
            keys[action] = new();
            buttons[action] = new();
        }
    }

    public static InputBindings Defaults()
    {
        var b = new InputBindings();
        b.ResetToDefaults();
        return b;
    }

    public IReadOnlyList<Key> KeysOf(GameAction action) => keys[action];
    public IReadOnlyList<PadButton> ButtonsOf(GameAction action) => buttons[action];

    public void ResetToDefaults()
    {
        foreach (var action in GameActions.All)
        {
            SetKeys(action, DefaultKeys(action));
            SetButtons(action, DefaultButtons(action));
        }
    }

    public static IReadOnlyList<Key> DefaultKeys(GameAction action) => action switch
    {
        GameAction.Jump => [Key.Space],
        _ => [GameActions.GameKey(action)],
    };

    public static IReadOnlyList<PadButton> DefaultButtons(GameAction action) => action switch
    {
        GameAction.Left => [PadButton.DpadLeft],
        GameAction.Right => [PadButton.DpadRight],
        GameAction.Up => [PadButton.DpadUp],
        GameAction.Down => [PadButton.DpadDown],
        GameAction.Jump => [PadButton.South],
        GameAction.Keris => [PadButton.West],
        GameAction.Tombak => [PadButton.North],
        GameAction.Pecut => [PadButton.East],
        GameAction.Confirm => [PadButton.Start],
        _ => [PadButton.Select],
    };

    public void SetKeys(GameAction action, IEnumerable<Key> list)
    {
        var target = keys[action];
        target.Clear();
        foreach (var k in list)
            if (k != Key.None && !target.Contains(k) && target.Count < MaxPerAction) target.Add(k);
    }

    public void SetButtons(GameAction action, IEnumerable<PadButton> list)
    {
        var target = buttons[action];
        target.Clear();
        foreach (var b in list)
            if (!target.Contains(b) && target.Count < MaxPerAction) target.Add(b);
    }

    /// <summary>Puts <paramref name="key"/> in the action's slot (0 or 1), replacing what was there.</summary>
    public void BindKey(GameAction action, int slot, Key key)
    {
        if (InSlot(keys[action], slot, key) is { } list) SetKeys(action, list);
    }

    public void BindButton(GameAction action, int slot, PadButton button)
    {
        if (InSlot(buttons[action], slot, button) is { } list) SetButtons(action, list);
    }

    /// <summary>The action's keys or buttons with <paramref name="item"/> in the slot; null when it is there already.</summary>
    private static List<T>? InSlot<T>(IEnumerable<T> current, int slot, T item)
    {
        var list = current.ToList();
        // Choosing again what a slot holds must not cost the action its other one.
        if (list.IndexOf(item) == slot) return null;
        list.Remove(item);
        if (slot < list.Count) list[slot] = item; else list.Add(item);
        return list;
    }

    /// <summary>Empties the action's slot.</summary>
    public void ClearKey(GameAction action, int slot)
    {
        if (slot < keys[action].Count) keys[action].RemoveAt(slot);
    }

    public void ClearButton(GameAction action, int slot)
    {
        if (slot < buttons[action].Count) buttons[action].RemoveAt(slot);
    }

    /// <summary>The other actions that share this key; empty when it is free of conflict.</summary>
    public IEnumerable<GameAction> KeyConflicts(GameAction action, Key key) =>
        GameActions.All.Where(a => a != action && keys[a].Contains(key));

    public IEnumerable<GameAction> ButtonConflicts(GameAction action, PadButton button) =>
        GameActions.All.Where(a => a != action && buttons[a].Contains(button));

    /// <summary>Adds to <paramref name="into"/> the game keys that holding the physical key gives.</summary>
    public void GameKeysOfKey(Key physical, ICollection<Key> into)
    {
        bool bound = false;
        foreach (var action in GameActions.All)
        {
            if (!keys[action].Contains(physical)) continue;
            bound = true;
            var k = GameActions.GameKey(action);
            if (!into.Contains(k)) into.Add(k);
        }
        if (bound) return;
        foreach (var action in GameActions.All)
            if (GameActions.GameKey(action) == physical) return;
        if (!into.Contains(physical)) into.Add(physical);
    }

    /// <summary>Adds the game keys that holding the gamepad button gives.</summary>
    public void GameKeysOfButton(PadButton button, ICollection<Key> into)
    {
        foreach (var action in GameActions.All)
        {
            if (!buttons[action].Contains(button)) continue;
            var k = GameActions.GameKey(action);
            if (!into.Contains(k)) into.Add(k);
        }
    }

    public void CopyFrom(InputBindings other)
    {
        foreach (var action in GameActions.All)
        {
            SetKeys(action, other.keys[action]);
            SetButtons(action, other.buttons[action]);
        }
    }

    public bool SameAs(InputBindings other) => GameActions.All.All(a =>
        keys[a].SequenceEqual(other.keys[a]) && buttons[a].SequenceEqual(other.buttons[a]));
}
