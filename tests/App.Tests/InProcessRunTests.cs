/*
 * Compares report texts from two ways of running the same solutions. ChildReport first collects a
 * report per checked level from separate processes; then the other levels are played one after
 * another here, and finally both groups are played together through InProcess.Play. Each run
 * writes to its own folder under one shared temporary folder, which is deleted at the end.
 */
using System.Collections.Concurrent;
using TapeToss.Engine.Content;
using Xunit.Abstractions;

namespace TapeToss.App.Tests;

/// <summary>
/// A headless run made inside this process gives the very report a fresh process of the game gives: after other runs
/// were made in this process, and while others run beside it.
/// </summary>
public sealed class InProcessRunTests(ITestOutputHelper output)
{
    // The dominoes (bodies knocking bodies), a ball rolling over a strip, and the first level.
    private static readonly string[] Checked = ["Level27", "Level14", "Level01"];

    /// <summary>
    /// These runs only have to exit with 0, which InProcess.Play asserts; their reports are not
    /// compared.
    /// </summary>
    private static readonly string[] Others = ["Level02", "Level05", "Level09", "Level20"];

    [Fact]
    public void A_run_made_after_others_and_beside_others_in_this_process_reports_what_a_fresh_process_reports()
    {
        var root = ContentDatabase.FindRoot();
        var temp = AppProcess.TempDir();
        try
        {
            var fresh = new ConcurrentDictionary<string, string>();
            Parallel.ForEach(Checked, level => fresh[level] = ChildReport(root, temp, level));

            // Played in sequence before the compared runs, so state left behind in the process by
            // earlier games would show up as a difference.
            foreach (var level in Others)
            {
                InProcess.Play(root, temp, level);
            }
            var inProcess = new ConcurrentDictionary<string, string>();
            var jobs = Checked.Select(l => (Level: l, Checked: true)).Concat(Others.Select(l => (Level: l, Checked: false))).ToList();
            // The limit equals the job count, 3 checked plus 4 others, so up to seven games may
            // run side by side.
            Parallel.ForEach(jobs, new ParallelOptions { MaxDegreeOfParallelism = jobs.Count }, job =>
            {
                var report = InProcess.Play(root, temp, job.Level);
                if (job.Checked)
                {
                    inProcess[job.Level] = report;
                }
            });

            foreach (var level in Checked)
            {
                output.WriteLine($"{level}: {fresh[level].Length} characters from the fresh process, {inProcess[level].Length} in this one");
            }
            Assert.All(Checked, level =>
            {
                // Equal reports alone could come from two runs that both missed the win, so the
                // victory is required too.
                Assert.Contains("\"Victory\"", fresh[level], StringComparison.Ordinal);
                Assert.True(fresh[level] == inProcess[level], $"{level}: the in-process report differs from the fresh process's");
            });
        }
        finally
        {
            Directory.Delete(temp, true);
        }
    }

    /// <summary>
    /// Passes the same options as InProcess.Play, since a difference there could change the report;
    /// the content root travels in the environment variable.
    /// </summary>
    private static string ChildReport(string root, string temp, string level)
    {
        var dir = Directory.CreateDirectory(Path.Combine(temp, Guid.NewGuid().ToString("N"))).FullName;
        var report = Path.Combine(dir, "report.json");
        var (exit, _, err) = AppProcess.Run(new Dictionary<string, string> { [ContentDatabase.EnvironmentVariable] = root },
            "--headless", "--scenario", InProcess.Solution(root, level), "--report", report, "--data-dir", Path.Combine(dir, "data"));
        Assert.True(exit == 0, $"{level}: exit {exit} {err}");
        return File.ReadAllText(report);
    }
}
