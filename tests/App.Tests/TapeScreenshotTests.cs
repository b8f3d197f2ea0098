/*
 * Plays one scripted throw in a separate game process, stops it at a chosen frame and judges the
 * picture by colour. Shoot returns the screenshot, Tape and Ball sort pixels by colour, and Box
 * turns the matches into a count and an outline. The two tests differ in the frame they stop at,
 * and compare the strip's outline with the ball's.
 */
namespace TapeToss.App.Tests;

/// <summary>A strip thrown at a ball in the tape showcase, photographed in flight and once stuck.</summary>
[Collection("Window")]
public class TapeScreenshotTests
{
    // One drag up the middle of the screen; the strip leaves at frame 48 and reaches the ball about twelve frames later.
    private const string Throw = """
        { "seed": 1, "actions": [ { "at": 0.5, "drag": { "from": [0.5, 0.45], "to": [0.5, 0.8], "duration": 0.3 } } ], "until": { "time": 6 } }
        """;

    private static Png Shoot(string name, int frames)
    {
        var shot = Path.Combine(WindowRun.ShotDir, name);
        // A picture left by an earlier run would otherwise be loaded as this run's result if the
        // game wrote none.
        if (File.Exists(shot))
        {
            File.Delete(shot);
        }
        var data = AppProcess.TempDir();
        var scenario = Path.Combine(data, "throw.scenario.json");
        File.WriteAllText(scenario, Throw);
        var env = new Dictionary<string, string> { ["DISPLAY"] = Environment.GetEnvironmentVariable("DISPLAY") ?? "" };
        // The scenario itself runs to 6 s, so the frame count ends the run first: 150 frames are
        // only 2.5 s at 60 a second.
        var r = AppProcess.Run(env, "--scene", "showcase/Tape.json", "--scenario", scenario, "--screenshot", shot,
            "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", Path.Combine(data, "d"));
        Directory.Delete(data, true);
        Assert.True(r.Exit == 0, r.Out + r.Err);
        return Png.Load(shot);
    }

    // The caution tape's yellow print and its black, and the pink of the ball.
    private static bool Tape((int R, int G, int B) c) => (c.R > 200 && c.G > 170 && c.B < 110) || (c.R < 90 && c.G < 90 && c.B < 100);

    /// <summary>
    /// No pixel is both ball and tape: the ball needs red above 200 and blue above 140, while
    /// yellow print needs blue below 110 and black print red below 90.
    /// </summary>
    private static bool Ball((int R, int G, int B) c) => c.R > 200 && c.G is > 110 and < 185 && c.B is > 140 and < 215 && c.R - c.G > 40;

    private static (int Count, int MinX, int MinY, int MaxX, int MaxY) Box(Png png, Func<(int, int, int), bool> test)
    {
        // The starting values lie outside any picture, so the first match sets all four edges.
        // Without a match the count is 0, the minima stay at int.MaxValue and the maxima at -1.
        // Both maxima are inclusive.
        int n = 0, x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
        for (var y = 0; y < png.Height; y++)
        {
            for (var x = 0; x < png.Width; x++)
            {
                if (test(png.At(x, y)))
                {
                    n++;
                    x0 = Math.Min(x0, x);
                    y0 = Math.Min(y0, y);
                    x1 = Math.Max(x1, x);
                    y1 = Math.Max(y1, y);
                }
            }
        }
        return (n, x0, y0, x1, y1);
    }

    [Fact]
    public void A_strip_in_flight_is_a_flat_printed_strip_between_the_camera_and_the_ball()
    {
        // The drag ends at 0.5 + 0.3 = 0.8 s, which is frame 48, so frame 53 shows the strip five
        // frames into a flight of about twelve.
        var png = Shoot("tape-flight.png", 53);
        var tape = Box(png, c => Tape(c));
        var ball = Box(png, c => Ball(c));
        Assert.True(tape.Count > 5000, $"tape pixels: {tape.Count}");
        // Rows count downwards from the top, so the smaller MinY is the higher one.
        Assert.True(tape.MinY < ball.MinY, "the strip, still near the camera, reaches above the ball");
    }

    [Fact]
    public void A_strip_stuck_on_the_ball_lies_on_it_and_shows_its_printed_pattern()
    {
        var png = Shoot("tape-stuck.png", 150);
        var tape = Box(png, c => Tape(c));
        var ball = Box(png, c => Ball(c));
        Assert.True(tape.Count > 1500, $"tape pixels: {tape.Count}");
        // Compares rectangles, not shapes: the strip's outline must lie within the ball's on all
        // four sides, and touching edges pass.
        Assert.True(tape.MinX >= ball.MinX && tape.MaxX <= ball.MaxX && tape.MinY >= ball.MinY && tape.MaxY <= ball.MaxY,
            $"tape {tape} outside the ball {ball}");
        // The caution print: dark stripes between the yellow ones, inside the strip's outline.
        var dark = 0;
        for (var y = tape.MinY; y <= tape.MaxY; y++)
        {
            for (var x = tape.MinX; x <= tape.MaxX; x++)
            {
                var (r, g, b) = png.At(x, y);
                // Slightly stricter in blue than Tape (below 90 instead of 100), so each pixel
                // counted here is also one of the strip's black pixels.
                dark += r < 90 && g < 90 && b < 90 ? 1 : 0;
            }
        }
        Assert.True(dark > 300, $"stripe pixels: {dark}");
    }
}
