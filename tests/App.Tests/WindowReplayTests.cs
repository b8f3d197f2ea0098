using System.Diagnostics;
using System.Text.Json;
using TapeToss.Engine.Content;

namespace TapeToss.App.Tests;

/// <summary>
/// A level's solution played in the window gives the report the headless run gives: the same rigid-body run, frame for
/// frame, in another process with another host. Level 27 is the one whose dominoes knock each other over, where the order
/// contacts are solved in shows in the frame of the win.
/// </summary>
[Collection("Window")]
public sealed class WindowReplayTests
{
    [WindowFact]
    public void The_domino_solution_wins_in_the_window_at_the_frame_and_with_the_events_of_the_headless_run()
    {
        var dir = AppProcess.TempDir();
        try
        {
            var scenario = Path.Combine(ContentDatabase.FindRoot(), "solutions", "Level27.scenario.json");
            string headless = Path.Combine(dir, "headless.json"), windowed = Path.Combine(dir, "windowed.json");
            var h = AppProcess.Run("--headless", "--scenario", scenario, "--report", headless, "--data-dir", Path.Combine(dir, "d1"));
            Assert.True(h.Exit == 0, h.Err);
            // The headless run stops at the win; the window plays on to its frame count, so its report may go on past it.
            var w = RunWindow("--scenario", scenario, "--report", windowed, "--frames", "160", "--data-dir", Path.Combine(dir, "d2"));
            Assert.True(w.Exit == 0, w.Output);

            var expected = Events(headless);
            var actual = Events(windowed);
            Assert.Contains(expected, e => e.Contains("\"Victory\"", StringComparison.Ordinal));
            Assert.True(actual.Count >= expected.Count, $"the window reported {actual.Count} events, headless {expected.Count}");
            Assert.Equal(expected, actual.Take(expected.Count));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    private static (int Exit, string Output) RunWindow(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(AppProcess.AppDll);
        foreach (string a in args)
        {
            psi.ArgumentList.Add(a);
        }
        psi.Environment["DISPLAY"] = Environment.GetEnvironmentVariable("DISPLAY");
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(true);
            throw new TimeoutException("the game did not exit within two minutes");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>The report's events, less the window's own log lines about its sound output.</summary>
    private static List<string> Events(string reportPath)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(reportPath));
        var list = new List<string>();
        foreach (var e in doc.RootElement.GetProperty("events").EnumerateArray())
        {
            if (e.GetProperty("type").GetString() == "log" && e.GetProperty("message").GetString()!.StartsWith("Audio:", StringComparison.Ordinal))
            {
                continue;
            }
            list.Add(e.GetRawText());
        }
        return list;
    }
}
