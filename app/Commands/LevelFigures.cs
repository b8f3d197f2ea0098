/*
 * Turns the checker's finished runs into one set of figures per level and judges them.
 * LevelFigures.From picks a level's runs out of the shared results by the start of their ids and
 * reduces them to win shares, lists and flags. LevelCheckReport then does its judging in the
 * constructor: it compares the drags of the level pairs, judges each measured level alone and, for
 * a whole list, compares the difficulties within each chapter. Its properties and WriteTable read
 * what the constructor stored, so the figures must be complete before the report is built.
 */
using System.Globalization;

namespace TapeToss.App.Commands;

/// <summary>A share of runs that won: how many of how many; none measured when <see cref="Of"/> is 0.</summary>
internal readonly record struct Share(int Won, int Of)
{
    /// <summary>
    /// Gives 0 for an empty share, where the division would give NaN; ask Measured to tell "none
    /// won" from "none played". The cast keeps the fraction: 3 of 4 gives 0.75, not 0.
    /// </summary>
    public double Value => Of == 0 ? 0 : Won / (double)Of;

    public bool Measured => Of > 0;

    /// <summary>
    /// Won 3 of 4 prints "3/4 (75 %)"; an empty share prints "-", so the table tells it from "0/4
    /// (0 %)".
    /// </summary>
    public override string ToString() => Of == 0 ? "-" : $"{Won}/{Of} ({(Value * 100).ToString("0", CultureInfo.InvariantCulture)} %)";
}

/// <summary>Every figure the checker measured for one level, read from its runs.</summary>
internal sealed record LevelFigures
{
    public required CheckedLevel Level { get; init; }

    /// <summary>The solution's run, or null without a solution.</summary>
    public LevelRunResult? Solution { get; init; }

    public Share SmallShifts { get; init; }

    /// <summary>The solution shifts of ±1.5 % that lost, by name.</summary>
    public List<string> SmallShiftsLost { get; init; } = [];

    public Share LargeShifts { get; init; }

    public Share Scales { get; init; }

    /// <summary>Whether the level is timed (a collider moves by itself, or waiting loses it).</summary>
    public bool Timed { get; init; }

    /// <summary>What moved by itself in the doing-nothing run, or why the level counts as timed.</summary>
    public string? TimedBy { get; init; }

    /// <summary>
    /// Filled from the "time " runs whether or not the level is timed; Difficulty, the window check
    /// and the table use it only when Timed is true.
    /// </summary>
    public Share Window { get; init; }

    /// <summary>Grid drags that won or fired a goal.</summary>
    public Share HitArea { get; init; }

    public Share Luck { get; init; }

    /// <summary>
    /// Null when the results hold no baseline run; that adds nothing to Difficulty, which gives its
    /// extra 1 just for a baseline that was played and did not win.
    /// </summary>
    public LevelRunResult? BaselineRun { get; init; }

    /// <summary>
    /// Not null even when the run is missing: From then puts a failed result here, so readers need
    /// no null check.
    /// </summary>
    public required LevelRunResult Nothing { get; init; }

    /// <summary>Runs besides the solution that logged errors, and the first message.</summary>
    public List<LevelRunResult> RunsWithErrors { get; init; } = [];

    /// <summary>Runs that could not be played.</summary>
    public List<LevelRunResult> FailedRuns { get; init; } = [];

    /// <summary>Goals hidden by the HUD, the banner or the screen edge at some window shape: "none" when every goal shows.</summary>
    public string HudHidden { get; init; } = "n/a";

    /// <summary>Throws in the solution.</summary>
    public int SolutionThrows => Level.Drags.Count;

    /// <summary>
    /// The difficulty estimate: throws + 2·(1 − shifts kept) + 3·(1 − luck) + (1 when the baseline loses)
    /// + 2·(1 − window) for a timed level. Written out in docs/levels.md.
    /// </summary>
    public double Difficulty =>
        SolutionThrows + (2 * (1 - SmallShifts.Value)) + (3 * (1 - Luck.Value)) + (BaselineRun is { Won: false } ? 1 : 0)
        + (Timed && Window.Measured ? 2 * (1 - Window.Value) : 0);

