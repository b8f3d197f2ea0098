using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using TapeToss.Engine.Content;
using TapeToss.Engine.Hosting;
using TapeToss.Engine.Storage;

namespace TapeToss.App.Commands;

/// <summary>What <c>levels</c> is asked to do.</summary>
internal sealed record LevelsOptions
{
    /// <summary>Hold each level to the checks and exit non-zero when one fails.</summary>
    public bool Check { get; init; }

    /// <summary>Also the ±3 % shifts, the scales, the hit-area grid and the timing window at 0.1 s.</summary>
    public bool Full { get; init; }

    /// <summary>Only this level (1 the first).</summary>
    public int? Level { get; init; }

    /// <summary>Folder to write the scenario of every losing shift and luck run into.</summary>
    public string? Dump { get; init; }

    /// <summary>Worker processes at once; the processor count when null.</summary>
    public int? Workers { get; init; }
}

/// <summary>
/// <c>levels</c>: plays every level headless many times (its solution, the solution shifted, scaled and retimed, a grid of
/// short drags, seeded random attempts, one strip up the middle, doing nothing) and prints a table of what wins; with
/// <c>--check</c> fails the levels that a player could win without solving them, or that only a pixel-exact drag wins.
/// </summary>
internal static class LevelsCommand
{
    /// <summary>Luck allowed: the share of random attempts that may win an ordinary level, and an intro level.</summary>
    public const double LuckLimit = 0.3, IntroLuckLimit = 0.6;

    /// <summary>The largest share of throw times that may win a timed level.</summary>
    public const double WindowLimit = 0.7;

    /// <summary>Shifted solutions (of four at ±1.5 %) that must still win.</summary>
    public const int ShiftsToKeep = 3;

    /// <summary>Two solutions share a drag when every point of one lies this close (screen heights) to the other's.</summary>
    public const double ShareLimit = 0.05;

    /// <summary>Levels a chapter when a level's data names none.</summary>
    public const int LevelsPerChapter = 10;

    private const int DefaultScreenWidth = 540, DefaultScreenHeight = 960;

