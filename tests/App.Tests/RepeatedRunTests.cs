using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using TapeToss.Engine.Content;
using Xunit.Abstractions;

namespace TapeToss.App.Tests;

/// <summary>
/// The same content, scenario and seed give the same report in every process. Every level's solution is played headless in
/// separate processes of the built game: two as they start, one with tiered compilation off (optimised code from the first
/// call), one without the precompiled framework code (everything jitted, tier-up at other frames), one while other games
/// keep the processor busy. Level 27, whose dominoes knock each other over, is played ten times. Each process seeds the
/// runtime's hashing afresh, so whatever depends on hash order, compilation tier or timing shows as a second report.
/// </summary>
public sealed class RepeatedRunTests(ITestOutputHelper output)
{
    private sealed record Setting(string Name, string? Variable = null, string? Value = null, bool Busy = false);

    private static readonly Setting[] EverySolution =
    [
        new("plain"), new("plain again"), new("no tiering", "DOTNET_TieredCompilation", "0"),
        new("no precompiled code", "DOTNET_ReadyToRun", "0"), new("beside busy games", Busy: true),
    ];

    private static readonly Setting[] Level27Extra =
    [
        new("plain 3"), new("plain 4"), new("no profile-guided tier", "DOTNET_TieredPGO", "0"),
        new("beside busy games 2", Busy: true), new("no tiering 2", "DOTNET_TieredCompilation", "0"),
    ];

    [Fact]
    public void Every_solution_gives_byte_identical_reports_in_separate_processes_at_every_compilation_setting_and_under_load()
    {
        var root = ContentDatabase.FindRoot();
        var solutions = Directory.GetFiles(Path.Combine(root, "solutions"), "*.scenario.json").Order(StringComparer.Ordinal).ToList();
        Assert.NotEmpty(solutions);
        var jobs = solutions.SelectMany(f => EverySolution.Concat(Path.GetFileName(f).StartsWith("Level27.", StringComparison.Ordinal) ? Level27Extra : [])
            .Select(s => (File: f, Setting: s))).ToList();
        var temp = AppProcess.TempDir();
        var watch = Stopwatch.StartNew();
        var results = new ConcurrentDictionary<(string File, string Setting), string>();
        try
        {
            int degree = Math.Max(2, Environment.ProcessorCount / 2);
            Parallel.ForEach(jobs.Where(j => !j.Setting.Busy), new ParallelOptions { MaxDegreeOfParallelism = degree },
                j => results[(j.File, j.Setting.Name)] = Play(root, temp, j.File, j.Setting));

            // Busy games: headless runs of a level for far longer than the test takes, each keeping one core at full load,
            // while the remaining runs are played as many at a time beside them.
            var busy = new List<Process>();
            int busyCount = Math.Max(2, Environment.ProcessorCount / 4);
            try
            {
                for (int i = 0; i < busyCount; i++)
                {
                    busy.Add(StartBusyGame(root, Path.Combine(temp, "busy" + i.ToString(CultureInfo.InvariantCulture))));
                }
                Parallel.ForEach(jobs.Where(j => j.Setting.Busy), new ParallelOptions { MaxDegreeOfParallelism = busyCount },
                    j => results[(j.File, j.Setting.Name)] = Play(root, temp, j.File, j.Setting));
                Assert.All(busy, p => Assert.False(p.HasExited, p.HasExited ? $"a busy game ended early (exit {p.ExitCode})" : ""));
            }
            finally
            {
                foreach (var p in busy)
                {
                    if (!p.HasExited)
                    {
                        p.Kill(true);
                    }
                    p.WaitForExit();
                    p.Dispose();
                }
            }
        }
        finally
        {
            try
            {
                Directory.Delete(temp, true);
            }
            catch (IOException)
            {
            }
        }

        output.WriteLine($"{results.Count} processes in {watch.Elapsed.TotalSeconds:0.0} s");
        var failures = new List<string>();
        output.WriteLine("solution | processes | distinct reports | report hash (SHA-256, first 16 hex digits)");
        foreach (var f in solutions)
        {
            var runs = results.Where(r => r.Key.File == f).ToList();
            var distinct = runs.GroupBy(r => r.Value).ToList();
            output.WriteLine($"{Path.GetFileName(f)} | {runs.Count} | {distinct.Count} | {string.Join(", ", distinct.Select(g => g.Key))}");
            if (distinct.Count != 1)
            {
                failures.Add($"{Path.GetFileName(f)}: {string.Join("; ", distinct.Select(g => $"{g.Key} from {string.Join(", ", g.Select(r => r.Key.Setting))}"))}");
            }
        }
        Assert.Equal(10, results.Count(r => Path.GetFileName(r.Key.File).StartsWith("Level27.", StringComparison.Ordinal)));
        Assert.True(failures.Count == 0, "reports differ between processes:\n" + string.Join("\n", failures));
    }

    /// <summary>Plays one solution in its own process and data folder; the exit code and the report's SHA-256.</summary>
    private static string Play(string root, string temp, string scenario, Setting setting)
    {
        var dir = Path.Combine(temp, Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var report = Path.Combine(dir, "report.json");
        var env = new Dictionary<string, string> { [ContentDatabase.EnvironmentVariable] = root };
        if (setting.Variable is { } name)
        {
            env[name] = setting.Value!;
        }
        var (exit, _, err) = AppProcess.Run(env, "--headless", "--scenario", scenario, "--report", report, "--data-dir", Path.Combine(dir, "data"));
        if (!File.Exists(report))
        {
            return $"exit {exit}, no report ({err.Trim()})";
        }
        var hash = Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(report)))[..16];
        return exit == 0 ? hash : $"{hash} exit {exit}";
    }

    private static Process StartBusyGame(string root, string dataDir)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { AppProcess.AppDll, "--headless", "--scene", "scenes/Level27.json", "--frames", "100000000", "--data-dir", dataDir })
        {
            psi.ArgumentList.Add(a);
        }
        psi.Environment[ContentDatabase.EnvironmentVariable] = root;
        var p = Process.Start(psi)!;
        p.OutputDataReceived += static (_, _) => { };
        p.ErrorDataReceived += static (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }
}
