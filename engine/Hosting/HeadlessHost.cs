using System.Reflection;
using TapeToss.Engine.Content;
using TapeToss.Engine.Diagnostics;
using TapeToss.Engine.Input;
using TapeToss.Engine.Logging;
using TapeToss.Engine.Storage;

namespace TapeToss.Engine.Hosting;

/// <summary>What a headless run does.</summary>
public sealed class HeadlessOptions
{
    /// <summary>The .scenario.json file to play; read by the host unless <see cref="Scenario"/> is given.</summary>
    public string? ScenarioPath { get; init; }

    /// <summary>A scenario already read (by a host that looks into it first), played instead of reading <see cref="ScenarioPath"/>.</summary>
    public Scenario? Scenario { get; init; }

    /// <summary>Where the run's JSON report is written at the end; no file when null.</summary>
    public string? ReportPath { get; init; }

    /// <summary>Overrides the scenario's seed.</summary>
    public ulong? Seed { get; init; }

    /// <summary>The data folder (--data-dir); a temporary one, deleted afterwards, when null.</summary>
    public string? DataDir { get; init; }

    /// <summary>The scene to start from (else the scenario's, else the first of the build list).</summary>
    public string? ScenePath { get; init; }

    /// <summary>Frames to run without a scenario stop condition.</summary>
    public int Frames { get; init; } = 600;

    /// <summary>The content folder; when null, the edited source folder with <see cref="Watch"/>, else the one found as <see cref="ContentDatabase.FindRoot"/> finds it.</summary>
    public string? ContentRoot { get; init; }

    /// <summary>Assemblies whose components, assets and start-up hooks content may use (the engine's always count).</summary>
    public IReadOnlyList<Assembly> Assemblies { get; init; } = [];

    /// <summary>Whether log lines and the closing error count go to the console.</summary>
    public bool ConsoleLog { get; init; } = true;

    /// <summary>Reload the current scene when its content files change (see <see cref="LiveReload"/>).</summary>
    public bool Watch { get; init; }

    /// <summary>Time every frame and step and end the report with a frameStats event (timings make reports differ).</summary>
    public bool Stats { get; init; }

    /// <summary>The level number to start at without changing the saved level index (see <see cref="RuntimeOptions.StartLevel"/>).</summary>
    public int? StartLevel { get; init; }

    /// <summary>The screen size to play at, in pixels (null: the scenario's, else 540 × 960).</summary>
    public System.Drawing.Size? Screen { get; init; }
}

/// <summary>
/// Runs the game without a window: virtual clocks at 60 frames per second, scripted pointer input, no audio device,
/// and a JSON report. The same content, scenario and seed give the same report.
/// </summary>
public static class HeadlessHost
{
    /// <summary>Frames per second of the virtual clock.</summary>
    public const int FrameRate = 60;

    /// <summary>Runs to the stop condition or the frame count; returns one of <see cref="ExitCodes"/>.</summary>
    public static int Run(HeadlessOptions options, Action<Runtime>? configure = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        var scenario = options.Scenario;
        if (scenario is null && !Scenario.TryLoadForHost(options.ScenarioPath, Console.Error, out scenario))
        {
            return ExitCodes.Error;
        }
        var setup = new RunSetup
        {
            Scenario = scenario,
            ReportPath = options.ReportPath,
            Seed = options.Seed,
            ScenePath = options.ScenePath,
            ContentRoot = options.ContentRoot,
            Watch = options.Watch,
            StartLevel = options.StartLevel,
            Assemblies = options.Assemblies,
        };
        if (!setup.CheckReportPath(Console.Error))
        {
            return ExitCodes.Error;
        }
        // One game per data folder: a second one on it would write over the first one's saves.
        if (RunSetup.TryOpenDataFolder(options.DataDir, scripted: true, Console.Error, out _) is not { } data)
        {
            return ExitCodes.CannotStart;
        }
        using DataFolder folder = data.Folder;
        using DataFolderLock folderLock = data.Lock;
        var errors = new ErrorCounter();
        using var runtime = new Runtime(setup.RuntimeOptions(folder.Path, options.Screen?.Width ?? scenario?.ScreenWidth ?? 540, options.Screen?.Height ?? scenario?.ScreenHeight ?? 960, headless: true, options.ConsoleLog));
        runtime.Logger.AddSink(errors);
        var pointer = new ScriptedPointer();
        runtime.Pointer = pointer;
        setup.Prepare(runtime);
        configure?.Invoke(runtime);
        var stats = options.Stats ? FrameStats.Attach(runtime) : null;
        var player = setup.Player(runtime, pointer);
        if (setup.Boot(runtime) is not { } first)
        {
            return ExitCodes.Error;
        }
        if (errors.Errors > 0 && runtime.Scenes.ActiveScene.Path != ContentDatabase.NormalizePath(first))
        {
            return Finish(runtime, setup, options.ConsoleLog, errors.Errors, ExitCodes.Error);
        }

        var exit = ExitCodes.Success;
        var dt = 1f / FrameRate;
        var frame = 0;
        var untilTime = scenario?.Until?.Time;
        var hasCondition = scenario?.Until is not null;
        while (true)
        {
            var now = runtime.TimeState.RealTime + dt;
            player?.BeforeFrame(now);
            stats?.BeginFrame();
            runtime.Frame(dt);
            stats?.EndFrame();
            StartupClock.AfterFrame(runtime);
            frame++;
            if (player is { Failed: true })
            {
                exit = ExitCodes.Error;
                break;
            }
            if (hasCondition)
            {
                if (untilTime is { } t && runtime.TimeState.RealTime >= t - 1e-6)
                {
                    break;
                }
                if (player!.Reached)
                {
                    break;
                }
                if (player.TimedOut(runtime.TimeState.RealTime))
                {
                    exit = ExitCodes.ScenarioTimeout;
                    break;
                }
            }
            else if (frame >= options.Frames)
            {
                break;
            }
        }
        stats?.Finish();
        return Finish(runtime, setup, options.ConsoleLog, errors.Errors, exit);
    }

    /// <summary>
    /// Writes the report and settles the exit code: a run that logged an error exits <see cref="ExitCodes.Error"/>
    /// (also when its stop condition was reached or it timed out), and says how many; warnings change nothing.
    /// </summary>
    private static int Finish(Runtime runtime, RunSetup setup, bool consoleLog, int errorCount, int exit)
    {
        if (!setup.WriteReport(runtime, Console.Error))
        {
            exit = ExitCodes.Error;
        }
        if (errorCount > 0)
        {
            exit = ExitCodes.Error;
            if (consoleLog)
            {
                Console.Error.WriteLine($"error: the run logged {errorCount} error{(errorCount == 1 ? "" : "s")}.");
            }
        }
        return exit;
    }

    private sealed class ErrorCounter : ILogSink
    {
        public int Errors { get; private set; }

        public void Write(LogLevel level, string message)
        {
            if (level == LogLevel.Error)
            {
                Errors++;
            }
        }
    }
}
