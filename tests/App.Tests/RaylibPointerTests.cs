/*
 * Feeds one RaylibPointer a press, a hold, a release and an idle frame, checking the edge flags
 * after each.
 */
using System.Numerics;
using TapeToss.App.Windowed;

namespace TapeToss.App.Tests;

public class RaylibPointerTests
{
    [Fact]
    public void Edges_last_one_frame_and_positions_turn_y_up_from_the_lower_left()
    {
        var p = new RaylibPointer();
        (bool Held, bool Pressed, bool Released) Step(bool held)
        {
            p.Apply(held, new Vector2(100, 150), 960);
            return (p.Held, p.Pressed, p.Released);
        }

        // The order matters, as each result depends on the held state of the step before.
        Assert.Equal((true, true, false), Step(true));
        Assert.Equal((true, false, false), Step(true));
        Assert.Equal((false, false, true), Step(false));
        Assert.Equal((false, false, false), Step(false));
        // The window's y of 150 counts from the top, so 960 - 150 = 810.
        Assert.Equal(new Vector2(100, 810), p.Position);
    }
}