    public static int Run(LevelsOptions options, TextWriter output, TextWriter errors)
    {
        var watch = Stopwatch.StartNew();
        List<CheckedLevel> levels;
        try
        {
            levels = ReadLevels(ContentDatabase.FindRoot());
        }
        catch (Exception ex) when (ex is IOException or FormatException or InvalidOperationException or System.Text.Json.JsonException or UnauthorizedAccessException)
        {
            errors.WriteLine($"error: {ex.Message}");
            return ExitCodes.Error;
        }
        var chosen = levels;
        if (options.Level is { } n)
        {
            if (n < 1 || n > levels.Count)
            {
                errors.WriteLine($"error: --level {n}: the level list has {levels.Count} levels");
                return ExitCodes.BadCommandLine;
            }
            chosen = [levels[n - 1]];
        }
        if (options.Dump is { } dump && OutputFile.Check(Path.Combine(dump, "probe.scenario.json"), "the dump folder") is { } dumpProblem)
        {
            errors.WriteLine($"error: {dumpProblem}");
            return ExitCodes.Error;
        }
        var pool = new LevelRunPool(options.Workers ?? Environment.ProcessorCount);

        // First everything but the timing window: the doing-nothing run tells which levels are timed.
        var jobs = new List<LevelRunJob>();
        var scenarios = new Dictionary<string, JsonObject>(StringComparer.Ordinal);
        foreach (var level in chosen)
        {
            AddFirstRuns(level, options.Full, jobs, scenarios);
        }
        // Progress only for a person watching a terminal; piped output stays the table alone.
        bool showProgress = ReferenceEquals(errors, Console.Error) && !Console.IsErrorRedirected;
        Action<int>? progress = showProgress ? done => errors.Write($"\r{done} runs played") : null;
        var results = pool.Play(jobs, progress);
        var windowJobs = new List<LevelRunJob>();
        foreach (var level in chosen)
        {
            if (level.Solution is { } solution && IsTimed(results[RunId(level, "nothing")]))
            {
                foreach (var t in LevelCheckPlan.WindowTimes(options.Full ? LevelCheckPlan.FullStep : LevelCheckPlan.CheckStep))
                {
                    Add(level, $"time {t.ToString("0.00", CultureInfo.InvariantCulture)}", LevelCheckPlan.Retimed(solution, t), 0, jobs: windowJobs, scenarios: scenarios);
                }
            }
        }
        foreach (var (id, r) in pool.Play(windowJobs, progress is null ? null : done => progress(jobs.Count + done)))
        {
            results[id] = r;
        }
        if (showProgress)
        {
            errors.WriteLine();
        }
        var runCount = jobs.Count + windowJobs.Count;

        List<LevelFigures> figures;
        using (var hud = new HudCoverage())
        {
            figures = [.. chosen.Select(l => LevelFigures.From(l, results, options.Full, hud.GoalsHidden))];
        }
        var report = new LevelCheckReport(levels, figures, options.Level is null);
        output.WriteLine($"levels{(options.Check ? " --check" : "")}{(options.Full ? " --full" : "")}: {chosen.Count} level(s), {runCount} runs on {pool.Workers} worker(s) " +
            $"({LevelRunPool.RunsPerWorker} run(s) a worker process), {watch.Elapsed.TotalSeconds.ToString("0.0", CultureInfo.InvariantCulture)} s.");
        output.WriteLine();
        report.WriteTable(output, options.Full);
        output.WriteLine();
        foreach (var pair in report.SharedDrags)
        {
            output.WriteLine($"SHARE {pair}");
        }
        foreach (var w in report.Warnings)
        {
            output.WriteLine($"WARN {w}");
        }
        var failures = options.Check ? report.Failures : [];
        foreach (var f in failures)
        {
            output.WriteLine($"FAIL {f}");
        }
        if (options.Dump is { } folder)
        {
            int written = Dump(folder, chosen, results, scenarios, errors);
            output.WriteLine($"{written} losing shift and luck scenario(s) written to {folder}.");
        }
        if (options.Check)
        {
            output.WriteLine(failures.Count == 0 ? "Every level passes the checks." : $"{failures.Count} check(s) failed.");
        }
        return failures.Count == 0 ? ExitCodes.Success : ExitCodes.Error;
    }

