/*
 * Turns actions, keys and gamepad buttons into display text through three independent lookups that
 * keep no state. The binding slots of aturTombol and the prompts and conflict messages of
 * pengaturan both take their words from here, so a changed label reaches both. The two constants
 * cover a slot with no binding and one still waiting.
 */
using Klono.Platform;

namespace Klono.Game;

/// <summary>What the settings screen calls actions, keys and gamepad buttons, in the game's Indonesian.</summary>
public static class KeyLabels
{
    /// <summary>Shown for an empty binding slot.</summary>
    public const string Empty = "—";

    /// <summary>Shown while the slot waits for its new key.</summary>
    public const string Waiting = "tekan…";

    /// <summary>
    /// Confirm is the last action named; whatever else comes in reads "Kembali", so a new action
    /// needs its own arm above the default.
    /// </summary>
    public static string Action(GameAction action) => action switch
    {
        GameAction.Left => "Kiri",
        GameAction.Right => "Kanan",
        GameAction.Up => "Atas",
        GameAction.Down => "Bawah",
        GameAction.Jump => "Lompat",
        GameAction.Keris => "Keris",
        GameAction.Tombak => "Tombak",
        GameAction.Pecut => "Pecut",
        GameAction.Confirm => "Pilih",
        _ => "Kembali",
    };

    /// <summary>
    /// The type is written Platform.Key because plain Key in an expression here means this method.
    /// Digits show their distance from Zero, so Seven gives "7", which relies on Zero to Nine being
    /// consecutive. Unlisted keys show their enum name, as Enter does.
    /// </summary>
    public static string Key(Key key) => key switch
    {
        Platform.Key.None => Empty,
        Platform.Key.Left => "Panah kiri",
        Platform.Key.Right => "Panah kanan",
        Platform.Key.Up => "Panah atas",
        Platform.Key.Down => "Panah bawah",
        Platform.Key.Space => "Spasi",
        Platform.Key.Escape => "Esc",
        Platform.Key.LeftShift => "Shift kiri",
        Platform.Key.RightShift => "Shift kanan",
        Platform.Key.LeftControl => "Ctrl kiri",
        Platform.Key.RightControl => "Ctrl kanan",
        Platform.Key.LeftAlt => "Alt kiri",
        Platform.Key.RightAlt => "Alt kanan",
        >= Platform.Key.Zero and <= Platform.Key.Nine => ((int)(key - Platform.Key.Zero)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => key.ToString(),
    };

    /// <summary>
    /// The four face buttons are named by position, not by letter. An unlisted value reads "R3".
    /// </summary>
    public static string Button(PadButton button) => button switch
    {
        PadButton.DpadUp => "D-pad atas",
        PadButton.DpadDown => "D-pad bawah",
        PadButton.DpadLeft => "D-pad kiri",
        PadButton.DpadRight => "D-pad kanan",
        PadButton.South => "Tombol bawah",
        PadButton.West => "Tombol kiri",
        PadButton.North => "Tombol atas",
        PadButton.East => "Tombol kanan",
        PadButton.Start => "Start",
        PadButton.Select => "Select",
        PadButton.LeftShoulder => "L1",
        PadButton.RightShoulder => "R1",
        PadButton.LeftTrigger => "L2",
        PadButton.RightTrigger => "R2",
        PadButton.LeftStickPress => "L3",
        _ => "R3",
    };
}
