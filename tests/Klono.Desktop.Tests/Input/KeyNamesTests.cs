/*
 * Checks the table between engine keys and raylib keys in both directions.
 */
using Klono.Desktop.Input;
using Klono.Platform;
using Raylib_cs;

namespace Klono.Desktop.Tests.Input;

public class KeyNamesTests
{
    [Fact]
    public void Every_engine_key_has_its_raylib_key_and_back()
    {
        // Going there and back also proves that no two engine keys share a raylib key. None is
        // left out, as it stands for no key.
        foreach (var key in Enum.GetValues<Key>().Where(k => k != Key.None))
        {
            var raylib = KeyNames.ToRaylib(key);
            Assert.NotEqual(KeyboardKey.Null, raylib);
            Assert.Equal(key, KeyNames.FromRaylib(raylib));
        }
    }

    [Theory]
    [InlineData(Key.Space, KeyboardKey.Space)]
    [InlineData(Key.Zero, KeyboardKey.Zero)]
    [InlineData(Key.LeftShift, KeyboardKey.LeftShift)]
    [InlineData(Key.F11, KeyboardKey.F11)]
    public void Names_match_raylibs(Key key, KeyboardKey raylib) => Assert.Equal(raylib, KeyNames.ToRaylib(key));

    /// <summary>
    /// An unknown key must give None, not throw.
    /// </summary>
    [Fact]
    public void Keys_the_engine_does_not_know_map_to_none() => Assert.Equal(Key.None, KeyNames.FromRaylib(KeyboardKey.KpAdd));
}