    /// <summary>A worker count for --workers: a whole number from 1 to 256.</summary>
    public static bool TryWorkers(string text, out int workers, out string error)
    {
        error = "";
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out workers) && workers is >= 1 and <= 256)
        {
            return true;
        }
        error = $"--workers expects a number of worker processes from 1 to 256, not '{text}'";
        return false;
    }

    /// <summary>Whether a level's doing-nothing run shows it timed: a collider moved by itself, or the level was lost by waiting.</summary>
    public static bool IsTimed(LevelRunResult nothing) => nothing.Moved is not null || nothing.Outcome == RunOutcome.Defeat;

    /// <summary>The id of a level's run of a kind ("05 solution").</summary>
    public static string RunId(CheckedLevel level, string kind) => $"{level.Number:00} {kind}";

    private static void AddFirstRuns(CheckedLevel level, bool full, List<LevelRunJob> jobs, Dictionary<string, JsonObject> scenarios)
    {
        Add(level, "nothing", LevelCheckPlan.Throws(level.Scene, []), 0, watchMotion: true, jobs: jobs, scenarios: scenarios);
        double aspect = Aspect(level.Solution);
        for (int k = 1; k <= LevelCheckPlan.LuckAttempts; k++)
        {
            Add(level, $"luck {k:00}", LevelCheckPlan.Throws(level.Scene, LevelCheckPlan.LuckAttempt(k, aspect)), 0, jobs: jobs, scenarios: scenarios);
        }
        if (level.Solution is not { } solution)
        {
            return;
        }
        double first = level.FirstThrow;
        Add(level, "solution", solution, LevelCheckPlan.AfterWin, jobs: jobs, scenarios: scenarios);
        Add(level, "baseline", LevelCheckPlan.Throws(level.Scene, [(first, LevelCheckPlan.Baseline)]), 0, jobs: jobs, scenarios: scenarios);
        foreach (var (name, dx, dy) in LevelCheckPlan.Shifts(LevelCheckPlan.SmallShift))
        {
            Add(level, $"shift {name}", LevelCheckPlan.Shifted(solution, dx, dy), 0, jobs: jobs, scenarios: scenarios);
        }
        if (!full)
        {
            return;
        }
        foreach (var (name, dx, dy) in LevelCheckPlan.Shifts(LevelCheckPlan.LargeShift))
        {
            Add(level, $"shift {name}", LevelCheckPlan.Shifted(solution, dx, dy), 0, jobs: jobs, scenarios: scenarios);
        }
        foreach (var s in LevelCheckPlan.Scales)
        {
            Add(level, $"scale {s.ToString("0.0", CultureInfo.InvariantCulture)}", LevelCheckPlan.Scaled(solution, s), 0, jobs: jobs, scenarios: scenarios);
        }
        foreach (var (c, r, drag) in LevelCheckPlan.Grid())
        {
            Add(level, $"grid {c},{r:00}", LevelCheckPlan.Throws(level.Scene, [(first, drag)]), 0, jobs: jobs, scenarios: scenarios);
        }
    }

    private static void Add(CheckedLevel level, string kind, JsonObject scenario, double afterWin, List<LevelRunJob> jobs, Dictionary<string, JsonObject> scenarios, bool watchMotion = false)
    {
        var id = RunId(level, kind);
        scenarios[id] = scenario;
        jobs.Add(new LevelRunJob(id, scenario.ToJsonString(), afterWin, LevelCheckPlan.TimeoutOf(scenario), watchMotion));
    }

    /// <summary>Width over height of the screen a solution is played on.</summary>
    public static double Aspect(JsonObject? solution) =>
        solution?["screen"] is JsonArray { Count: 2 } s ? (double)s[0]! / (double)s[1]! : DefaultScreenWidth / (double)DefaultScreenHeight;

    /// <summary>Writes the scenario of every losing shift, scale and luck run, each replacing its file atomically; the count written.</summary>
    private static int Dump(string folder, List<CheckedLevel> levels, Dictionary<string, LevelRunResult> results, Dictionary<string, JsonObject> scenarios, TextWriter errors)
    {
        int written = 0;
        foreach (var level in levels)
        {
            foreach (var (id, scenario) in scenarios.Where(s => s.Key.StartsWith($"{level.Number:00} ", StringComparison.Ordinal)).OrderBy(s => s.Key, StringComparer.Ordinal))
            {
                var kind = id[3..];
                if (!(kind.StartsWith("shift ", StringComparison.Ordinal) || kind.StartsWith("scale ", StringComparison.Ordinal) || kind.StartsWith("luck ", StringComparison.Ordinal))
                    || !results.TryGetValue(id, out var r) || r.Won)
                {
                    continue;
                }
                var name = $"{level.Name}.{kind.Replace(' ', '-').Replace('%', 'p').Replace('+', 'p').Replace(',', '-')}.scenario.json";
                try
                {
                    WriteAtomically(Path.Combine(folder, name), scenario.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true }));
                    written++;
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
                {
                    errors.WriteLine($"error: {name} cannot be written: {ex.Message}");
                }
            }
        }
        return written;
    }

    /// <summary>Writes a file as the report is written: into a temporary file beside it, flushed, renamed over it.</summary>
    private static void WriteAtomically(string path, string text)
    {
        var full = OutputFile.Target(path);
        var temp = Path.Combine(Path.GetDirectoryName(full)!, $".{Path.GetFileName(full)}.tmp");
        try
        {
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            using (var w = new StreamWriter(fs))
            {
                w.Write(text);
                w.Flush();
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            try
            {
                File.Delete(temp);
            }
            catch (IOException)
            {
            }
            throw;
        }
    }

    /// <summary>
    /// The levels of the start-up scene's level list, in order, each with its data (id, chapter, intro marker) and its
    /// solution from <c>solutions/</c>.
    /// </summary>
    public static List<CheckedLevel> ReadLevels(string contentRoot)
    {
        var startup = LevelCheckPlan.ReadJson(Path.Combine(contentRoot, "scenes", "Startup.json"));
        JsonArray? list = null;
        foreach (var o in startup["objects"]?.AsArray() ?? [])
        {
            foreach (var c in o?["components"]?.AsArray() ?? [])
            {
                if ((string?)c?["type"] == "LevelManager")
                {
                    list = c!["fields"]?["levels"]?.AsArray();
                }
            }
        }
        if (list is null)
        {
            throw new FormatException($"{Path.Combine(contentRoot, "scenes", "Startup.json")}: no LevelManager with a \"levels\" list");
        }
        var solutions = new Dictionary<string, (JsonObject Scenario, string File)>(StringComparer.Ordinal);
        var folder = Path.Combine(contentRoot, "solutions");
        if (Directory.Exists(folder))
        {
            foreach (var f in Directory.GetFiles(folder, "*.scenario.json").Order(StringComparer.Ordinal))
            {
                if (LevelCheckPlan.ReadJson(f) is JsonObject s && (string?)s["level"] is { } scene)
                {
                    solutions.TryAdd(scene, (s, Path.GetFileName(f)));
                }
            }
        }
        var levels = new List<CheckedLevel>();
        foreach (var entry in list)
        {
            // An entry is a scene path, or an object naming its scene beside its other data.
            var scene = entry is JsonValue ? (string?)entry : entry?.AsObject().Select(p => p.Value is JsonValue v && v.TryGetValue(out string? s) && s.EndsWith(".json", StringComparison.Ordinal) ? s : null)
                .FirstOrDefault(s => s is not null);
            if (scene is null)
            {
                throw new FormatException($"scenes/Startup.json: LevelManager.levels[{levels.Count}] names no scene");
            }
            JsonNode? data = null;
            var file = Path.Combine(contentRoot, scene);
            if (File.Exists(file))
            {
                data = LevelCheckPlan.ReadJson(file);
            }
            int number = levels.Count + 1;
            var id = FindValue(entry as JsonObject, "levelId") ?? FindValue(data, "levelId");
            var chapterText = FindValue(entry as JsonObject, "chapter") ?? FindValue(data, "chapter");
            int chapter = int.TryParse(chapterText, NumberStyles.Integer, CultureInfo.InvariantCulture, out var ch) ? ch : ((number - 1) / LevelsPerChapter) + 1;
            bool intro = (string?)(entry as JsonObject)?["intro"]?.ToString() == "true" || (data as JsonObject)?["intro"]?.ToString() == "true";
            var solution = solutions.TryGetValue(scene, out var found) ? found : default;
            levels.Add(new CheckedLevel(number, scene, id, chapter, intro, solution.Scenario, solution.File));
        }
        return levels;
    }

    /// <summary>The first value of a property named <paramref name="name"/> anywhere in the JSON (top level first), as text.</summary>
    private static string? FindValue(JsonNode? node, string name)
    {
        if (node is JsonObject o)
        {
            if (o[name] is JsonValue v)
            {
                return v.GetValueKind() switch
                {
                    System.Text.Json.JsonValueKind.String => (string?)v,
                    System.Text.Json.JsonValueKind.True => "true",
                    System.Text.Json.JsonValueKind.False => "false",
                    _ => v.ToJsonString(),
                };
            }
            // A component's field is written as { "field": "chapter", "value": 2 } in an override.
            if ((string?)(o["field"] as JsonValue) == name && o["value"] is JsonValue ov)
            {
                return FindValue(new JsonObject { [name] = ov.DeepClone() }, name);
            }
            foreach (var (_, child) in o)
            {
                if (FindValue(child, name) is { } found)
                {
                    return found;
                }
            }
        }
        else if (node is JsonArray a)
        {
            foreach (var child in a)
            {
                if (FindValue(child, name) is { } found)
                {
                    return found;
                }
            }
        }
        return null;
    }
}
