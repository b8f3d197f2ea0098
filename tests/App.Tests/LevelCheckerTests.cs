/*
 * Tests the `levels` command mostly from outside: RunCheckerOn starts the built game with a chosen
 * content folder, and the tests read its exit code, its table rows and its FAIL lines through the
 * two patterns at the end. The random-throw test instead builds its own jobs and hands them to
 * LevelRunPool, and the solution-list test only reads files. Tests that change content or write
 * dumps work in a temporary folder and delete it afterwards.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using TapeToss.App.Commands;
using TapeToss.Engine.Content;
using TapeToss.Engine.Hosting;
using Xunit.Abstractions;

namespace TapeToss.App.Tests;

/// <summary>
/// The level checker over every level (`levels --check`, run as the built game): the solution, its four ±1.5 % shifts,
/// the one-gesture baseline, doing nothing and the luck runs of every level, each a headless worker process. The levels
/// of today fail some checks; <see cref="KnownFailures"/> lists them, so a new failure fails the test and a known one that
/// starts passing is named in the output (take it out of the table).
/// </summary>
public sealed partial class LevelCheckerTests(ITestOutputHelper output)
{
    /// <summary>The checks each level is known to fail, by level number.</summary>
    private static readonly Dictionary<int, string[]> KnownFailures = new()
    {
        [1] = ["baseline", "luck"],
        [2] = ["shares-drag"],
        [3] = ["luck"],
        [4] = ["luck"],
        [6] = ["luck", "window"],
        [9] = ["shares-drag"],
        [12] = ["luck", "window"],
        [13] = ["shares-drag"],
        [14] = ["window"],
        [15] = ["shares-drag"],
        [16] = ["shares-drag"],
        [17] = ["shares-drag"],
        [19] = ["shares-drag"],
        [20] = ["shares-drag", "window"],
        [21] = ["luck", "shares-drag"],
        [22] = ["window"],
        [23] = ["shares-drag"],
        [24] = ["shares-drag"],
        [25] = ["shares-drag", "window"],
        [26] = ["shares-drag"],
        [27] = ["luck", "shares-drag"],
        [30] = ["window"],
    };

    /// <summary>
    /// Half the processors, kept between 2 and 8: 1 processor gives 2 workers, 12 give 6 and 32
    /// give 8.
    /// </summary>
    private static int Workers => Math.Clamp(Environment.ProcessorCount / 2, 2, 8);

    [Fact]
    public void Levels_check_over_every_level_fails_exactly_the_checks_each_level_is_known_to_fail()
    {
        var watch = Stopwatch.StartNew();
        var (exit, stdout, stderr) = RunChecker("levels", "--check", "--workers", Workers.ToString(CultureInfo.InvariantCulture));
        output.WriteLine($"levels --check: exit {exit}, {watch.Elapsed.TotalSeconds:0.0} s on {Workers} workers");
        output.WriteLine(stdout);
        Assert.True(stderr.Trim().Length == 0, stderr);

        var levels = LevelsCommand.ReadLevels(ContentDatabase.FindRoot());
        var rows = stdout.Split('\n').Where(l => TableRow().IsMatch(l)).ToList();
        // One row per level shows that the table is complete; without this, a checker that stopped
        // early could pass for one with fewer failures.
        Assert.Equal(levels.Count, rows.Count);

        // "FAIL 01 luck: ..." becomes (1, "luck"). Parsing the number drops the leading zero, so
        // the pair can equal one built from the table of known failures.
        var failed = stdout.Split('\n').Select(l => FailLine().Match(l)).Where(m => m.Success)
            .Select(m => (Level: int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), Check: m.Groups[2].Value)).ToHashSet();
        var known = KnownFailures.SelectMany(k => k.Value.Select(c => (Level: k.Key, Check: c))).ToHashSet();
        // Only printed, so an outdated entry does not fail the test.
        var passingNow = known.Except(failed).Order().ToList();
        foreach (var (level, check) in passingNow)
        {
            output.WriteLine($"level {level} now passes the check '{check}': take it out of the known failures");
        }
        // Finds the checker's full line again for the message, padding the level to two digits as
        // the FAIL lines do.
        var unexpected = failed.Except(known).Order().Select(f => stdout.Split('\n').First(l => l.StartsWith($"FAIL {f.Level:00} {f.Check}:", StringComparison.Ordinal))).ToList();
        Assert.True(unexpected.Count == 0, "checks that fail and are not known to:\n" + string.Join("\n", unexpected));
        // Known failures count here as well: the command must still exit with an error when the
        // test itself accepts all of them.
        Assert.Equal(failed.Count == 0 ? ExitCodes.Success : ExitCodes.Error, exit);
    }

    /// <summary>
    /// Counting solutions per scene catches missing and doubled ones, and the reverse lookup
    /// catches a solution whose level left the list. A solution that states no stars fails too,
    /// because null does not equal 3.
    /// </summary>
    [Fact]
    public void Every_level_of_the_list_has_one_solution_stating_three_stars_and_every_solution_plays_a_level_of_the_list()
    {
        var root = ContentDatabase.FindRoot();
        var levels = LevelsCommand.ReadLevels(root);
        Assert.NotEmpty(levels);
        var solutions = Directory.GetFiles(Path.Combine(root, "solutions"), "*.scenario.json")
            .Select(f => (File: Path.GetFileName(f), Scenario: (JsonObject)LevelCheckPlan.ReadJson(f))).ToList();
        Assert.All(levels, l => Assert.True(solutions.Count(s => (string?)s.Scenario["level"] == l.Scene) == 1, $"{l.Scene}: {solutions.Count(s => (string?)s.Scenario["level"] == l.Scene)} solutions"));
        Assert.All(solutions, s => Assert.Contains((string?)s.Scenario["level"], levels.Select(l => l.Scene)));
        Assert.All(solutions, s => Assert.True((int?)s.Scenario["expect"]?["stars"] == 3, $"{s.File} states {s.Scenario["expect"]?["stars"]} stars"));
        Assert.All(solutions, s => Assert.NotEmpty(LevelCheckPlan.DragsOf(s.Scenario)));
    }

    /// <summary>Twenty seeded single drags anywhere a player might start one, mostly upward, 0.2 to 0.6 of the height long.</summary>
    private static IEnumerable<Drag> RandomSingleDrags()
    {
        // The seeds 1 to 20 are fixed, so each level gets the same drags on every run. The order
        // of the Next calls matters: swapping two would change the drags and with them the win
        // counts.
        for (ulong k = 1; k <= 20; k++)
        {
            var r = new LevelCheckPlan.SplitMix(k);
            // Four draws of 0.5 would give the start (0.5, 0.35), an angle of 90° and a length of
            // 0.4, so the drag ends at (0.5, 0.75).
            double x = 0.1 + (0.8 * r.Next()), y = 0.1 + (0.5 * r.Next());
            double a = (20 + (140 * r.Next())) * Math.PI / 180, length = 0.2 + (0.4 * r.Next());
            // Length is in screen heights, so the x part is scaled by 960/540 to become a fraction
            // of the width: 0.27 of the height is 0.48 of the width. Clamping can leave a drag
            // near an edge shorter than 0.2.
            double ex = Math.Clamp(x + (Math.Cos(a) * length * 960 / 540), 0.01, 0.99), ey = Math.Clamp(y + (Math.Sin(a) * length), 0.01, 0.99);
            yield return new Drag((float)x, (float)y, (float)ex, (float)ey);
        }
    }

    [Fact]
    public void From_level_four_on_neither_a_short_straight_throw_nor_more_than_two_of_twenty_random_single_throws_win()
    {
        var levels = LevelsCommand.ReadLevels(ContentDatabase.FindRoot());
        var jobs = new List<LevelRunJob>();
        foreach (var l in levels)
        {
            // The straight throw is exactly one row longer than the launch minimum (4 rows): the result says how many it had.
            jobs.Add(Job(l, "straight", new Drag(0.5, 0.2, 0.5, 0.455)));
            // Levels 1 to 3 play the straight throw only for its row count; their wins are not
            // judged.
            if (l.Number < 4)
            {
                continue;
            }
            foreach (var (i, d) in RandomSingleDrags().Index())
            {
                // The one-based, two-digit name is the key under which the result is looked up
                // below, so both formats must change together.
                jobs.Add(Job(l, $"random {i + 1:00}", d));
            }
        }
        var results = new LevelRunPool(Workers, AppProcess.AppDll).Play(jobs);
        var failures = new List<string>();
        foreach (var l in levels)
        {
            var straight = results[LevelsCommand.RunId(l, "straight")];
            // Demands a single strip of five rows. A drag that threw nothing would also not win,
            // and would otherwise pass as proof that the level resists a straight throw.
            if (!straight.Rows.SequenceEqual([5]))
            {
                failures.Add($"{l.Scene}: the straight throw had rows [{string.Join(", ", straight.Rows)}], not [5] ({straight.Outcome} {straight.Problem})");
            }
            if (l.Number < 4)
            {
                continue;
            }
            if (straight.Won)
            {
                failures.Add($"{l.Scene}: the short straight throw wins");
            }
            int wins = Enumerable.Range(1, 20).Count(i => results[LevelsCommand.RunId(l, $"random {i:00}")].Won);
            output.WriteLine($"{l.Number,2} {l.Scene}: {wins} of 20 random single throws win");
            if (wins > 2)
            {
                failures.Add($"{l.Scene}: {wins} of 20 random single throws win");
            }
        }
        // Failures are gathered over all levels first, so one long run reports every problem.
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    /// <summary>
    /// Wraps one drag, made at 1.0 s, as a job whose time limit is derived from the scenario
    /// itself.
    /// </summary>
    private static LevelRunJob Job(CheckedLevel level, string kind, Drag drag)
    {
        var scenario = LevelCheckPlan.Throws(level.Scene, [(1.0, drag)]);
        return new LevelRunJob(LevelsCommand.RunId(level, kind), scenario.ToJsonString(), 0, LevelCheckPlan.TimeoutOf(scenario), false);
    }

    /// <summary>
    /// Runs without --check, so the command is expected to succeed although level 1 is listed with
    /// known failures.
    /// </summary>
    [Fact]
    public void Dump_writes_every_losing_luck_run_as_a_scenario_the_runner_plays_to_the_same_end()
    {
        var temp = AppProcess.TempDir();
        try
        {
            var dump = Path.Combine(temp, "dump");
            var (exit, stdout, stderr) = RunChecker("levels", "--level", "1", "--dump", dump, "--workers", Workers.ToString(CultureInfo.InvariantCulture));
            output.WriteLine(stdout);
            Assert.True(exit == ExitCodes.Success, stderr);
            var row = stdout.Split('\n').Single(l => TableRow().IsMatch(l));
            // Reads the wins from the luck cell: "14/20 (70 %)" leaves 6 losing runs, each of
            // which must have its own file.
            var luck = Regex.Match(row, @"(\d+)/20 \(\d+ %\)");
            int losing = 20 - int.Parse(luck.Groups[1].Value, CultureInfo.InvariantCulture);
            var files = Directory.GetFiles(dump, "*.scenario.json").Order(StringComparer.Ordinal).ToList();
            Assert.Equal(losing, files.Count(f => Path.GetFileName(f).StartsWith("Level01.luck-", StringComparison.Ordinal)));
            // This total also counts losing shifts, so it may exceed the number of luck files.
            Assert.Contains($"{files.Count} losing shift and luck scenario(s) written", stdout, StringComparison.Ordinal);

            // Played by the scenario runner, a dumped attempt ends without a win, as it did in the checker.
            var scenario = Scenario.Load(files[0]);
            Assert.Equal("scenes/Level01.json", scenario.Level);
            var (playExit, _, playErr) = AppProcess.Run("--headless", "--scenario", files[0], "--data-dir", Path.Combine(temp, "data"));
            Assert.True(playExit == ExitCodes.ScenarioTimeout, $"exit {playExit}: {playErr}");
        }
        finally
        {
            Directory.Delete(temp, true);
        }
    }

    [Fact]
    public void An_intro_level_may_be_won_by_the_baseline_and_have_more_luck_but_not_above_sixty_percent()
    {
        var temp = AppProcess.TempDir();
        try
        {
            // Level 1 wins by the baseline and 14 of 20 random attempts: as an intro level the baseline is let pass with a
            // warning, the luck (70 %) is still above the intro limit.
            var content = AppProcess.CopyContent(Path.Combine(temp, "content"));
            var scene = Path.Combine(content, "scenes", "Level01.json");
            var text = File.ReadAllText(scene);
            // Puts the new property right after the first brace and leaves the remaining text of
            // the scene as it was.
            File.WriteAllText(scene, "{ \"intro\": true," + text[(text.IndexOf('{', StringComparison.Ordinal) + 1)..]);
            var (_, stdout, stderr) = RunCheckerOn(content, "levels", "--check", "--level", "1", "--workers", Workers.ToString(CultureInfo.InvariantCulture));
            output.WriteLine(stdout);
            Assert.True(stderr.Trim().Length == 0, stderr);
            Assert.Contains("| 1 | board (intro) |", stdout, StringComparison.Ordinal);
            Assert.Contains("WARN 01 the one-gesture baseline wins this intro level", stdout, StringComparison.Ordinal);
            Assert.DoesNotContain("FAIL 01 baseline", stdout, StringComparison.Ordinal);
            Assert.Contains("FAIL 01 luck:", stdout, StringComparison.Ordinal);
            Assert.Contains("above 60 %", stdout, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(temp, true);
        }
    }

    /// <summary>
    /// Each case is split at single spaces, so "--level 0" arrives as two arguments. The message
    /// may appear on either output stream.
    /// </summary>
    [Theory]
    [InlineData("--level 0", "--level expects a level number")]
    [InlineData("--level 999", "the level list has")]
    [InlineData("--workers 0", "--workers expects")]
    public void Bad_options_are_refused_in_plain_words(string args, string message)
    {
        var (exit, stdout, stderr) = RunChecker(["levels", .. args.Split(' ')]);
        Assert.Equal(ExitCodes.BadCommandLine, exit);
        Assert.Contains(message, stdout + stderr, StringComparison.Ordinal);
    }

    [Fact]
    public void A_dump_folder_that_is_a_file_fails_before_any_run()
    {
        var temp = AppProcess.TempDir();
        try
        {
            // A file already holds the folder's name; the absence of a row for level 1 shows that
            // the command stopped before reporting any level.
            var file = Path.Combine(temp, "taken");
            File.WriteAllText(file, "x");
            var (exit, stdout, stderr) = RunChecker("levels", "--level", "1", "--dump", file);
            Assert.Equal(ExitCodes.Error, exit);
            Assert.Contains("the dump folder", stderr, StringComparison.Ordinal);
            Assert.DoesNotContain("| 1 |", stdout, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(temp, true);
        }
    }

    /// <summary>Runs the built game's checker; it may take minutes, far beyond the game's usual two.</summary>
    private static (int Exit, string Out, string Err) RunChecker(params string[] args) => RunCheckerOn(ContentDatabase.FindRoot(), args);

    /// <summary>
    /// Takes the content folder as a parameter so that a test can point the checker at an edited
    /// copy.
    /// </summary>
    private static (int Exit, string Out, string Err) RunCheckerOn(string content, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(AppProcess.AppDll);
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }
        psi.Environment[ContentDatabase.EnvironmentVariable] = content;
        using var p = Process.Start(psi)!;
        // Both streams are read while the process runs; if one were left unread, its pipe could
        // fill and block the checker until the timeout.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(15 * 60_000))
        {
            // Kills the whole process tree, so worker processes do not outlive the checker.
            p.Kill(true);
            throw new TimeoutException("levels did not finish within fifteen minutes");
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>
    /// The number in the first cell tells level rows from the table's header and separator.
    /// </summary>
    [GeneratedRegex(@"^\| \d+ \| ")]
    private static partial Regex TableRow();

    [GeneratedRegex(@"^FAIL (\d+) ([a-z-]+):")]
    private static partial Regex FailLine();
}