    /// <summary>
    /// Reads single runs by exact id through Get and groups of runs by kind through Count. The
    /// goalsHidden callback gets the level's scene and must answer "none" when every goal shows, as
    /// Judge compares with that word.
    /// </summary>
    public static LevelFigures From(CheckedLevel level, IReadOnlyDictionary<string, LevelRunResult> results, bool full, Func<string, string> goalsHidden)
    {
        LevelRunResult? Get(string kind) => results.TryGetValue(LevelsCommand.RunId(level, kind), out var r) ? r : null;
        // Result ids must start this way: level 7 gives "07 ". The space at the end keeps level 10
        // from also taking the runs of a level 100.
        var prefix = $"{level.Number:00} ";
        // The keys lose the level's prefix here, so the code below compares bare kinds such as
        // "solution" or "grid ...".
        var mine = results.Where(r => r.Key.StartsWith(prefix, StringComparison.Ordinal)).ToDictionary(r => r.Key[prefix.Length..], r => r.Value, StringComparer.Ordinal);
        // Of is the number of matching runs found, so a planned run without a result makes the
        // share smaller instead of counting as lost. Won runs are counted unless the caller passes
        // its own test, as the hit area does.
        Share Count(Func<string, bool> kind, Func<LevelRunResult, bool>? counts = null)
        {
            var runs = mine.Where(r => kind(r.Key)).Select(r => r.Value).ToList();
            return new Share(runs.Count(counts ?? (r => r.Won)), runs.Count);
        }
        // These keys must equal the bare kinds in mine. SmallShiftsLost uses the same set and cuts
        // the six characters of "shift " off again with k[6..].
        var small = LevelCheckPlan.Shifts(LevelCheckPlan.SmallShift).Select(s => "shift " + s.Name).ToHashSet(StringComparer.Ordinal);
        var large = LevelCheckPlan.Shifts(LevelCheckPlan.LargeShift).Select(s => "shift " + s.Name).ToHashSet(StringComparer.Ordinal);
        // A missing run becomes a failed one, so IsTimed and the Nothing figure have a result to
        // read. It is not added to mine, so FailedRuns does not list it.
        var nothing = Get("nothing") ?? LevelRunResult.Failure(LevelsCommand.RunId(level, "nothing"), "not played");
        bool timed = LevelsCommand.IsTimed(nothing);
        // The run lists are sorted by kind because Judge quotes their first entry, which would
        // otherwise hang on the dictionary's order.
        return new LevelFigures
        {
            Level = level,
            Solution = Get("solution"),
            SmallShifts = Count(small.Contains),
            SmallShiftsLost = [.. small.Where(k => mine.TryGetValue(k, out var r) && !r.Won).Select(k => k[6..]).Order(StringComparer.Ordinal)],
            LargeShifts = Count(large.Contains),
            Scales = Count(k => k.StartsWith("scale ", StringComparison.Ordinal)),
            Timed = timed,
            TimedBy = !timed ? null : nothing.Moved is { } m ? $"{m} moves" : "waiting loses",
            Window = Count(k => k.StartsWith("time ", StringComparison.Ordinal)),
            HitArea = Count(k => k.StartsWith("grid ", StringComparison.Ordinal), r => r.Won || r.GoalsFired > 0),
            Luck = Count(k => k.StartsWith("luck ", StringComparison.Ordinal)),
            BaselineRun = Get("baseline"),
            Nothing = nothing,
            RunsWithErrors = [.. mine.Where(r => r.Key != "solution" && r.Value.Errors > 0).OrderBy(r => r.Key, StringComparer.Ordinal).Select(r => r.Value)],
            FailedRuns = [.. mine.Where(r => r.Value.Outcome == RunOutcome.Failed).OrderBy(r => r.Key, StringComparer.Ordinal).Select(r => r.Value)],
            HudHidden = goalsHidden(level.Scene),
        };
    }
}

