/*
 * Pairs the engine's keys with raylib's in one table, built once when the class is first used.
 * Build fixes the order, and IndexOf turns a raylib key into a position in that order, so an index
 * is only meaningful against this same table.
 */
using Raylib_cs;

namespace Engine.Raylib;

internal static class KeyMap
{
    /// <summary>
    /// Letters take indices 0 to 25, digits 26 to 35, F1 to F12 36 to 47, and the named keys follow
    /// from 48. For example, C is at 2 and Space at 48.
    /// </summary>
    public static readonly (Key Key, KeyboardKey Raylib)[] Pairs = Build();

    /// <summary>The raylib key's place in <see cref="Pairs"/>, -1 for a key the game does not know.</summary>
    public static int IndexOf(KeyboardKey key)
    {
        for (var i = 0; i < Pairs.Length; i++)
            if (Pairs[i].Raylib == key) return i;
        return -1;
    }

    static (Key, KeyboardKey)[] Build()
    {
        var list = new List<(Key, KeyboardKey)>();
        // Adding i to an enum value works only while both enums number the run consecutively and
        // in the same order; this holds for the digit and function key loops too.
        for (int i = 0; i < 26; i++) list.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((Key.Alpha0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) list.Add((Key.F1 + i, KeyboardKey.F1 + i));
        list.AddRange([
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab), (Key.Delete, KeyboardKey.Delete),
            (Key.Insert, KeyboardKey.Insert), (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
            (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown),
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.Minus, KeyboardKey.Minus), (Key.Equals, KeyboardKey.Equal), (Key.Comma, KeyboardKey.Comma),
            (Key.Period, KeyboardKey.Period), (Key.Slash, KeyboardKey.Slash), (Key.Backquote, KeyboardKey.Grave),
        ]);
        return list.ToArray();
    }
}
