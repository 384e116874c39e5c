/*
 * Checks the translation from raylib's integer key codes to the engine's Key values from both
 * sides: the mapped keys must cover the engine's keys, and sample codes must give the expected key
 * or Key.None.
 */
using Kovrane.Engine;
using Kovrane.RaylibHost;

namespace Kovrane.Raylib.Tests;

public class KeyMapTests
{
    [Fact]
    public void Every_engine_key_comes_from_exactly_one_raylib_key()
    {
        // Kept as a list because repeats matter: a key bound twice counts 2, a forgotten one 0.
        var mapped = KeyMap.MappedKeys.ToList();
        foreach (var key in Enum.GetValues<Key>().Where(k => k != Key.None))
            Assert.Equal(1, mapped.Count(k => k == key));
    }

    [Theory]
    // Raylib's key codes follow GLFW's: letters and digits are their ASCII codes.
    [InlineData(82, Key.R)]
    [InlineData(67, Key.C)]
    [InlineData(68, Key.D)]
    [InlineData(49, Key.Alpha1)]
    [InlineData(54, Key.Alpha6)]
    [InlineData(48, Key.Alpha0)]
    [InlineData(32, Key.Space)]
    [InlineData(256, Key.Escape)]
    [InlineData(290, Key.F1)]
    [InlineData(301, Key.F12)]
    [InlineData(340, Key.LeftShift)]
    [InlineData(320, Key.None)] // keypad 0 is not the digit row
    [InlineData(0, Key.None)]
    public void Raylib_codes_map_to_the_game_keys(int code, Key expected) =>
        Assert.Equal(expected, KeyMap.FromRaylib(code));
}
