namespace TapeToss.App.Tests;

/// <summary>A drag too short to launch in the first level, photographed just after its release.</summary>
[Collection("Window")]
public class ReleaseCueScreenshotTests
{
    [WindowFact]
    public void A_short_release_shows_its_fading_outline_over_the_board_and_the_drag_longer_line()
    {
        string dir = AppProcess.TempDir();
        string shot = Path.Combine(WindowRun.ShotDir, "release-cue.png");
        string scenario = Path.Combine(dir, "short.scenario.json");
        // A tenth of the height up the middle, released at 1.2 s; the photograph a few frames later, while the outline fades.
        File.WriteAllText(scenario, """
            { "seed": 1, "actions": [ { "at": 1.0, "drag": { "from": [0.5, 0.45], "to": [0.5, 0.55], "duration": 0.2 } } ], "until": { "time": 1.35 } }
            """);
        (int exit, string _, string err) = AppProcess.Run("--scenario", scenario, "--screenshot", shot, "--report", Path.Combine(dir, "r.json"));
        string report = File.ReadAllText(Path.Combine(dir, "r.json"));
        Directory.Delete(dir, true);
        Assert.True(exit == 0, err);
        Assert.Contains("\"type\": \"releaseCue\"", report, StringComparison.Ordinal);
        Assert.DoesNotContain("tapeThrown", report, StringComparison.Ordinal);

        Png png = Png.Load(shot);
        // The outline's left bar runs up from the press point (y 528 at 540×960) over the orange board, about 65 px left of
        // the middle: a pale line where the board beside it is orange.
        bool bar = false;
        for (int x = 196; x < 216 && !bar; x++)
        {
            var (r, g, b) = png.At(x, 455);
            bar = r > 200 && g > 170 && b > 160;
        }
        var board = png.At(185, 420);
        Assert.True(board.R > 200 && board.G < 120, $"board {board}");
        Assert.True(bar, "no pale outline bar over the board at y 455");
        // The "Drag longer" line: a dark slate pill low in the middle, over the cream floor.
        var pill = png.At(140, 820);
        Assert.True(pill.R < 150 && pill.B > pill.R, $"pill {pill}");
    }
}