/// <summary>The checker's table, the checks each level fails, the pairs of levels that share a drag and the warnings.</summary>
internal sealed class LevelCheckReport
{
    /// <summary>
    /// Kept in the order found; the Failures property sorts a copy on each read.
    /// </summary>
    private readonly List<LevelCheckFailure> failures = [];
    private readonly List<string> warnings = [];
    private readonly List<string> shared = [];
    private readonly List<LevelFigures> figures;

    /// <param name="all">Every level of the list (for the pairs that share a drag).</param>
    /// <param name="figures">The measured levels.</param>
    /// <param name="wholeList">Whether every level was measured (the difficulty's rise is only judged then).</param>
    public LevelCheckReport(IReadOnlyList<CheckedLevel> all, List<LevelFigures> figures, bool wholeList)
    {
        this.figures = figures;
        // Holds level numbers, to tell the measured levels from the rest of the list when pairs
        // are compared.
        var measured = figures.Select(f => f.Level.Number).ToHashSet();
        // Keyed by the later level of a pair, with the numbers of the earlier levels it shares a
        // drag with, in list order.
        var partners = new Dictionary<CheckedLevel, List<int>>();
        for (int i = 0; i < all.Count; i++)
        {
            // Starting at i + 1 visits each pair once, and b is the one later in the list: three
            // levels give 1-2, 1-3 and 2-3.
            for (int j = i + 1; j < all.Count; j++)
            {
                var a = all[i];
                var b = all[j];
                // The earlier level's solution sets the aspect for both directions of the
                // comparison.
                double aspect = LevelsCommand.Aspect(a.Solution);
                // Asked both ways because the test is one-sided: a short drag can lie wholly along
                // a long one while the long one has points far from the short one.
                if ((measured.Contains(a.Number) || measured.Contains(b.Number))
                    && (LevelCheckPlan.DragsWithin(a.Drags, b.Drags, LevelsCommand.ShareLimit, aspect) || LevelCheckPlan.DragsWithin(b.Drags, a.Drags, LevelsCommand.ShareLimit, aspect)))
                {
                    shared.Add($"levels {a.Number} and {b.Number} share a drag (every point of one solution within {LevelsCommand.ShareLimit} of the screen height of the other's)");
                    // A pair whose later level was not measured is still listed in SharedDrags,
                    // but files no failure.
                    if (measured.Contains(b.Number))
                    {
                        (partners.TryGetValue(b, out var list) ? list : partners[b] = []).Add(a.Number);
                    }
                }
            }
        }
        // The later level of a pair fails, once, naming every earlier level it shares a drag with.
        foreach (var (level, earlier) in partners)
        {
            failures.Add(new LevelCheckFailure(level, "shares-drag", $"its solution shares a drag with level{(earlier.Count == 1 ? "" : "s")} {string.Join(", ", earlier)}"));
        }
        // Chapters whose one allowed baseline win is used up. Judge shares it over all calls, so
        // the first such intro level in the order of figures gets the allowance.
        var baselineAllowed = new HashSet<int>();
        foreach (var f in figures)
        {
            Judge(f, baselineAllowed);
        }
        // With part of the list measured, neighbours in figures need not be neighbours in the
        // game, so a comparison would mean little.
        if (wholeList)
        {
            foreach (var chapter in figures.GroupBy(f => f.Level.Chapter))
            {
                // Starts anew for each chapter, so its first level is compared with nothing and
                // may be easier than the end of the chapter before.
                LevelFigures? previous = null;
                foreach (var f in chapter.OrderBy(f => f.Level.Number))
                {
                    // An equal difficulty warns too. Two throws, 3 of 4 small shifts kept, no
                    // lucky win, a lost baseline and no timing give 2 + 0.5 + 3 + 1 = 6.5, so the
                    // next level needs more than 6.5.
                    if (previous is not null && f.Difficulty <= previous.Difficulty)
                    {
                        warnings.Add($"{f.Level.Number:00} difficulty {Figure(f.Difficulty)} does not rise above level {previous.Level.Number}'s {Figure(previous.Difficulty)} in chapter {chapter.Key}");
                    }
                    // Moves on even after a warning: 4, 6, 5, 5.5 warns at 5 but not at 5.5, which
                    // is compared with 5.
                    previous = f;
                }
            }
        }
    }

