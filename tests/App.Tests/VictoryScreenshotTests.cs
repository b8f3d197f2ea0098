namespace TapeToss.App.Tests;

/// <summary>The first level won by its solution, and the victory screen photographed while its stars pop in.</summary>
[Collection("Window")]
public class VictoryScreenshotTests
{
    [WindowFact]
    public void The_stars_pop_in_one_after_another_the_second_bigger_than_its_place_while_the_third_still_waits()
    {
        string dir = AppProcess.TempDir();
        string shot = Path.Combine(WindowRun.ShotDir, "victory-stars.png");
        string scenario = Path.Combine(dir, "victory.scenario.json");
        // The win at 1.5 s; the unlock screen at 4.5 s, its next button at 7.0 s, the stars' chimes at 7.4, 7.8 and 8.2 s.
        File.WriteAllText(scenario, """
            { "seed": 1, "actions": [
                { "at": 1.0, "drag": { "from": [0.5, 0.45], "to": [0.5, 0.8], "duration": 0.3 } },
                { "at": 7.0, "click": "Level Flow/Unlock Screen Ads/Panel/Buttons/Next/Button" } ],
              "until": { "time": 7.95 } }
            """);
        (int exit, string _, string err) = AppProcess.Run("--scenario", scenario, "--screenshot", shot, "--report", Path.Combine(dir, "r.json"));
        string report = File.ReadAllText(Path.Combine(dir, "r.json"));
        Directory.Delete(dir, true);
        Assert.True(exit == 0, err);
        Assert.Equal(2, report.Split("\"Correct\"").Length - 1);

        Png png = Png.Load(shot);
        // Along the row through the stars' middles: gold runs for the first two stars, the third is still the empty grey.
        const int row = 395;
        static bool Gold((byte R, byte G, byte B) c) => c.R > 230 && c.G is > 180 and < 215 && c.B < 90;
        (int From, int To) Run(int x0, int x1)
        {
            int from = -1, to = -1;
            for (int x = x0; x < x1; x++)
            {
                if (Gold(png.At(x, row)))
                {
                    from = from < 0 ? x : from;
                    to = x;
                }
            }
            return (from, to);
        }
        var first = Run(60, 200);
        var second = Run(200, 345);
        var third = Run(345, 480);
        Assert.True(first.From > 0 && second.From > 0, $"first {first}, second {second}");
        Assert.Equal(-1, third.From);
        var (r, g, b) = png.At(405, row);
        Assert.True(r is > 200 and < 235 && b > 225, $"third star {(r, g, b)}");
        // The second is in its punch: taller, through its middle, than the settled first.
        int Height(int x)
        {
            int top = -1, bottom = -1;
            for (int y = 250; y < 500; y++)
            {
                if (Gold(png.At(x, y)))
                {
                    top = top < 0 ? y : top;
                    bottom = y;
                }
            }
            return top < 0 ? 0 : bottom - top;
        }
        int settled = Height(135), popping = Height(270);
        Assert.True(popping > settled * 1.1, $"first star {settled} px high, second {popping}");
    }
}
