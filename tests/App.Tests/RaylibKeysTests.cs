/*
 * Checks both halves of RaylibKeys: the fixed mapping from engine keys to raylib codes, and the
 * presses that Read drains from a queue once per frame. The queue is passed in as a function, so
 * the tests need no window. Each Read replaces the presses of the one before, and WasPressed
 * answers from them for engine keys and raylib keys alike.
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
        // A single unmapped key would pass the distinct count below, since one null is a distinct
        // value too, so nulls are ruled out first.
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

public class RaylibKeyQueueTests
{
    /// <summary>A stand-in for raylib's queue of pressed keys: one code per call, then 0 once empty.</summary>
    private static Func<int> Queue(params int[] codes)
    {
        // The returned function captures this index and keeps it between calls: Queue(5, 7) yields
        // 5, 7, then 0 on every later call.
        int next = 0;
        return () => next < codes.Length ? codes[next++] : 0;
    }

    [Fact]
    public void Every_key_queued_since_the_last_frame_counts_once_for_one_frame_even_if_it_was_released_again()
    {
        var keys = new RaylibKeys();
        // H tapped and released between two frames: raylib's key state shows nothing, its queue still holds the press.
        keys.Read(Queue((int)KeyboardKey.H, (int)KeyboardKey.R, (int)KeyboardKey.F3, (int)KeyboardKey.H));
        Assert.True(keys.WasPressed(Key.H));
        Assert.True(keys.WasPressed(Key.R));
        Assert.True(keys.WasPressed(KeyboardKey.F3));
        Assert.False(keys.WasPressed(Key.Escape));
        Assert.False(keys.WasPressed(KeyboardKey.F1));

        // An empty queue must still be read, as it is this call that drops the last frame's
        // presses.
        keys.Read(Queue());
        Assert.False(keys.WasPressed(Key.H));
        Assert.False(keys.WasPressed(KeyboardKey.F3));
    }

    [Theory]
    [InlineData(-5)]
    [InlineData(RaylibKeys.CodeCount)]
    [InlineData(int.MaxValue)]
    public void A_code_outside_raylibs_range_is_skipped_and_the_rest_of_the_queue_still_read(int code)
    {
        var keys = new RaylibKeys();
        // The bad code comes first, so Escape is seen only if reading goes on past it. CodeCount
        // is itself the first value beyond the range.
        keys.Read(Queue(code, (int)KeyboardKey.Escape));
        Assert.True(keys.WasPressed(Key.Escape));
        Assert.False(keys.WasPressed(Key.None));
    }

    [Fact]
    public void A_queue_that_never_reports_empty_is_read_a_bounded_number_of_times_per_frame()
    {
        var keys = new RaylibKeys();
        int calls = 0;
        // This queue never returns 0, so only the read limit can end the loop.
        keys.Read(() =>
        {
            calls++;
            return (int)KeyboardKey.Space;
        });
        Assert.Equal(RaylibKeys.MaxReadPerFrame, calls);
        Assert.True(keys.WasPressed(Key.Space));
    }
}
