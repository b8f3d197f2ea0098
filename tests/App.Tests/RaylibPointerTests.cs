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

    /// <summary>
    /// Plays frames into a pointer with a stream of button events. Each frame is the events streamed before it
    /// (d a press on the window, x a press elsewhere, u a release), then 0 or 1 for raylib's sampled state; the result
    /// has one letter a frame: P pressed, R released, h held, '.' up.
    /// </summary>
    private static string Play(string frames)
    {
        var p = new RaylibPointer(hasStream: true);
        var seen = new System.Text.StringBuilder();
        foreach (string f in frames.Split(' '))
        {
            foreach (char e in f[..^1])
            {
                p.Observe(e is 'd' or 'x', pressAllowed: e != 'x');
            }
            p.Apply(f[^1] == '1', new Vector2(10, 10), 100, streamed: f.Length > 1);
            seen.Append(p.Pressed ? 'P' : p.Released ? 'R' : p.Held ? 'h' : '.');
        }
        return seen.ToString();
    }

    [Theory]
    [InlineData("du0 0 0", "PR.")]                 // a quick click between two frames: press, then release the next frame
    [InlineData("dudu0 0 0 0 0", "PRPR.")]         // two of them: both clicks, in order
    [InlineData("d0 1 1 u1 0 0", "PhhR..")]        // a hold, raylib seeing it one poll late: no change of its own
    [InlineData("xu0 0", "..")]                    // a click on another window: not the game's
    [InlineData("0 1 1 1 u0 0", "..PhR.")]         // a press the stream missed: raylib's state takes it after two polls
    [InlineData("d1 0 0 0", "PhR.")]               // a release the stream missed: the same
    public void A_stream_of_button_events_hands_the_game_every_press_and_release_one_change_a_frame(string frames, string expected) =>
        Assert.Equal(expected, Play(frames));

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_hold_when_the_window_goes_out_of_sight_is_cancelled_and_nothing_presses_until_it_is_back(bool hasStream)
    {
        var p = new RaylibPointer(hasStream);
        p.Observe(true, pressAllowed: true);
        p.Apply(true, new Vector2(10, 10), 100, streamed: hasStream);
        Assert.True(p.Pressed);

        p.CancelHold();
        p.Observe(false, pressAllowed: false);   // the release, made while minimised
        p.Apply(true, new Vector2(10, 10), 100, streamed: hasStream, pressAllowed: false);
        Assert.Equal((false, false, false, true), (p.Held, p.Pressed, p.Released, p.Cancelled));

        for (int i = 0; i < 3; i++)
        {
            p.Apply(true, new Vector2(10, 10), 100, pressAllowed: false);   // raylib's stale state says held
            Assert.Equal((false, false, false, false), (p.Held, p.Pressed, p.Released, p.Cancelled));
        }
    }
}
