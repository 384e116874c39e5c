using Kovrane.Engine;
using Raylib_cs;

namespace Kovrane.RaylibHost;

/// <summary>The engine's keys and the Raylib keys they come from.</summary>
public static class KeyMap
{
    private static readonly (KeyboardKey Raylib, Key Key)[] Pairs = Build();

    /// <summary>Every mapped pair, in the engine's key order.</summary>
    internal static ReadOnlySpan<(KeyboardKey Raylib, Key Key)> All => Pairs;

    /// <summary>The engine keys a Raylib key can produce.</summary>
    public static IEnumerable<Key> MappedKeys => Pairs.Select(p => p.Key);

    /// <summary>The engine key for a Raylib key code, or <see cref="Key.None"/>.</summary>
    public static Key FromRaylib(int raylibKeyCode)
    {
        foreach (var (r, k) in Pairs)
            if ((int)r == raylibKeyCode) return k;
        return Key.None;
    }

    private static (KeyboardKey, Key)[] Build()
    {
        var list = new List<(KeyboardKey, Key)>();
        for (var i = 0; i < 26; i++) list.Add((KeyboardKey.A + i, Key.A + i));
        for (var i = 0; i < 10; i++) list.Add((KeyboardKey.Zero + i, Key.Alpha0 + i));
        list.Add((KeyboardKey.Space, Key.Space));
        list.Add((KeyboardKey.Enter, Key.Enter));
        list.Add((KeyboardKey.Escape, Key.Escape));
        list.Add((KeyboardKey.Backspace, Key.Backspace));
        list.Add((KeyboardKey.Tab, Key.Tab));
        list.Add((KeyboardKey.Left, Key.Left));
        list.Add((KeyboardKey.Right, Key.Right));
        list.Add((KeyboardKey.Up, Key.Up));
        list.Add((KeyboardKey.Down, Key.Down));
        list.Add((KeyboardKey.LeftShift, Key.LeftShift));
        list.Add((KeyboardKey.LeftControl, Key.LeftControl));
        for (var i = 0; i < 12; i++) list.Add((KeyboardKey.F1 + i, Key.F1 + i));
        return list.ToArray();
    }
}
