using System.Text.Json;

namespace TapeToss.App.Tests;

/// <summary>Level 3 in the real window at the window shapes a player may give it: both targets whole, below the HUD.</summary>
[Collection("Window")]
public class FramingScreenshotTests
{
    private static Dictionary<string, string> Display => new() { ["DISPLAY"] = Environment.GetEnvironmentVariable("DISPLAY") ?? "" };

    // The accent orange of the targets, lit or in shade.
    private static bool Accent((int R, int G, int B) c) => c.R > 190 && c.G is > 50 and < 135 && c.B < 95 && c.R - c.G > 100;

    [WindowTheory]
    [InlineData(540, 960)]
    [InlineData(1280, 1024)]
    [InlineData(1280, 720)]
    [InlineData(300, 900)]
    public void Level_three_shows_both_targets_whole_below_the_hud_at_any_window_shape(int w, int h)
    {
        string shot = Path.Combine(WindowRun.ShotDir, "framing", $"level3-{w}x{h}.png");
        if (File.Exists(shot))
        {
            File.Delete(shot);
        }
        var data = AppProcess.TempDir();
        // Frame 200: the objective banner has come and gone.
        var r = AppProcess.Run(Display, "--level", "3", "--window", $"{w}x{h}", "--frames", "200", "--screenshot", shot, "--data-dir", Path.Combine(data, "d"));
        Directory.Delete(data, true);
        Assert.True(r.Exit == 0, r.Out + r.Err);
        Png png = Png.Load(shot);
        Assert.Equal((w, h), (png.Width, png.Height));

        int left = 0, right = 0, top = int.MaxValue, x0 = int.MaxValue, x1 = -1;
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                if (Accent(png.At(x, y)))
                {
                    if (x < w / 2)
                    {
                        left++;
                    }
                    else
                    {
                        right++;
                    }
                    top = Math.Min(top, y);
                    x0 = Math.Min(x0, x);
                    x1 = Math.Max(x1, x);
                }
            }
        }
        // Both targets show, each a solid block of at least 1 % of a phone target's pixels per unit of HUD scale.
        float hud = Math.Min(Math.Min(w / 1080f, h / 1920f), 0.5f);
        int minimum = (int)(2000 * hud * hud * 4);
        Assert.True(left > minimum && right > minimum, $"{w}×{h}: {left} left and {right} right target pixels, at least {minimum} each");
        // Neither is cut by the screen's sides, and both sit below the HUD's band (label and counters: 400 units from the top).
        Assert.True(x0 > 2 && x1 < w - 3, $"{w}×{h}: targets span x {x0}..{x1}");
        Assert.True(top > 400 * hud, $"{w}×{h}: a target reaches row {top}, inside the HUD's {400 * hud:F0} rows");
    }

    [WindowFact]
    public void Level_three_solution_wins_with_three_stars_in_a_landscape_window()
    {
        var data = AppProcess.TempDir();
        string report = Path.Combine(data, "report.json");
        string solution = Path.Combine(TapeToss.Engine.Content.ContentDatabase.FindRoot(), "solutions", "Level03.scenario.json");
        var r = AppProcess.Run(Display, "--scenario", solution, "--window", "1280x720", "--report", report, "--data-dir", Path.Combine(data, "d"));
        try
        {
            Assert.True(r.Exit == 0, r.Out + r.Err);
            using var doc = JsonDocument.Parse(File.ReadAllText(report));
            var win = doc.RootElement.GetProperty("events").EnumerateArray()
                .Single(e => e.GetProperty("type").GetString() == "status" && e.GetProperty("value").GetString() == "Victory");
            Assert.Equal(3, win.GetProperty("stars").GetInt32());
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }
}
