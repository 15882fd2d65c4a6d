/*
 * Pairs engine keys with raylib keys of the same name in a table built once, then searches it in
 * either direction; a key without a partner comes back as the other side's empty value.
 */
using Klono.Platform;
using Raylib_cs;

namespace Klono.Desktop.Input;

/// <summary>The engine's keys and raylib's: the same names, raylib's without its prefix.</summary>
public static class KeyNames
{
    private static readonly (Key Key, KeyboardKey Raylib)[] pairs = Build();

    public static IReadOnlyList<(Key Key, KeyboardKey Raylib)> All => pairs;

    public static KeyboardKey ToRaylib(Key key)
    {
        foreach (var (k, r) in pairs) if (k == key) return r;
        return KeyboardKey.Null;
    }

    public static Key FromRaylib(KeyboardKey key)
    {
        foreach (var (k, r) in pairs) if (r == key) return k;
        return Key.None;
    }

    private static (Key, KeyboardKey)[] Build()
    {
        var list = new List<(Key, KeyboardKey)>();
        foreach (var key in Enum.GetValues<Key>())
        {
            if (key == Key.None) continue;
            // A key whose name raylib lacks gets no pair, so ToRaylib returns Null for it.
            if (Enum.TryParse<KeyboardKey>(key.ToString(), out var r)) list.Add((key, r));
        }
        return list.ToArray();
    }
}
