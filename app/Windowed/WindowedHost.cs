using System.Drawing;
using Raylib_cs;
using TapeToss.App.Audio;
using TapeToss.App.Rendering;
using TapeToss.Engine.Content;
using TapeToss.Engine.Haptics;
using TapeToss.Engine.Hosting;
using TapeToss.Engine.Input;
using TapeToss.Engine.Logging;
using TapeToss.Engine.Rendering;
using TapeToss.Engine.Storage;

namespace TapeToss.App.Windowed;

/// <summary>
/// The windowed host: a raylib window, real clocks and mouse or touch input; or, with --scenario, the
/// scenario's scripted input on a fixed 60 frames per second, so any scripted moment can be photographed
/// with --screenshot FILE --frames N; once the script is over (and neither is given) the mouse takes over.
/// F1 toggles the editor overlays, F2 selects the next object, F11 toggles fullscreen.
/// </summary>
internal static class WindowedHost
{
    /// <summary>Frames per second of the virtual clock while a scenario plays.</summary>
    public const int ScenarioFrameRate = 60;

    /// <summary>Plays in a window; returns one of <see cref="ExitCodes"/>.</summary>
    public static int Run(PlayOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (!Scenario.TryLoadForHost(options.ScenarioPath, Console.Error, out Scenario? scenario))
        {
            return ExitCodes.Error;
        }
        if (options.ReportPath is not null && MemoryReport.CheckPath(options.ReportPath) is { } reportProblem)
        {
            Console.Error.WriteLine($"error: {reportProblem}");
            return ExitCodes.Error;
        }
        // Without a display server the window library crashes inside its initialisation: find out first.
        if (DisplayProbe.Problem() is { } noDisplay)
        {
            Console.Error.WriteLine($"error: {DisplayProbe.NoDisplay} ({noDisplay}); --headless runs the game without one.");
            return ExitCodes.CannotStart;
        }
        Size size = options.Window ?? new Size(scenario?.ScreenWidth ?? 540, scenario?.ScreenHeight ?? 960);
        RaylibWindow window;
        try
        {
            window = RaylibWindow.Open(size.Width, size.Height, "Tape Toss", vsync: options.ScreenshotPath is null);
        }
        catch (InvalidOperationException ex)
        {
            Console.Error.WriteLine($"error: {ex.Message} Use --headless to run without a window.");
            return ExitCodes.CannotStart;
        }
        using (window)
        {
            return Play(window, options, scenario);
        }
    }

