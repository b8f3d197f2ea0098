/*
 * Starts the built game as a separate process and checks what it leaves behind: its exit code, the
 * pixels of its screenshot and the events in its report. The tests go through RunGame, then load
 * the PNG or JSON the game wrote. They belong to the "Window" collection, whose fixture sets up an
 * X display first and which does not run in parallel with other collections. Each run gets a new
 * data folder under the temporary path, so nothing saved by one run reaches another.
 */
using System.Diagnostics;

namespace TapeToss.App.Tests;

/// <summary>The game itself, started as a player would, photographed with --screenshot.</summary>
[Collection("Window")]
public class FirstLevelScreenshotTests
{
    private static (int Exit, string Output) RunGame(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "TapeToss.App.dll"));
        foreach (string a in args)
        {
            psi.ArgumentList.Add(a);
        }
        // DisplayFixture may have put the number of its own Xvfb in this variable, and the game
        // must open its window there.
        psi.Environment["DISPLAY"] = Environment.GetEnvironmentVariable("DISPLAY");
        using Process p = Process.Start(psi)!;
        // Standard output is drained before the wait, because a game blocked on a full pipe would
        // never exit. The joined text serves as the failure message.
        string output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(120_000), "the game did not exit");
        return (p.ExitCode, output);
    }

    [WindowTheory]
    [InlineData(540, 960)]
    [InlineData(720, 1280)]
    public void The_first_level_draws_a_lit_room_with_its_label(int w, int h)
    {
        // The size in the path keeps the two cases apart, and the folders are left for the game to
        // create.
        string dir = Path.Combine(WindowRun.ShotDir, "nested", $"{w}x{h}");
        string shot = Path.Combine(dir, "first-level.png");
        if (File.Exists(shot))
        {
            // A picture left by an earlier run would otherwise satisfy the checks even if this run
            // saved nothing.
            File.Delete(shot);
        }
        string data = Path.Combine(Path.GetTempPath(), "tapetoss-shot-" + Guid.NewGuid().ToString("N"));
        (int exit, string output) = RunGame("--window", $"{w}x{h}", "--screenshot", shot, "--frames", "20", "--data-dir", data);
        // Removed before the asserts, so a failed check leaves no data folder behind.
        Directory.Delete(data, true);

        Assert.True(exit == 0, output);
        Png png = Png.Load(shot);   // saved at exactly the given path, folders included
        Assert.Equal(w, png.Width);
        Assert.Equal(h, png.Height);
        // A blank or flatly coloured frame has far fewer colours than a shaded room.
        Assert.True(png.DistinctColours() >= 64, $"only {png.DistinctColours()} colours");

        // The level label is white text in the upper part of the screen, over the blue sky.
        int white = 0;
        // The top fifth: rows 0 to 191 at height 960, 0 to 255 at 1280.
        for (int y = 0; y < h * 0.2; y++)
        {
            for (int x = 0; x < w; x++)
            {
                (byte r, byte g, byte b) = png.At(x, y);
                if (r > 235 && g > 235 && b > 235)
                {
                    white++;
                }
            }
        }
        Assert.True(white > 300, $"label pixels: {white}");
    }

    [WindowFact]
    public void A_simulated_safe_area_moves_the_label_down_by_the_top_inset()
    {
        string dir = Path.Combine(Path.GetTempPath(), "tapetoss-safe-" + Guid.NewGuid().ToString("N"));
        try
        {
            string full = Path.Combine(dir, "full.png"), inset = Path.Combine(dir, "inset.png");
            Assert.Equal(0, RunGame("--screenshot", full, "--frames", "10", "--data-dir", Path.Combine(dir, "d1")).Exit);
            Assert.Equal(0, RunGame("--screenshot", inset, "--frames", "10", "--safe-area", "0,0,540,900", "--data-dir", Path.Combine(dir, "d2")).Exit);
            // An area 900 high in a 960-high window leaves 60 rows at the top, so the first white
            // row must move down by exactly that much.
            Assert.Equal(60, TopWhiteRow(Png.Load(inset)) - TopWhiteRow(Png.Load(full)));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    private static int TopWhiteRow(Png png)
    {
        for (int y = 0; y < png.Height; y++)
        {
            for (int x = 0; x < png.Width; x++)
            {
                (byte r, byte g, byte b) = png.At(x, y);
                if (r > 240 && g > 240 && b > 240)
                {
                    return y;
                }
            }
        }
        // No nearly white pixel at all. If both pictures lack one the difference is 0, so the
        // caller's check for 60 still fails.
        return -1;
    }

    [WindowFact]
    public void A_scenario_plays_in_the_window_on_the_fixed_clock_and_reports_what_the_headless_run_reports()
    {
        string dir = Path.Combine(Path.GetTempPath(), "tapetoss-scenario-" + Guid.NewGuid().ToString("N"));
        // Needed here because the test writes the scenario before any game has run.
        Directory.CreateDirectory(dir);
        try
        {
            string scenario = Path.Combine(dir, "label.scenario.json");
            File.WriteAllText(scenario, """
                {
                  "scene": "scenes/Level01.json",
                  "seed": 3,
                  "actions": [
                    { "at": 0.2, "click": "Level Flow/Gameplay Screen/Safe Area/Level Pill/Level Label" },
                    { "at": 0.5, "drag": { "from": [0.5, 0.3], "to": [0.5, 0.6], "duration": 0.3 } }
                  ],
                  "until": { "time": 1.0 }
                }
                """);
            string headless = Path.Combine(dir, "headless.json"), windowed = Path.Combine(dir, "windowed.json"), shot = Path.Combine(dir, "end.png");
            (int e1, string o1) = RunGame("--headless", "--scenario", scenario, "--report", headless, "--data-dir", Path.Combine(dir, "d1"));
            (int e2, string o2) = RunGame("--scenario", scenario, "--report", windowed, "--screenshot", shot, "--data-dir", Path.Combine(dir, "d2"));
            Assert.True(e1 == 0, o1);
            Assert.True(e2 == 0, o2);
            // Compares count, order and raw JSON text, so even a differently written number in one
            // event fails.
            Assert.Equal(Events(headless), Events(windowed));
            // Equal lists could both lack the click; this shows that it was really played.
            Assert.Contains("\"click\"", File.ReadAllText(windowed), StringComparison.Ordinal);
            Assert.True(Png.Load(shot).DistinctColours() >= 64);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>The report's events, less the window's own log lines (such as a missing sound output).</summary>
    internal static List<string> Events(string reportPath)
    {
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(reportPath));
        var list = new List<string>();
        foreach (System.Text.Json.JsonElement e in doc.RootElement.GetProperty("events").EnumerateArray())
        {
            // The type is tested first because only log events are expected to have a message, and
            // GetProperty throws on a missing key.
            if (e.GetProperty("type").GetString() == "log" && e.GetProperty("message").GetString()!.StartsWith("Audio:", StringComparison.Ordinal))
            {
                continue;
            }
            // The raw text is a string of its own, so it stays valid after the document is
            // disposed.
            list.Add(e.GetRawText());
        }
        return list;
    }
}
