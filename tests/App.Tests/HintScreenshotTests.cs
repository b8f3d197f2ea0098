namespace TapeToss.App.Tests;

/// <summary>The hint's ghost in the first level, photographed in the middle of its drag.</summary>
[Collection("Window")]
public class HintScreenshotTests
{
    [WindowFact]
    public void The_ghost_hand_drags_up_the_middle_over_a_pale_strip_growing_from_the_solutions_start()
    {
        string dir = AppProcess.TempDir();
        string shot = Path.Combine(WindowRun.ShotDir, "hint-ghost.png");
        string scenario = Path.Combine(dir, "hint.scenario.json");
        // The hint at 1.0 s; its hand appears for 0.3 s, then drags for 0.9 s: at 1.9 s it is two thirds up.
        File.WriteAllText(scenario, """
            { "seed": 1, "actions": [ { "at": 1.0, "click": "Level Flow/Controls Screen/Safe Area/Hint/Button" } ], "until": { "time": 1.9 } }
            """);
        (int exit, string _, string err) = AppProcess.Run("--scenario", scenario, "--screenshot", shot, "--report", Path.Combine(dir, "r.json"));
        string report = File.ReadAllText(Path.Combine(dir, "r.json"));
        Directory.Delete(dir, true);
        Assert.True(exit == 0, err);
        Assert.Contains("\"type\": \"hint\"", report, StringComparison.Ordinal);
        Assert.DoesNotContain("tapeThrown", report, StringComparison.Ordinal);

        Png png = Png.Load(shot);
        // The solution drags from 0.45 to 0.8 of the height up the middle (y 528 to 192 from the top at 540×960). The
        // hand's outline (dark grey) lies about two thirds of the way, and the pale strip runs from the start under it.
        // The scan starts under the counter icons, whose star badges are drawn in the same dark blue-grey.
        int handTop = -1;
        for (int y = 200; y < 560 && handTop < 0; y++)
        {
            for (int x = 250; x < 290; x++)
            {
                var (r, g, b) = png.At(x, y);
                if (r is > 70 and < 120 && g is > 70 and < 120 && b is > 85 and < 140)
                {
                    handTop = y;
                    break;
                }
            }
        }
        Assert.InRange(handTop, 240, 360);
        // Over the orange board the pale strip shows as a lighter band: paler inside it than on the board beside it.
        var under = png.At(270, 420);
        var beside = png.At(185, 420);
        Assert.True(beside.R > 200 && beside.G < 120, $"board {beside}");
        Assert.True(under.G > beside.G + 40 && under.B > beside.B + 40, $"strip {under}, board {beside}");
    }
}
