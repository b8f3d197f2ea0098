/*
 * Builds the command tree, parses the arguments against it and turns each command into a call to
 * the code that does the work, whose result becomes the process's exit code. Parse errors,
 * including those added by the custom value parsers, are reported before an action starts.
 * Otherwise invoking the parse result runs the action of the chosen command. Playing goes through
 * one more step: the shared option set reads the parse result into a PlayOptions record, and
 * RunPlay uses that record to choose between the headless and the windowed host.
 */
using System.CommandLine;
using System.Drawing;
using TapeToss.App.Commands;
using TapeToss.App.Windowed;
using TapeToss.Engine.Hosting;
using Tolvan.Services;

namespace TapeToss.App;

/// <summary>The command line: `play` (the default), `validate`, `events` and `levels`.</summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        var root = BuildCommandLine();
        var parse = root.Parse(args);
        // Errors are dealt with before Invoke, so a bad command line starts no game, worker or
        // file check, and the caller gets this program's own message form and exit code.
        if (parse.Errors.Count > 0)
        {
            foreach (var e in parse.Errors)
            {
                Console.Error.WriteLine($"error: {e.Message}");
            }
            Console.Error.WriteLine();
            // The help text comes from parsing and invoking a second, made-up command line. Its
            // own exit code is dropped, because the run still has to end as a bad command line and
            // not as a successful request for help.
            root.Parse(["--help"]).Invoke();
            return ExitCodes.BadCommandLine;
        }
        return parse.Invoke();
    }

    /// <summary>
    /// Makes a new tree on each call and only describes the commands: the actions are lambdas that
    /// read their values when the parse result is invoked. Building or parsing the tree therefore
    /// runs no command.
    /// </summary>
    internal static RootCommand BuildCommandLine()
    {
        var root = new RootCommand("Tape Toss: drag to lay out a strip of tape, release to throw it, and stick it where the level wants it.");
        var play = new Command("play", "Play the game (the default command).");
        // One set of option objects goes on both the root and the play command. Values are looked
        // up by option object, so the two actions can share one Read, and "--seed 5" and "play
        // --seed 5" lead to the same PlayOptions.
        var playOptions = new PlayOptionSet();
        playOptions.AddTo(root);
        playOptions.AddTo(play);
        root.SetAction(r => RunPlay(playOptions.Read(r)));
        play.SetAction(r => RunPlay(playOptions.Read(r)));
        root.Subcommands.Add(play);

        var validate = new Command("validate", "Check every content file and list the problems.");
        var fix = new Option<bool>("--fix") { Description = "Write fixable corrections (generated names) into the content files." };
        validate.Options.Add(fix);
        // Without --fix the value is false, so corrections are written only when asked for.
        validate.SetAction(r => ValidateCommand.Run(r.GetValue(fix), Console.Out));
        root.Subcommands.Add(validate);

        var events = new Command("events", "Print the analytics and attribution events recorded in the data folder.");
        var service = new Option<string?>("--service") { Description = "Only this service's events." };
        var name = new Option<string?>("--name") { Description = "Only events whose name contains this text." };
        var dataDir = new Option<string?>("--data-dir") { Description = "The data folder to read." };
        events.Options.Add(service);
        events.Options.Add(name);
        events.Options.Add(dataDir);
        // All three values are nullable strings and are passed as data folder, service, name,
        // which is not the order in which the options are added. Swapping two of them would still
        // compile. An option left out arrives as null.
        events.SetAction(r => EventsCommand.Run(r.GetValue(dataDir), r.GetValue(service), r.GetValue(name), Console.Out, Console.Error));
        root.Subcommands.Add(events);
        root.Subcommands.Add(LevelsCommandLine());
        return root;
    }

    /// <summary>
    /// Kept apart from the other commands because it has two modes: the checker a user starts, and
    /// the worker that plays runs for it. Both are reached through the same command word.
    /// </summary>
    private static Command LevelsCommandLine()
    {
        var levels = new Command("levels", "Play every level headless many times and print a table of what wins; --check fails the levels that break the rules.");
        var check = new Option<bool>("--check") { Description = "Hold every level to the checks; exit non-zero when one fails." };
        var full = new Option<bool>("--full") { Description = "Also the ±3 % shifts, the scales, the hit-area grid and the timing window at 0.1 s." };
        // Uses the same reader as the play command's --level, so both commands accept the same
        // level numbers and give the same message for a bad one. Left out, the value stays null.
        var level = new Option<int?>("--level") { Description = "Only level N (1 the first).", CustomParser = r => PlayOptionSet.Parsed<int>(r, OptionValues.TryLevel) };
        var dump = new Option<string?>("--dump") { Description = "Write the scenario of every losing shift and luck run into this folder." };
        var workers = new Option<int?>("--workers") { Description = "Worker processes at once (default: the processor count).", CustomParser = r => PlayOptionSet.Parsed<int>(r, LevelsCommand.TryWorkers) };
        // Hidden keeps the option out of the help text, yet it still parses like the others.
        var worker = new Option<bool>("--worker") { Description = "Play the runs given on standard input, one JSON line each (the checker starts its workers so).", Hidden = true };
        levels.Options.Add(check);
        levels.Options.Add(full);
        levels.Options.Add(level);
        levels.Options.Add(dump);
        levels.Options.Add(workers);
        levels.Options.Add(worker);
        // --worker decides first. With it, the remaining options of this command are not read at
        // all, since the runs come in on standard input and the answers go out on standard output.
        // Without it, the parsed values are packed into LevelsOptions, where null marks a level,
        // folder or worker count that was not given.
        levels.SetAction(r => r.GetValue(worker)
            ? LevelRunWorker.Run(Console.In, Console.Out)
            : LevelsCommand.Run(new LevelsOptions
            {
                Check = r.GetValue(check),
                Full = r.GetValue(full),
                Level = r.GetValue(level),
                Dump = r.GetValue(dump),
                Workers = r.GetValue(workers),
            }, Console.Out, Console.Error));
        return levels;
    }

    /// <summary>
    /// Returns the exit code of the run. Problems found here, before a host starts, give
    /// ExitCodes.Error, which tells a run that could not be prepared from a command line that could
    /// not be read.
    /// </summary>
    private static int RunPlay(PlayOptions? options)
    {
        if (options is null)
        {
            return ExitCodes.BadCommandLine;
        }
        if (options.Headless)
        {
            // The scenario is read here so that its services section is checked before the run and handed to the SDK.
            if (!Scenario.TryLoadForHost(options.ScenarioPath, Console.Error, out Scenario? scenario)
                || !ServiceOptions.TryReadForHost(scenario, options.AdId, Console.Error, out ServiceOptions services))
            {
                return ExitCodes.Error;
            }
            // The record is copied field by field, so a new play option reaches headless runs only
            // when it is added here too. The screenshot, shown, gizmos, safe area and
            // draw-every-frame options are not passed on. A missing --frames becomes 600 here,
            // while the windowed host receives the null. The advertising identifier travels inside
            // the service options, which the callback sets on the runtime's OutsideServices.
            return HeadlessHost.Run(new HeadlessOptions
            {
                ScenarioPath = options.ScenarioPath,
                Scenario = scenario,
                ReportPath = options.ReportPath,
                Seed = options.Seed,
                DataDir = options.DataDir,
                ScenePath = options.ScenePath,
                Frames = options.Frames ?? 600,
                Assemblies = GameAssemblies.All,
                Watch = options.Watch,
                Stats = options.Stats,
                StartLevel = options.Level,
                Screen = options.Window,
            }, runtime => runtime.GetSystem<OutsideServices>().Options = services);
        }
        // Checked before the first frame, as the report's path is: a screenshot that cannot be written fails at once.
        if (options.ScreenshotPath is not null && Engine.Storage.OutputFile.Check(options.ScreenshotPath, "the screenshot") is { } screenshotProblem)
        {
            // The check returns null when it finds no problem, so this branch has a text to print.
            // It is not reached when no screenshot was asked for.
            Console.Error.WriteLine($"error: {screenshotProblem}");
            return ExitCodes.Error;
        }
        return WindowedHost.Run(options);
    }

    /// <summary>The options of `play`, shared by the root command so they work without the word.</summary>
    private sealed class PlayOptionSet
    {
        private readonly Option<bool> headless = new("--headless") { Description = "Run without a window on virtual clocks." };
        private readonly Option<string?> scenario = new("--scenario") { Description = "A .scenario.json file of scripted input." };
        private readonly Option<string?> report = new("--report") { Description = "Write the run's JSON report to this file." };
        /// <summary>
        /// The nullable type keeps "no seed given" apart from a given seed of 0. The other nullable
        /// options work the same way: null means the option was left out.
        /// </summary>
        private readonly Option<ulong?> seed = new("--seed") { Description = "Seed of the random source (overrides the scenario's).", CustomParser = r => Parsed<ulong>(r, OptionValues.TrySeed) };
        private readonly Option<string?> dataDir = new("--data-dir") { Description = "The data folder (preferences, logs, service files)." };
        private readonly Option<string?> scene = new("--scene") { Description = "Start from this scene's content path." };
        private readonly Option<int?> level = new("--level") { Description = "Start at level N (1 the first) through the start-up scene; the saved level stays as it is.", CustomParser = r => Parsed<int>(r, OptionValues.TryLevel) };
        private readonly Option<int?> frames = new("--frames") { Description = "Frames to run (headless default 600).", CustomParser = r => Parsed<int>(r, OptionValues.TryFrames) };
        private readonly Option<Size?> window = new("--window") { Description = "Window size as WxH (default 540x960); headless, the screen size the run plays at.", CustomParser = r => Parsed<Size>(r, OptionValues.TryWindow) };
        private readonly Option<string?> screenshot = new("--screenshot") { Description = "Save a PNG of the window after --frames frames and exit." };
        private readonly Option<bool> gizmos = new("--gizmos") { Description = "Show the editor overlays from the start." };
        private readonly Option<RectangleF?> safeArea = new("--safe-area") { Description = "Simulated safe area x,y,w,h in window pixels.", CustomParser = r => Parsed<RectangleF>(r, OptionValues.TrySafeArea) };
        private readonly Option<string?> adId = new("--ad-id") { Description = "Use this advertising identifier." };
        private readonly Option<bool> watch = new("--watch") { Description = "Reload the current scene when its file, a template or an asset it uses changes." };
        private readonly Option<bool> stats = new("--stats") { Description = "Show the frame stats (F3) and end the report with their figures." };
        private readonly Option<string?> shown = new("--shown") { Description = "With --screenshot: first save a PNG of what the window shows on screen at the last frame; the screenshot is then that frame drawn afresh, read back from the screen the same way." };
        private readonly Option<bool> drawEveryFrame = new("--draw-every-frame") { Description = "Draw and show every frame, also those that change nothing on screen." };

        /// <summary>
        /// Registers the same option objects that Read later looks up. A new play option needs a
        /// field, a line here, a line in Read and a property in PlayOptions. Without the line here,
        /// the parser would not know the option.
        /// </summary>
        public void AddTo(Command c)
        {
            c.Options.Add(headless);
            c.Options.Add(scenario);
            c.Options.Add(report);
            c.Options.Add(seed);
            c.Options.Add(dataDir);
            c.Options.Add(scene);
            c.Options.Add(level);
            c.Options.Add(frames);
            c.Options.Add(window);
            c.Options.Add(screenshot);
            c.Options.Add(gizmos);
            c.Options.Add(safeArea);
            c.Options.Add(adId);
            c.Options.Add(watch);
            c.Options.Add(stats);
            c.Options.Add(drawEveryFrame);
            c.Options.Add(shown);
        }

        /// <summary>
        /// The shape shared by the value readers: true with a usable value, or false with a message
        /// for the user. It is internal so that the levels command, outside this private class, can
        /// use Parsed as well.
        /// </summary>
        internal delegate bool TryRead<T>(string text, out T value, out string error);

        /// <summary>Reads an option's value; a value that cannot be used becomes a parse error in plain words.</summary>
        internal static T? Parsed<T>(System.CommandLine.Parsing.ArgumentResult result, TryRead<T> read)
            where T : struct
        {
            // Only the first token is read. If there is none, the reader gets an empty text and
            // decides on it, where indexing the token list would throw.
            var text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
            if (read(text, out var value, out var error))
            {
                return value;
            }
            // This puts the message into the parse result's Errors, where Main finds it. When
            // TryLevel refuses a text, for example, its message is printed as "error: ..." and the
            // run ends with BadCommandLine. The null returned below then never reaches a host
            // through Main.
            result.AddError(error);
            return null;
        }

        /// <summary>
        /// Called from the actions, so the values have already passed their parsers. Switches left
        /// out read as false and the others as null; defaults are left to RunPlay and the hosts.
        /// </summary>
        public PlayOptions? Read(ParseResult r)
        {
            return new PlayOptions
            {
                Headless = r.GetValue(headless),
                ScenarioPath = r.GetValue(scenario),
                ReportPath = r.GetValue(report),
                Seed = r.GetValue(seed),
                DataDir = r.GetValue(dataDir),
                ScenePath = r.GetValue(scene),
                Level = r.GetValue(level),
                Frames = r.GetValue(frames),
                Window = r.GetValue(window),
                ScreenshotPath = r.GetValue(screenshot),
                Gizmos = r.GetValue(gizmos),
                SafeArea = r.GetValue(safeArea),
                AdId = r.GetValue(adId),
                Watch = r.GetValue(watch),
                Stats = r.GetValue(stats),
                DrawEveryFrame = r.GetValue(drawEveryFrame),
                ShownPath = r.GetValue(shown),
            };
        }
    }
}
