/*
 * Checks that RaylibKeys.CodeOf gives each engine key except None a window key of its own, and
 * pins a few shortcuts to exact keys.
 */
using Raylib_cs;
using TapeToss.App.Windowed;
using TapeToss.Engine.Input;

namespace TapeToss.App.Tests;

public class RaylibKeysTests
{
    [Fact]
    public void Every_engine_key_has_its_own_window_key()
    {
        var keys = Enum.GetValues<Key>().Where(k => k != Key.None).ToList();
        var codes = keys.Select(RaylibKeys.CodeOf).ToList();
        // Needed beside the count below: one unmapped key would add a single null, which still
        // counts as distinct.
        Assert.DoesNotContain(null, codes);
        Assert.Equal(keys.Count, codes.Distinct().Count());
        Assert.Null(RaylibKeys.CodeOf(Key.None));
    }

    [Theory]
    [InlineData(Key.Escape, KeyboardKey.Escape)]
    [InlineData(Key.R, KeyboardKey.R)]
    [InlineData(Key.H, KeyboardKey.H)]
    [InlineData(Key.Z, KeyboardKey.Z)]
    [InlineData(Key.Digit9, KeyboardKey.Nine)]
    public void The_shortcut_keys_are_the_ones_printed_on_the_keyboard(Key key, KeyboardKey code) => Assert.Equal(code, RaylibKeys.CodeOf(key));
}
