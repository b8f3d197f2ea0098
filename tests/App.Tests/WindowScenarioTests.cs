namespace TapeToss.App.Tests;

/// <summary>A scenario played in the window ends as a headless run does: at its stop condition, with the report written.</summary>
[Collection("Window")]
public sealed class WindowScenarioTests
{
    [WindowTheory]
    [InlineData("""{ "saved": { "CurrentLevelIndex": 1 }, "until": { "event": "sceneLoaded", "where": { "scene": "scenes/Level02.json" }, "timeout": 2 } }""", 0)]
    [InlineData("""{ "until": { "event": "sceneLoaded", "where": { "scene": "scenes/Level03.json" }, "timeout": 1 } }""", 3)]
    [InlineData("""{ "until": { "time": 0.5 } }""", 0)]
    public void The_stop_condition_ends_the_window_run_with_the_headless_exit_code_and_the_same_report(string scenario, int exit)
    {
        string dir = AppProcess.TempDir();
        try
        {
            string file = Path.Combine(dir, "run.scenario.json");
            File.WriteAllText(file, scenario);
            var env = new Dictionary<string, string> { ["DISPLAY"] = Environment.GetEnvironmentVariable("DISPLAY")! };
            string windowed = Path.Combine(dir, "window.json"), headless = Path.Combine(dir, "headless.json");
            // No --frames: before, the window played on after the condition and never wrote its report.
            var w = AppProcess.Run(env, "--scenario", file, "--report", windowed, "--data-dir", Path.Combine(dir, "w"));
            var h = AppProcess.Run("--headless", "--scenario", file, "--report", headless, "--data-dir", Path.Combine(dir, "h"));
            Assert.True(w.Exit == exit, $"window exit {w.Exit}: {w.Err}");
            Assert.Equal(exit, h.Exit);
            Assert.Equal(FirstLevelScreenshotTests.Events(headless), FirstLevelScreenshotTests.Events(windowed));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