    private static int Play(RaylibWindow window, PlayOptions options, Scenario? scenario)
    {
        // A scripted run writes its own saved values: like a headless run, it keeps off the player's folder unless
        // one is named on the command line.
        using var folder = DataFolder.Resolve(options.DataDir, headless: scenario is not null);
        using var runtime = new Runtime(new RuntimeOptions
        {
            // Live reload watches the content being edited, not the copy the build puts beside the program.
            ContentRoot = options.Watch ? ContentDatabase.FindSourceRoot() : null,
            DataFolder = folder.Path,
            Seed = options.Seed ?? scenario?.Seed,
            Assemblies = GameAssemblies.All,
            ScreenWidth = window.Width,
            ScreenHeight = window.Height,
            Report = options.ReportPath is not null || scenario is not null,
            AdvertisingId = options.AdId ?? scenario?.AdvertisingId,
            Headless = false,
            Scenario = scenario,
        });
        using IDisposable audio = RaylibAudio.Attach(runtime);
        var renderer = new SceneRenderer(window.Device);
        runtime.Renderer = renderer;
        RenderSystem rs = runtime.GetSystem<RenderSystem>();
        rs.Device = window.Device;
        rs.GizmosEnabled = options.Gizmos;
        UpdateScreen(runtime, window, options.SafeArea);
        if (options.Watch)
        {
            runtime.GetSystem<LiveReload>();
        }

        var mouse = new RaylibPointer();
        var keys = new RaylibKeys();
        ScriptedPointer? scripted = scenario is null ? null : new ScriptedPointer();
        runtime.Pointer = scripted is null ? mouse : scripted;
        runtime.Keys = keys;
        if (scenario is not null)
        {
            foreach ((string key, int value) in scenario.Saved)
            {
                runtime.Preferences.SetInt(key, value);
                runtime.Preferences.Save();
            }
        }
        var player = scenario is null ? null : new ScenarioPlayer(scenario, runtime, scripted!);
        string? first = options.ScenePath ?? scenario?.Scene ?? (runtime.Content.BuildScenes.Count > 0 ? runtime.Content.BuildScenes[0] : null);
        if (first is null)
        {
            Log.Error("No scene to start: the build list is empty.");
            return ExitCodes.Error;
        }
        runtime.Boot(first);

        int exit = ExitCodes.Success;
        int frame = 0;
        int? stopAfter = options.Frames;
        bool fixedClock = scenario is not null || options.ScreenshotPath is not null;
        double virtualTime = 0;
        while (!window.CloseRequested)
        {
            window.PollWindowKeys();
            PollEditorKeys(rs);
            UpdateScreen(runtime, window, options.SafeArea);
            float dt;
            if (fixedClock)
            {
                dt = 1f / ScenarioFrameRate;
                virtualTime += dt;
                player?.BeforeFrame(virtualTime);
            }
            else
            {
                dt = Math.Clamp(Raylib.GetFrameTime(), 0f, 0.1f);
            }
            if (player is not null && options.Frames is null && options.ScreenshotPath is null && ScenarioDone(player, scenario!, virtualTime))
            {
                // The script is over and nobody asked to stop: hand the game to the mouse and the real clock.
                player = null;
                scripted = null;
                fixedClock = false;
                runtime.Pointer = mouse;
                runtime.Keys = keys;
            }
            if (scripted is null)
            {
                mouse.Poll(runtime.Screen.Height);
                keys.Poll();
            }
            window.BeginFrame();
            runtime.Frame(dt);
            // The desktop stand-in for a vibration glows over the finished frame.
            HapticPulseOverlay.Draw(window.Width, window.Height, runtime.FindSystem<HapticsSystem>()?.PulseStrength ?? 0f);
            frame++;
            // A screenshot without --frames is taken when the scenario's stop condition is met (or after a second without one).
            bool last = stopAfter is { } n ? frame >= n
                : options.ScreenshotPath is not null && (player is null ? frame >= ScenarioFrameRate : ScenarioDone(player, scenario!, virtualTime));
            if (last && options.ScreenshotPath is not null)
            {
                try
                {
                    window.SaveScreenshot(options.ScreenshotPath);
                }
                catch (IOException ex)
                {
                    Console.Error.WriteLine($"error: {ex.Message}");
                    exit = ExitCodes.Error;
                }
            }
            window.EndFrame();
            if (player is { Failed: true })
            {
                exit = ExitCodes.Error;
                break;
            }
            if (last)
            {
                break;
            }
        }
        if (options.ReportPath is not null && runtime.Report is { } report)
        {
            try
            {
                report.WriteTo(options.ReportPath);
            }
            catch (IOException ex)
            {
                Console.Error.WriteLine($"error: {ex.Message}");
                exit = ExitCodes.Error;
            }
        }
        return exit;
    }

    /// <summary>The stop condition is met, or, without one, every scripted action has been played.</summary>
    private static bool ScenarioDone(ScenarioPlayer player, Scenario scenario, double time)
    {
        if (scenario.Until is null)
        {
            double end = 0;
            foreach (ScenarioAction a in scenario.Actions)
            {
                end = Math.Max(end, a.At + a.Duration);
            }
            // One more frame lets the last release or click land.
            return time >= end + 2.0 / ScenarioFrameRate;
        }
        return player.Reached || player.TimedOut(time) || (scenario.Until.Time is { } t && time >= t - 1e-6);
    }

    private static void UpdateScreen(Runtime runtime, RaylibWindow window, RectangleF? safeArea)
    {
        int w = window.Width, h = window.Height;
        // On the desktop the safe area is the window, unless --safe-area simulates a phone's cut-outs.
        var screen = new ScreenInfo(w, h, safeArea ?? new RectangleF(0, 0, w, h));
        if (screen != runtime.Screen)
        {
            runtime.Screen = screen;
        }
    }

    private static void PollEditorKeys(RenderSystem rs)
    {
        if (Raylib.IsKeyPressed(KeyboardKey.F1))
        {
            rs.GizmosEnabled = !rs.GizmosEnabled;
        }
        if (Raylib.IsKeyPressed(KeyboardKey.F2))
        {
            rs.GizmosEnabled = true;
            rs.SelectNext();
        }
    }
}