    /// <summary>The checks failed, in level order.</summary>
    public List<LevelCheckFailure> Failures => [.. failures.OrderBy(f => f.Level.Number).ThenBy(f => f.Check, StringComparer.Ordinal)];

    public IReadOnlyList<string> Warnings => warnings;

    public IReadOnlyList<string> SharedDrags => shared;

    /// <summary>
    /// The checks are independent, so one level can collect several failures, but each check files
    /// at most one. Adds to failures, warnings and baselineAllowed.
    /// </summary>
    private void Judge(LevelFigures f, HashSet<int> baselineAllowed)
    {
        var level = f.Level;
        void Fail(string check, string why) => failures.Add(new LevelCheckFailure(level, check, why));
        // The first problem met decides the message: no solution, then one that does not win, then
        // a win without exactly 3 stars.
        if (f.Solution is not { } s)
        {
            Fail("solution", "it has no solution in solutions/");
        }
        else if (!s.Won)
        {
            Fail("solution", $"its solution does not win ({Describe(s)})");
        }
        else if (s.Stars != 3)
        {
            Fail("solution", $"its solution earns {s.Stars?.ToString(CultureInfo.InvariantCulture) ?? "no"} stars, not 3");
        }
        // Stands apart from the chain above, so a winning three-star solution still fails when it
        // logs errors.
        if (f.Solution is { Errors: > 0 } e)
        {
            Fail("errors", $"its solution logs {e.Errors} error(s) up to {LevelCheckPlan.AfterWin} s after the win: {string.Join(" | ", e.ErrorMessages)}");
        }
        // Without the Measured test, a level with no shift runs would count as 0 won and fail.
        // ShiftsToKeep is compared with a number of runs, not with a share.
        if (f.SmallShifts.Measured && f.SmallShifts.Won < LevelsCommand.ShiftsToKeep)
        {
            Fail("shifts", $"{f.SmallShifts.Won} of {f.SmallShifts.Of} solutions shifted by 1.5 % win (lost: {string.Join(", ", f.SmallShiftsLost)}), fewer than {LevelsCommand.ShiftsToKeep}");
        }
        double luckLimit = level.Intro ? LevelsCommand.IntroLuckLimit : LevelsCommand.LuckLimit;
        // The small slack lets a share that equals the limit pass despite rounding in the
        // division.
        if (f.Luck.Value > luckLimit + 1e-9)
        {
            Fail("luck", $"{f.Luck.Won} of {f.Luck.Of} random attempts win ({Percent(f.Luck.Value)}), above {Percent(luckLimit)}");
        }
        if (f.BaselineRun is { Won: true })
        {
            // Add returns true just the first time a chapter is seen, so a second intro level
            // there falls through to the failure. Intro is tested first, so other levels do not
            // use up the allowance.
            if (level.Intro && baselineAllowed.Add(level.Chapter))
            {
                warnings.Add($"{level.Number:00} the one-gesture baseline wins this intro level (allowed once a chapter)");
            }
            else
            {
                Fail("baseline", "one strip up the middle from (0.5, 0.35) to (0.5, 0.75) wins it");
            }
        }
        if (f.Timed && f.Window.Measured && f.Window.Value > LevelsCommand.WindowLimit + 1e-9)
        {
            Fail("window", $"{Percent(f.Window.Value)} of throw times from {LevelCheckPlan.WindowFrom} s to {LevelCheckPlan.WindowTo} s win, above {Percent(LevelsCommand.WindowLimit)} ({f.TimedBy})");
        }
        if (f.Nothing.Won)
        {
            Fail("nothing", $"doing nothing for {LevelCheckPlan.NothingTime} s wins it");
        }
        if (f.RunsWithErrors.Count > 0)
        {
            // Id[3..] drops the two-digit level number and its space, which leaves the kind of
            // run.
            Fail("run-errors", $"{f.RunsWithErrors.Count} other run(s) log errors, first {f.RunsWithErrors[0].Id[3..]}: {string.Join(" | ", f.RunsWithErrors[0].ErrorMessages)}");
        }
        if (f.HudHidden != "none")
        {
            Fail("hud", $"a goal does not show at every window shape: {f.HudHidden}");
        }
        // Covers the solution's run too, so a solution that could not be played fails both here
        // and under "solution".
        if (f.FailedRuns.Count > 0)
        {
            Fail("failed-runs", $"{f.FailedRuns.Count} run(s) could not be played, first {f.FailedRuns[0].Id[3..]}: {f.FailedRuns[0].Problem}");
        }
    }

