namespace Klono.Platform;

/// <summary>
/// What a player can do, each reaching the game as the key the game reads for it; a binding
/// says which keys and gamepad buttons do it.
/// </summary>
public enum GameAction { Left, Right, Up, Down, Jump, Keris, Tombak, Pecut, Confirm, Back }

public static class GameActions
{
    public static readonly IReadOnlyList<GameAction> All = Enum.GetValues<GameAction>();

    /// <summary>The key the game reads for an action: the arrows, Space, A, S, D, Enter and Escape.</summary>
    public static Key GameKey(GameAction action) => action switch
    {
        GameAction.Left => Key.Left,
        GameAction.Right => Key.Right,
        GameAction.Up => Key.Up,
        GameAction.Down => Key.Down,
        GameAction.Jump => Key.Space,
        GameAction.Keris => Key.A,
        GameAction.Tombak => Key.S,
        GameAction.Pecut => Key.D,
        GameAction.Confirm => Key.Enter,
        _ => Key.Escape,
    };

    /// <summary>The action's name in the settings file: "left", "jump", "keris", ...</summary>
    public static string FileName(GameAction action) => action.ToString().ToLowerInvariant();

    public static bool TryParse(string name, out GameAction action)
    {
        foreach (var a in All)
        {
            if (FileName(a) != name) continue;
            action = a;
            return true;
        }
        action = default;
        return false;
    }
}
