using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using TapeToss.Engine.Content;
using Xunit.Abstractions;

namespace TapeToss.App.Tests;

/// <summary>
/// Plays every level's solution and the checks that keep the levels real puzzles, each run a headless run of the game's
/// command line inside this process (which reports what a fresh process reports, see <see cref="InProcessRunTests"/>),
/// many at once. The runs are made once for the whole class (<see cref="LevelRuns"/>); each test reads them.
/// </summary>
public sealed class LevelSolutionChecks(LevelRuns runs, ITestOutputHelper output) : IClassFixture<LevelRuns>
{
    [Fact]
    public void Every_level_of_the_list_has_one_solution_and_every_solution_a_level_of_the_list()
    {
        Assert.NotEmpty(runs.Levels);
        foreach (var level in runs.Levels)
        {
            Assert.True(runs.Solutions.Count(s => s.Level == level) == 1, $"{level}: {runs.Solutions.Count(s => s.Level == level)} solutions");
        }
        Assert.All(runs.Solutions, s => Assert.Contains(s.Level, runs.Levels));
    }

    [Fact]
    public void Every_solution_played_from_the_start_up_scene_reaches_victory_with_its_stated_stars_and_plays_on_past_it_without_an_error()
    {
        var failures = new List<string>();
        foreach (var s in runs.Solutions)
        {
            var r = runs.Result(s, "solution");
            output.WriteLine($"{s.File}: exit {r.Exit}, {(r.Stars is { } n ? $"Victory with {n} stars" : "no victory")} (stated {s.Stars}); " +
                $"thrown {r.Thrown.Count} [{string.Join(", ", r.Thrown)}], stuck [{string.Join("; ", r.Stuck.Select(p => $"{p.Key} on {string.Join(", ", p.Value)}"))}]");
            if (r.Exit != 0 || r.Stars != s.Stars || r.Scenes.FirstOrDefault() != "scenes/Startup.json" || r.Scenes.LastOrDefault() != s.Level
                || r.Thrown.Count == 0 || r.Errors.Count > 0)
            {
                failures.Add($"{s.File}: exit {r.Exit}, stars {r.Stars?.ToString(CultureInfo.InvariantCulture) ?? "none"} of {s.Stars}, scenes [{string.Join(", ", r.Scenes)}], " +
                    $"{r.Thrown.Count} thrown, {r.Stuck.Count} stuck, errors [{string.Join(" | ", r.Errors)}]");
            }

            // Past the win the level stays on screen and keeps simulating: no error may come later either.
            if (runs.AfterWinResult(s) is not { } after || after.Exit != 0 || after.Errors.Count > 0)
            {
                var a = runs.AfterWinResult(s);
                failures.Add($"{s.File}, {LevelRuns.AfterWin} s past the win: exit {a?.Exit.ToString(CultureInfo.InvariantCulture) ?? "not played"}, " +
                    $"{a?.Errors.Count ?? 0} errors [{string.Join(" | ", a?.Errors.Distinct().Take(3) ?? [])}]");
            }
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    [Fact]
    public void Every_solution_still_wins_with_its_drags_moved_a_little_in_three_of_four_directions()
    {
        PrintFigures();
        var weak = runs.Solutions.Where(s => runs.ShiftedWins(s) < 3).Select(s => $"{s.File}: {runs.ShiftedWins(s)} of 4 ({string.Join(", ", LevelRuns.Shifts.Where(d => runs.Result(s, d.Name).Stars is null).Select(d => d.Name))} lost)");
        Assert.Empty(weak);
    }

    [Fact]
    public void No_level_is_won_by_doing_nothing_for_twenty_seconds()
    {
        Assert.Empty(runs.Solutions.Where(s => runs.Result(s, "nothing").Stars is not null).Select(s => s.Level));
    }

    [Fact]
    public void From_level_four_on_neither_a_short_straight_throw_nor_more_than_two_of_twenty_random_throws_win()
    {
        foreach (var s in runs.Solutions)
        {
            // The straight throw is exactly one row longer than the launch minimum: the report says how many rows it had.
            var straight = runs.Result(s, "straight");
            Assert.True(straight.Rows.SequenceEqual([LevelRuns.StraightRows]), $"{s.File}: the straight throw had rows [{string.Join(", ", straight.Rows)}], not [{LevelRuns.StraightRows}]");
        }
        var late = runs.Solutions.Where(s => s.Number >= 4).ToList();
        Assert.Empty(late.Where(s => runs.Result(s, "straight").Stars is not null).Select(s => s.Level));
        Assert.Empty(late.Where(s => runs.RandomWins(s) > 2).Select(s => $"{s.Level}: {runs.RandomWins(s)} of {LevelRuns.RandomThrows}"));
    }

    private void PrintFigures()
    {
        output.WriteLine("level | solution stars | shifted-drag wins of 4 | random-throw wins of 20 | straight throw | nothing 20 s");
        foreach (var s in runs.Solutions.OrderBy(s => s.Number))
        {
            output.WriteLine($"{s.Number,2} {s.Level} | {runs.Result(s, "solution").Stars?.ToString(CultureInfo.InvariantCulture) ?? "-"} | {runs.ShiftedWins(s)} | {runs.RandomWins(s)} | " +
                $"{(runs.Result(s, "straight").Stars is null ? "no win" : "WIN")} | {(runs.Result(s, "nothing").Stars is null ? "no win" : "WIN")}");
        }
    }
}

/// <summary>A level solution file: its level, the level's number in the list and the stars it states.</summary>
public sealed record Solution(string File, string Path, string Level, int Number, int? Stars);

/// <summary>What one headless run ended with, from its exit code and report.</summary>
public sealed record RunResult(int Exit, int? Stars, List<string> Scenes, List<int> Thrown, List<int> Rows, Dictionary<int, List<string>> Stuck, List<string> Errors,
    double? VictoryTime = null);

/// <summary>
/// Every run the checks need: per solution, the solution itself, its drags moved 0.015 left, right, up and down, 20 s of doing
/// nothing, the short straight throw and twenty seeded random single throws; played in this process at a bounded degree.
/// </summary>
public sealed class LevelRuns
{
    /// <summary>Rows of the straight throw: the launch minimum (4) plus one.</summary>
    public const int StraightRows = 5;

    /// <summary>
    /// Sets both how many random runs are made and how many RandomWins looks up. The heading in
    /// PrintFigures and the limit of two wins are written for 20 and must be changed along with it.
    /// </summary>
    public const int RandomThrows = 20;

    /// <summary>Seconds each solution is played on past its win.</summary>
    public const double AfterWin = 5;

    /// <summary>
    /// Offsets are fractions of the screen with y pointing up: 0.015 is about 8 of 540 pixels
    /// across and 14 of 960 upwards. The names also serve as run names in the results, so they must
    /// differ from the other runs' names.
    /// </summary>
    public static readonly (string Name, float Dx, float Dy)[] Shifts = [("left", -0.015f, 0f), ("right", 0.015f, 0f), ("up", 0f, 0.015f), ("down", 0f, -0.015f)];

    /// <summary>
    /// Keyed by solution file name and run name. The parallel runs fill it inside the constructor,
    /// which is why it is a concurrent dictionary; afterwards it is only read.
    /// </summary>
    private readonly ConcurrentDictionary<(string, string), RunResult> results = new();

    public LevelRuns()
    {
        ContentRoot = ContentDatabase.FindRoot();
        Levels = ReadLevelList(ContentRoot);
        var dir = System.IO.Path.Combine(ContentRoot, "solutions");
        Solutions = [.. Directory.GetFiles(dir, "*.scenario.json").Order(StringComparer.Ordinal).Select(f =>
        {
            var root = ReadJson(f).AsObject();
            var level = (string?)root["level"] ?? "";
            int? stars = root["expect"]?["stars"] is JsonNode n ? (int)n : null;
            return new Solution(System.IO.Path.GetFileName(f), f, level, Levels.IndexOf(level) + 1, stars);
        })];
        Temp = AppProcess.TempDir();
        var jobs = new List<(Solution S, string Name, JsonObject Scenario)>();
        foreach (var s in Solutions)
        {
            var solution = ReadJson(s.Path).AsObject();
            jobs.Add((s, "solution", solution));
            foreach (var (name, dx, dy) in Shifts)
            {
                jobs.Add((s, name, Shifted(solution, dx, dy)));
            }
            jobs.Add((s, "nothing", Scenario(s.Level, [], 20)));
            jobs.Add((s, "straight", Scenario(s.Level, [Drag(0.5f, 0.2f, 0.5f, StraightEndY)], 8)));
            foreach (var (i, (from, to)) in RandomDrags().Index())
            {
                jobs.Add((s, $"random{i + 1}", Scenario(s.Level, [Drag(from.X, from.Y, to.X, to.Y)], 8)));
            }
        }
        var parallel = new ParallelOptions { MaxDegreeOfParallelism = Math.Max(2, Environment.ProcessorCount / 2) };
        Parallel.ForEach(jobs, parallel, job => results[(job.S.File, job.Name)] = Play(job.S.File + "." + job.Name, job.Scenario));
        // Each won solution again, played on for AfterWin seconds past the moment it won (the win is no reason to stop simulating).
        var after = Solutions.Where(s => results[(s.File, "solution")].VictoryTime is not null).Select(s =>
        {
            var scenario = ReadJson(s.Path).AsObject();
            scenario["until"] = new JsonObject { ["time"] = results[(s.File, "solution")].VictoryTime!.Value + AfterWin };
            return (S: s, Scenario: scenario);
        }).ToList();
        Parallel.ForEach(after, parallel, job => results[(job.S.File, "afterWin")] = Play(job.S.File + ".afterWin", job.Scenario));
        try
        {
            Directory.Delete(Temp, true);
        }
        catch (IOException)
        {
        }
    }

    public string ContentRoot { get; }

    /// <summary>The level list of the start-up scene's LevelManager, in order.</summary>
    public List<string> Levels { get; }

    public List<Solution> Solutions { get; }

    private string Temp { get; }

    /// <summary>
    /// A run name that was never played throws KeyNotFoundException, so a misspelt name cannot pass
    /// for a lost run.
    /// </summary>
    public RunResult Result(Solution s, string run) => results[(s.File, run)];

    /// <summary>The run of <see cref="AfterWin"/> seconds past the solution's win, or null when the solution did not win.</summary>
    public RunResult? AfterWinResult(Solution s) => results.TryGetValue((s.File, "afterWin"), out var r) ? r : null;

    public int ShiftedWins(Solution s) => Shifts.Count(d => Result(s, d.Name).Stars is not null);

    public int RandomWins(Solution s) => Enumerable.Range(1, RandomThrows).Count(i => Result(s, $"random{i}").Stars is not null);

    /// <summary>
    /// The end of the straight throw from (0.5, 0.2): the strip's points lie 2 units along the camera rays (55° field of view),
    /// so this end makes a strip of 5.1 rows of 0.1; the check reads the rows from the report to be sure.
    /// </summary>
    private const float StraightEndY = 0.455f;

    /// <summary>Twenty seeded single drags anywhere a player might start one, mostly upward, 0.2 to 0.6 of the height long.</summary>
    public static IEnumerable<((float X, float Y) From, (float X, float Y) To)> RandomDrags()
    {
        for (ulong k = 1; k <= RandomThrows; k++)
        {
            // Each throw has a generator seeded with its own number, so random7 can be repeated
            // without the six before it.
            var r = new SplitMix(k);
            // The calls to Next must keep their order of x, y, angle and length, or the same seeds
            // give other throws. The start lies between 0.1 and 0.9 across and between 0.1 and 0.6
            // up.
            double x = 0.1 + (0.8 * r.Next()), y = 0.1 + (0.5 * r.Next());
            // The angle runs from 20 to 160 degrees, so the drag always has an upward part.
            double a = (20 + (140 * r.Next())) * Math.PI / 180, length = 0.2 + (0.4 * r.Next());
            // Length is in screen heights but x is a fraction of the width, so the sideways part
            // is scaled by 960 / 540. At 20 degrees and length 0.3, x grows by 0.94 * 0.3 * 1.78,
            // about 0.50, and y by about 0.10. Clamping keeps the end on the screen and can
            // shorten a long drag.
            double ex = Math.Clamp(x + (Math.Cos(a) * length * 960 / 540), 0.01, 0.99), ey = Math.Clamp(y + (Math.Sin(a) * length), 0.01, 0.99);
            yield return (((float)x, (float)y), ((float)ex, (float)ey));
        }
    }

    /// <summary>
    /// Builds a new node on each call, which is needed because a JsonNode can have only one parent.
    /// </summary>
    private static JsonObject Drag(float x0, float y0, float x1, float y1) => new()
    {
        ["at"] = 1.0,
        ["drag"] = new JsonObject { ["from"] = new JsonArray(x0, y0), ["to"] = new JsonArray(x1, y1), ["duration"] = 0.3 },
    };

    /// <summary>
    /// The run ends with the first Victory status or after timeout seconds, whichever comes first.
    /// The seed is fixed, so runs on a level differ only in their actions and time limit.
    /// </summary>
    private static JsonObject Scenario(string level, JsonObject[] actions, float timeout) => new()
    {
        ["level"] = level,
        ["seed"] = 1,
        ["actions"] = new JsonArray([.. actions]),
        ["until"] = new JsonObject { ["event"] = "status", ["where"] = new JsonObject { ["value"] = "Victory" }, ["timeout"] = timeout },
    };

    /// <summary>The solution with every drag end point and pointer position moved by (dx, dy), kept on the screen.</summary>
    private static JsonObject Shifted(JsonObject solution, float dx, float dy)
    {
        // The unmoved solution is itself waiting in the job list, so the shift must work on a
        // copy.
        var copy = solution.DeepClone().AsObject();
        foreach (var action in copy["actions"]?.AsArray() ?? [])
        {
            if (action is not JsonObject a)
            {
                continue;
            }
            foreach (var key in new[] { "press", "move", "release" })
            {
                // Only positions given as a pair are moved; a click that names an object is left
                // as it is.
                if (a[key] is JsonArray p)
                {
                    a[key] = Move(p, dx, dy);
                }
            }
            if (a["drag"] is JsonObject d)
            {
                // Both ends move by the same amount, so the drag keeps its length and direction
                // unless an end is clamped at the edge of the screen.
                d["from"] = Move(d["from"]!.AsArray(), dx, dy);
                d["to"] = Move(d["to"]!.AsArray(), dx, dy);
            }
        }
        return copy;
    }

    /// <summary>
    /// Near an edge the move is cut short: 0.99 + 0.015 becomes 1.
    /// </summary>
    private static JsonArray Move(JsonArray p, float dx, float dy) =>
        new(Math.Clamp((float)p[0]! + dx, 0f, 1f), Math.Clamp((float)p[1]! + dy, 0f, 1f));

    private RunResult Play(string name, JsonObject scenario)
    {
        var file = System.IO.Path.Combine(Temp, name + ".scenario.json");
        var report = System.IO.Path.Combine(Temp, name + ".report.json");
        File.WriteAllText(file, scenario.ToJsonString());
        var exit = InProcess.Run("--headless", "--scenario", file, "--report", report);
        var scenes = new List<string>();
        var thrown = new List<int>();
        var rows = new List<int>();
        var stuck = new Dictionary<int, List<string>>();
        var errors = new List<string>();
        int? stars = null;
        double? victoryTime = null;
        if (!File.Exists(report))
        {
            return new RunResult(exit, null, scenes, thrown, rows, stuck, [$"no report (exit {exit})"]);
        }
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        foreach (var e in doc.RootElement.GetProperty("events").EnumerateArray())
        {
            switch (e.GetProperty("type").GetString())
            {
                case "sceneLoaded":
                    scenes.Add(e.GetProperty("scene").GetString()!);
                    break;
                case "tapeThrown":
                    thrown.Add(e.GetProperty("strip").GetInt32());
                    rows.Add(e.GetProperty("rows").GetInt32());
                    break;
                case "tapeStuck":
                    var list = stuck.TryGetValue(e.GetProperty("strip").GetInt32(), out var l) ? l : stuck[e.GetProperty("strip").GetInt32()] = [];
                    var collider = e.GetProperty("collider").GetString()!;
                    if (!list.Contains(collider))
                    {
                        list.Add(collider);
                    }
                    break;
                case "status" when e.GetProperty("value").GetString() == "Victory":
                    stars ??= e.GetProperty("stars").GetInt32();
                    victoryTime ??= e.GetProperty("realTime").GetDouble();
                    break;
                case "log" when e.GetProperty("level").GetString() == "error":
                    errors.Add(e.GetProperty("message").GetString()!);
                    break;
            }
        }
        // Exit 0 is the victory the run waited for; 3 is its timeout.
        return new RunResult(exit, exit == 0 ? stars : null, scenes, thrown, rows, stuck, errors, victoryTime);
    }

    /// <summary>
    /// Comments and trailing commas are accepted, since System.Text.Json rejects both by default.
    /// </summary>
    private static JsonNode ReadJson(string path) =>
        JsonNode.Parse(File.ReadAllText(path), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })!;

    /// <summary>
    /// Takes the levels from the first LevelManager component among the scene's objects. Objects
    /// without components are passed over, but a LevelManager without a levels field makes this
    /// throw.
    /// </summary>
    private static List<string> ReadLevelList(string root)
    {
        var startup = ReadJson(System.IO.Path.Combine(root, "scenes", "Startup.json"));
        foreach (var o in startup["objects"]!.AsArray())
        {
            foreach (var c in o?["components"]?.AsArray() ?? [])
            {
                if ((string?)c?["type"] == "LevelManager")
                {
                    return [.. c!["fields"]!["levels"]!.AsArray().Select(l => (string)l!)];
                }
            }
        }
        // An empty list instead would leave the solutions without valid numbers, so the whole
        // fixture stops here.
        throw new InvalidOperationException("scenes/Startup.json has no LevelManager");
    }

    /// <summary>SplitMix64, so the random throws are the same on every machine and easy to replay elsewhere.</summary>
    private struct SplitMix(ulong seed)
    {
        /// <summary>
        /// Changed by every call to Next, so the generator must stay in one variable: a copy of the
        /// struct would repeat the same numbers.
        /// </summary>
        private ulong state = seed;

        public double Next()
        {
            // The state only steps on by a constant, and the mixing below works on a copy. Both
            // rely on ulong arithmetic wrapping around on overflow.
            state += 0x9E3779B97F4A7C15UL;
            ulong z = state;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            z ^= z >> 31;
            // Keeps the top 53 bits, as many as a double holds exactly, and divides by 2 to the
            // power 53. The result is at least 0 and always below 1.
            return (z >> 11) / (double)(1UL << 53);
        }
    }
}
