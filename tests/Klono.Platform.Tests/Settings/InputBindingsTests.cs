/*
 * Checks how InputBindings maps physical keys and pad buttons to actions, and back to the keys the
 * game itself reads. BindKey and BindButton fill one of an action's two slots, and GameKeysOfKey
 * then tells which game keys a physical key stands for. Each test starts from fresh Defaults, so
 * changes never carry over.
 */
namespace Klono.Platform.Tests.Settings;

public class InputBindingsTests
{
    private static string GameKeys(InputBindings b, Key physical)
    {
        var keys = new List<Key>();
        // GameKeysOfKey adds to the list it is given; the joined text keeps its order, and an
        // empty string means the key does nothing.
        b.GameKeysOfKey(physical, keys);
        return string.Join(" ", keys);
    }

    [Fact]
    public void Moving_jump_to_W_frees_Space_and_W_jumps()
    {
        var b = InputBindings.Defaults();
        b.BindKey(GameAction.Jump, 0, Key.W);

        // The game goes on reading Space for a jump, so W now reports Space, and the physical
        // Space reports nothing.
        Assert.Equal("Space", GameKeys(b, Key.W));
        Assert.Equal("", GameKeys(b, Key.Space));
        // A key the game never reads passes as itself.
        Assert.Equal("F5", GameKeys(b, Key.F5));
        Assert.Equal("Left", GameKeys(b, Key.Left));
    }

    [Fact]
    public void A_shared_key_is_a_conflict_and_does_both_until_reset()
    {
        var b = InputBindings.Defaults();
        b.BindKey(GameAction.Keris, 1, Key.Space);

        // The answer names the other actions on that key and leaves out the one asked about.
        Assert.Equal([GameAction.Jump], b.KeyConflicts(GameAction.Keris, Key.Space));
        Assert.Equal([GameAction.Keris], b.KeyConflicts(GameAction.Jump, Key.Space));
        Assert.Equal("Space A", GameKeys(b, Key.Space));

        b.ResetToDefaults();
        Assert.Empty(b.KeyConflicts(GameAction.Jump, Key.Space));
        Assert.True(b.SameAs(InputBindings.Defaults()));
    }

    [Fact]
    public void A_slot_takes_one_key_and_an_action_at_most_two()
    {
        var b = InputBindings.Defaults();
        b.BindKey(GameAction.Jump, 1, Key.W);
        b.BindKey(GameAction.Jump, 1, Key.K);
        // Slot 1 went from W to K, giving Space and K. Putting K in slot 0 as well leaves a single
        // K, not two.
        b.BindKey(GameAction.Jump, 0, Key.K);

        Assert.Equal([Key.K], b.KeysOf(GameAction.Jump));
        b.SetKeys(GameAction.Jump, [Key.A, Key.B, Key.C]);
        Assert.Equal([Key.A, Key.B], b.KeysOf(GameAction.Jump));
        // Clearing slot 0 moves B up, so no hole is left in front.
        b.ClearKey(GameAction.Jump, 0);
        Assert.Equal([Key.B], b.KeysOf(GameAction.Jump));
    }

    [Theory]
    // The key of the other slot moves over; the action keeps both of its keys.
    [InlineData(1, Key.Space, new[] { Key.K, Key.Space })]
    // The slot chosen again with the key it holds: nothing changes.
    [InlineData(0, Key.Space, new[] { Key.Space, Key.K })]
    [InlineData(1, Key.K, new[] { Key.Space, Key.K })]
    // The first slot replaced by the second's key: the first's key goes.
    [InlineData(0, Key.K, new[] { Key.K })]
    public void A_slot_given_a_key_the_action_already_has(int slot, Key key, Key[] after)
    {
        var b = InputBindings.Defaults();
        b.BindKey(GameAction.Jump, 1, Key.K);
        b.BindKey(GameAction.Jump, slot, key);
        Assert.Equal(after, b.KeysOf(GameAction.Jump));

        // Gamepad slots follow the same rule.
        var pad = InputBindings.Defaults();
        pad.BindButton(GameAction.Jump, 1, PadButton.East);
        // South plays the part of Space and East that of K, so the same rows serve both devices.
        pad.BindButton(GameAction.Jump, slot, key == Key.Space ? PadButton.South : PadButton.East);
        Assert.Equal(after.Select(k => k == Key.Space ? PadButton.South : PadButton.East), pad.ButtonsOf(GameAction.Jump));
    }
}
