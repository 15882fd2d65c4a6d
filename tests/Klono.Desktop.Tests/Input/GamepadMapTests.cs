/*
 * Checks how GamepadMap turns one pad's buttons and left stick into engine keys. The tests go
 * through Held, which writes the keys as one string, so an extra or doubled key fails too.
 */
using Klono.Desktop.Input;
using Klono.Platform;

namespace Klono.Desktop.Tests.Input;

public class GamepadMapTests
{
    /// <summary>
    /// Order sorts by the enum's values, not by name, so expected strings follow the declaration
    /// order of Key.
    /// </summary>
    private static string Held(float x, float y, params PadButton[] buttons) =>
        string.Join(" ", GamepadMap.KeysHeld(new PadState(buttons.ToHashSet(), x, y)).Order());

    [Theory]
    [InlineData(PadButton.DpadLeft, Key.Left)]
    [InlineData(PadButton.DpadRight, Key.Right)]
    [InlineData(PadButton.DpadUp, Key.Up)]
    [InlineData(PadButton.DpadDown, Key.Down)]
    [InlineData(PadButton.South, Key.Space)]
    [InlineData(PadButton.West, Key.A)]
    [InlineData(PadButton.North, Key.S)]
    [InlineData(PadButton.East, Key.D)]
    public void Each_button_holds_its_key(PadButton button, Key key) =>
        Assert.Equal(key.ToString(), Held(0, 0, button));

    /// <summary>
    /// The edge is inclusive: -0.5 gives Left, -0.49 gives nothing. Each axis counts alone, so 0.7,
    /// -0.7 holds two keys. Negative y is up.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f, "Left")]
    [InlineData(1f, 0f, "Right")]
    [InlineData(0f, -1f, "Up")]
    [InlineData(0f, 1f, "Down")]
    [InlineData(0.7f, -0.7f, "Right Up")]
    [InlineData(-0.5f, 0f, "Left")]
    [InlineData(-0.49f, 0.3f, "")]
    [InlineData(0.2f, -0.2f, "")]
    public void The_left_stick_leans_onto_the_arrows_past_the_dead_zone(float x, float y, string expected) =>
        Assert.Equal(expected, Held(x, y));

    /// <summary>
    /// Stick and d-pad both mean Left here, but it appears once.
    /// </summary>
    [Fact]
    public void Stick_and_buttons_add_up_without_doubling_a_key() =>
        Assert.Equal("Space Left", Held(-0.9f, 0f, PadButton.DpadLeft, PadButton.South));
}
