using System.Text.Json;
using TapeToss.Engine.Content;

namespace TapeToss.App.Tests;

/// <summary>
/// The drag that used to blow Level 19's dominoes away: a strip thrown up the table sticks across the first two dominoes, and
/// the turn cloth handed them fed on itself until their poses were no longer finite (about 130 errors, the dominoes gone).
/// </summary>
public sealed class DominoDragTests
{
    [Fact]
    public void The_domino_drag_on_level_19_plays_eight_seconds_without_an_error_or_a_non_finite_body()
    {
        string temp = AppProcess.TempDir();
        try
        {
            string scenario = Path.Combine(temp, "dominoes.scenario.json");
            string report = Path.Combine(temp, "dominoes.report.json");
            File.WriteAllText(scenario, """
                {
                  "level": "scenes/Level19.json",
                  "seed": 1,
                  "actions": [ { "at": 1.0, "drag": { "from": [0.49, 0.55], "to": [0.49, 0.95], "duration": 0.3 } } ],
                  "until": { "time": 8 }
                }
                """);
            var (exit, stdout, stderr) = AppProcess.Run(new Dictionary<string, string> { [ContentDatabase.EnvironmentVariable] = ContentDatabase.FindRoot() },
                "--headless", "--scenario", scenario, "--report", report);
            Assert.True(exit == 0, $"exit {exit}\n{stdout}\n{stderr}");
            using var doc = JsonDocument.Parse(File.ReadAllText(report));
            var logs = doc.RootElement.GetProperty("events").EnumerateArray()
                .Where(e => e.GetProperty("type").GetString() == "log")
                .Select(e => $"{e.GetProperty("level").GetString()}: {e.GetProperty("message").GetString()}").ToList();
            Assert.Contains(doc.RootElement.GetProperty("events").EnumerateArray(), e => e.GetProperty("type").GetString() == "tapeStuck");
            // Neither an error nor the guard's warning: the value is never born, so the guard never has to act.
            Assert.DoesNotContain(logs, l => l.StartsWith("error", StringComparison.Ordinal) || l.Contains("finite", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(temp, true);
        }
    }
}