    /// <summary>Writes the table: one row a level, every figure measured.</summary>
    public void WriteTable(TextWriter output, bool full)
    {
        // The headings and the rows below must keep the same 15 columns in the same order. The
        // percentages and times in the headings are plain text and do not follow LevelCheckPlan.
        output.WriteLine("| # | level | ch | solution | ±1.5 % shifts | ±3 % shifts | scales 0.9/1.1 | timing window | hit area | luck (±20 %) | baseline | nothing 20 s | errors after win | goals hidden by HUD | difficulty |");
        output.WriteLine("|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|");
        foreach (var f in figures)
        {
            var l = f.Level;
            var solution = f.Solution is not { } s ? "none" : s.Won ? $"{s.Stars}★ {Figure(s.WinTime ?? 0)} s" : Describe(s);
            var window = !f.Timed ? "not timed" : f.Window.ToString();
            output.WriteLine($"| {l.Number} | {l.Id ?? l.Name}{(l.Intro ? " (intro)" : "")} | {l.Chapter} | {solution} | {f.SmallShifts} | {(full ? f.LargeShifts.ToString() : "-")} | " +
                $"{(full ? f.Scales.ToString() : "-")} | {window} | {(full ? f.HitArea.ToString() : "-")} | {f.Luck} | {Outcome(f.BaselineRun)} | {Outcome(f.Nothing)} | " +
                $"{f.Solution?.Errors.ToString(CultureInfo.InvariantCulture) ?? "-"} | {f.HudHidden} | {Figure(f.Difficulty)} |");
        }
    }

    /// <summary>
    /// Merges Asleep and Timeout, which Describe keeps apart; a missing run gives a null outcome
    /// and prints "-".
    /// </summary>
    private static string Outcome(LevelRunResult? r) => r?.Outcome switch
    {
        null => "-",
        RunOutcome.Victory => "WINS",
        RunOutcome.Defeat => "lost",
        RunOutcome.Asleep or RunOutcome.Timeout => "no win",
        _ => Describe(r),
    };

    private static string Describe(LevelRunResult r) => r.Outcome switch
    {
        RunOutcome.Victory => "wins",
        RunOutcome.Defeat => "lost",
        RunOutcome.Asleep => "no win",
        RunOutcome.Timeout => "no win (timeout)",
        _ => $"failed: {r.Problem}",
    };

    private static string Figure(double v) => v.ToString("0.0", CultureInfo.InvariantCulture);

    /// <summary>
    /// Takes a share from 0 to 1: 0.25 prints "25 %".
    /// </summary>
    private static string Percent(double v) => (v * 100).ToString("0", CultureInfo.InvariantCulture) + " %";
}

/// <summary>One check a level fails: the level, the check's key and why, in words.</summary>
internal sealed record LevelCheckFailure(CheckedLevel Level, string Check, string Why)
{
    /// <summary>
    /// Starts with the number in the same two-digit form as the run ids, such as "07 luck: level 7
    /// (...)".
    /// </summary>
    public override string ToString() => $"{Level.Number:00} {Check}: level {Level.Number} ({Level.Scene}) {Why}";
}
