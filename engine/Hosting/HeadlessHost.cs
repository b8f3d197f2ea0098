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
    public string? ScenarioPath { get; init; }

    public string? ReportPath { get; init; }

    /// <summary>Overrides the scenario's seed.</summary>
    public ulong? Seed { get; init; }

    public string? DataDir { get; init; }

    /// <summary>The scene to start from (else the scenario's, else the first of the build list).</summary>
    public string? ScenePath { get; init; }

    /// <summary>Frames to run without a scenario stop condition.</summary>
    public int Frames { get; init; } = 600;

    public string? AdvertisingId { get; init; }

    public string? ContentRoot { get; init; }

    public IReadOnlyList<Assembly> Assemblies { get; init; } = [];

    public bool ConsoleLog { get; init; } = true;

    /// <summary>Time every frame and step and end the report with a frameStats event (timings make reports differ).</summary>
    public bool Stats { get; init; }
}

/// <summary>
/// Runs the game without a window: virtual clocks at 60 frames per second, scripted pointer input, no audio device,
/// and a JSON report. The same content, scenario and seed give the same report.
/// </summary>
public static class HeadlessHost
{
    /// <summary>Frames per second of the virtual clock.</summary>
    public const int FrameRate = 60;

    /// <summary>Exit codes: 0 stop condition reached (or frames run), 3 timed out, 1 an error in the run.</summary>
    public static int Run(HeadlessOptions options, Action<Runtime>? configure = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (!Scenario.TryLoadForHost(options.ScenarioPath, Console.Error, out var scenario))
        {
            return 1;
        }
        using var folder = DataFolder.Resolve(options.DataDir, headless: true);
        var errors = new ErrorCounter();
        using var runtime = new Runtime(new RuntimeOptions
        {
            ContentRoot = options.ContentRoot,
            DataFolder = folder.Path,
            Seed = options.Seed ?? scenario?.Seed ?? 0,
            Assemblies = options.Assemblies,
            ConsoleLog = options.ConsoleLog,
            ScreenWidth = scenario?.ScreenWidth ?? 540,
            ScreenHeight = scenario?.ScreenHeight ?? 960,
            Report = true,
            AdvertisingId = options.AdvertisingId ?? scenario?.AdvertisingId,
            Headless = true,
            Scenario = scenario,
        });
        runtime.Logger.AddSink(errors);
        var pointer = new ScriptedPointer();
        runtime.Pointer = pointer;
        if (scenario is not null)
        {
            foreach (var (k, v) in scenario.Saved)
            {
                runtime.Preferences.SetInt(k, v);
                runtime.Preferences.Save();
            }
        }
        configure?.Invoke(runtime);
        var stats = options.Stats ? FrameStats.Attach(runtime) : null;
        var player = scenario is null ? null : new ScenarioPlayer(scenario, runtime, pointer);
        var first = options.ScenePath ?? scenario?.Scene ?? (runtime.Content.BuildScenes.Count > 0 ? runtime.Content.BuildScenes[0] : null);
        if (first is null)
        {
            Log.Error("No scene to start: the build list is empty.");
            return 1;
        }
        runtime.Boot(first);
        if (errors.Errors > 0 && runtime.Scenes.ActiveScene.Path != ContentDatabase.NormalizePath(first))
        {
            Finish(runtime, options);
            return 1;
        }

        var exit = 0;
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
                exit = 1;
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
                    exit = errors.Errors > 0 ? 1 : 3;
                    break;
                }
            }
            else if (frame >= options.Frames)
            {
                break;
            }
        }
        stats?.Finish();
        Finish(runtime, options);
        return exit;
    }

    private static void Finish(Runtime runtime, HeadlessOptions options)
    {
        if (options.ReportPath is not null)
        {
            runtime.Report!.WriteTo(options.ReportPath);
        }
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
