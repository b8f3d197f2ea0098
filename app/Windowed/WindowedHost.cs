using System.Diagnostics;
using System.Drawing;
using Raylib_cs;
using TapeToss.App.Audio;
using TapeToss.App.Rendering;
using TapeToss.Engine.Content;
using TapeToss.Engine.Diagnostics;
using TapeToss.Engine.Haptics;
using TapeToss.Engine.Hosting;
using TapeToss.Engine.Input;
using TapeToss.Engine.Logging;
using TapeToss.Engine.Rendering;
using TapeToss.Engine.Storage;
using Tolvan.Services;

namespace TapeToss.App.Windowed;

/// <summary>
/// The windowed host: a raylib window, real clocks and mouse or touch input; or, with --scenario, the
/// scenario's scripted input on a fixed 60 frames per second, so any scripted moment can be photographed
/// with --screenshot FILE --frames N; once the script is over (and neither is given) the mouse takes over.
/// F1 toggles the editor overlays, F2 selects the next object, F3 the frame stats, F11 toggles fullscreen.
/// </summary>
/// <remarks>
/// Frames are paced by <see cref="FramePacer"/>, which sleeps to each frame's deadline; a run with --screenshot (and
/// without --shown) runs as fast as it can. A frame that would show what the window already shows is run but neither
/// drawn nor swapped (<see cref="UnchangedFrameSkipper"/>, told by <see cref="X11Exposures"/> when X may have lost the
/// window's contents). On the real clock a frame's time is the real time since the previous frame began, so pacing
/// never changes how fast the game runs. While the window is minimised or hidden nothing is drawn: the host polls the
/// window's events itself and runs a frame per fixed step (<see cref="MinimisedPlay"/>). A scenario with a stop
/// condition ends the run when it is met (or times out, exit 3), as a headless run does, and the report is written.
/// </remarks>
internal static class WindowedHost
{
    /// <summary>Frames per second of the virtual clock while a scenario plays.</summary>
    public const int ScenarioFrameRate = 60;

    /// <summary>The window's title.</summary>
    public const string Title = "Tape Toss";

    /// <summary>The window icon in the content folder, drawn by tools/IconMaker.</summary>
    public const string IconContentPath = "icons/icon.png";

    private static string IconPath() => Path.Combine(ContentDatabase.FindRoot(), IconContentPath);

    /// <summary>Plays in a window; returns one of <see cref="ExitCodes"/>.</summary>
    public static int Run(PlayOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (!Scenario.TryLoadForHost(options.ScenarioPath, Console.Error, out Scenario? scenario)
            || !ServiceOptions.TryReadForHost(scenario, options.AdId, Console.Error, out ServiceOptions services))
        {
            return ExitCodes.Error;
        }
        var setup = new RunSetup
        {
            Scenario = scenario,
            ReportPath = options.ReportPath,
            Seed = options.Seed,
            ScenePath = options.ScenePath,
            Watch = options.Watch,
            StartLevel = options.Level,
            Assemblies = GameAssemblies.All,
        };
        if (!setup.CheckReportPath(Console.Error))
        {
            return ExitCodes.Error;
        }
        // Without a display server the window library crashes inside its initialisation: find out first.
        if (DisplayProbe.Problem() is { } noDisplay)
        {
            Console.Error.WriteLine($"error: {DisplayProbe.NoDisplay} ({noDisplay}); --headless runs the game without one.");
            return ExitCodes.CannotStart;
        }
        // A scripted run writes its own saved values: like a headless run, it keeps off the player's folder unless
        // one is named on the command line. A folder that cannot be used stops the game before a window opens; a
        // second game on one folder says so in a small window of its own and goes.
        if (RunSetup.TryOpenDataFolder(options.DataDir, scripted: scenario is not null, Console.Error, out bool inUse) is not { } data)
        {
            if (inUse)
            {
                AlreadyRunningWindow.Show(options.ScreenshotPath, options.Frames, IconPath());
            }
            return ExitCodes.CannotStart;
        }
        using DataFolder folder = data.Folder;
        using DataFolderLock folderLock = data.Lock;
        Size size = options.Window ?? new Size(scenario?.ScreenWidth ?? 540, scenario?.ScreenHeight ?? 960);
        RaylibWindow window;
        try
        {
            window = RaylibWindow.Open(size.Width, size.Height, Title, vsync: options.ScreenshotPath is null, iconPath: IconPath());
        }
        catch (InvalidOperationException ex)
        {
            Console.Error.WriteLine($"error: {ex.Message} Use --headless to run without a window.");
            return ExitCodes.CannotStart;
        }
        using (window)
        {
            return Play(window, options, setup, services, folder);
        }
    }

    private static int Play(RaylibWindow window, PlayOptions options, RunSetup setup, ServiceOptions services, DataFolder folder)
    {
        Scenario? scenario = setup.Scenario;
        using var runtime = new Runtime(setup.RuntimeOptions(folder.Path, window.Width, window.Height, headless: false));
        // The scenario's services section and the command line's --ad-id, read before the window opened.
        runtime.GetSystem<OutsideServices>().Options = services;
        using IDisposable audio = RaylibAudio.Attach(runtime);
        // Frames that would show what the window already shows are not drawn. That needs to hear from X when the
        // window's contents may be lost (exposed, resized); without that watcher, or with --draw-every-frame, every frame is drawn.
        using X11Exposures? exposures = !options.DrawEveryFrame || options.ShownPath is not null ? X11Exposures.TryOpen() : null;
        float hapticShown = 0f;
        var overlay = new StatsOverlay { Visible = options.Stats };
        var skipper = new UnchangedFrameSkipper(window.Device, window.BeginFrame)
        {
            Enabled = exposures is not null && !options.DrawEveryFrame,
            // Drawn over the frame outside the scene renderer: while either shows, or the glow just faded, every frame is drawn.
            MustDraw = () => overlay.Visible || hapticShown > 0f || (runtime.FindSystem<HapticsSystem>()?.PulseStrength ?? 0f) > 0f,
        };
        var renderer = new SceneRenderer(skipper);
        runtime.Renderer = renderer;
        RenderSystem rs = runtime.GetSystem<RenderSystem>();
        rs.Device = skipper;
        rs.GizmosEnabled = options.Gizmos;
        UpdateScreen(runtime, window, options.SafeArea);
        using var mouse = new RaylibPointer(X11ButtonEvents.TryOpen());
        var keys = new RaylibKeys();
        ScriptedPointer? scripted = scenario is null ? null : new ScriptedPointer();
        runtime.Pointer = scripted is null ? mouse : scripted;
        runtime.Keys = keys;
        setup.Prepare(runtime);
        var player = setup.Player(runtime, scripted);
        if (setup.Boot(runtime) is null)
        {
            return ExitCodes.Error;
        }

        int exit = ExitCodes.Success;
        int frame = 0;
        int? stopAfter = options.Frames;
        bool fixedClock = scenario is not null || options.ScreenshotPath is not null;
        double virtualTime = 0;
        // A screenshot run asks for no vsync on purpose and draws as fast as it can; every other run is paced, and so is
        // one that compares the screen with a fresh frame (it is about what a player sees).
        FramePacer? pacer = options.ScreenshotPath is null || options.ShownPath is not null ? new FramePacer(RaylibWindow.RefreshRate) : null;
        FrameStats stats = FrameStats.Attach(runtime);
        double frameStart = Now();
        double previousStart = frameStart, firstFrame = frameStart;
        bool wasHidden = false, pollFirst = false;
        while (!window.CloseRequested)
        {
            frameStart = Now();
            double realDelta = frameStart - previousStart;
            previousStart = frameStart;
            // Out of sight on the real clock, the game runs a frame per fixed step without drawing (a scripted or
            // screenshot run goes on drawing on its own clock).
            if (!fixedClock && RaylibWindow.Hidden)
            {
                if (!wasHidden)
                {
                    MinimisedPlay.OpenSettingsOfLevelInPlay(runtime);
                    mouse.CancelHold();
                    wasHidden = true;
                }
                RaylibWindow.PollEvents();
                keys.Poll();
                mouse.Poll(runtime.Screen.Height);
                MinimisedPlay.RunFrame(runtime, (float)Math.Min(realDelta, MaxFrameDelta));
                frame++;
                if (stopAfter is { } hiddenStop && frame >= hiddenStop)
                {
                    break;
                }
                // A coarse sleep, rounded up: waking a little late only makes the next frame's step longer, while
                // waking early (or spinning out the last millisecond, as a drawn frame does) runs frames that step nothing.
                Thread.Sleep(MinimisedPlay.SleepMilliseconds(MinimisedPlay.UntilNextFixedStep(runtime)));
                continue;
            }
            if (wasHidden || exposures?.Poll() == true)
            {
                // Back in sight, or X may have dropped what the window showed: draw the next frame whatever it holds.
                skipper.Invalidate();
            }
            wasHidden = false;
            stats.BeginFrame();
            if (pollFirst)
            {
                // The frame before was skipped and did not read the window's events: read them now, after the wait, so
                // a pointer move and a quick click made during it are seen together (the click where the pointer went).
                RaylibWindow.PollEvents();
                pollFirst = false;
            }
            keys.Poll();
            window.PollWindowKeys(keys);
            PollEditorKeys(rs, keys);
            if (keys.WasPressed(KeyboardKey.F3))
            {
                overlay.Visible = !overlay.Visible;
            }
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
                dt = (float)Math.Clamp(realDelta, 0, MaxFrameDelta);
            }
            if (player is not null && scenario!.Until is null && options.Frames is null && options.ScreenshotPath is null
                && ScenarioDone(player, scenario, virtualTime))
            {
                // A script without a stop condition is over and nobody asked to stop: hand the game to the mouse and the real clock.
                player = null;
                scripted = null;
                fixedClock = false;
                runtime.Pointer = mouse;
                runtime.Keys = keys;
            }
            // Polled while a script plays too, so clicks made meanwhile do not wait in its queue for the hand-over.
            mouse.Poll(runtime.Screen.Height);
            // The window's frame is begun by the skipper, only when this frame is drawn.
            skipper.NewFrame();
            runtime.Frame(dt);
            bool drew = skipper.Drew;
            if (drew)
            {
                DrawOverFrame();
            }
            frame++;
            // --frames wins; else a scenario's stop condition ends the run as it ends a headless one, and a screenshot
            // without either is taken once the script is over (or after a second without a script).
            bool last = stopAfter is { } n ? frame >= n
                : player is not null && scenario!.Until is not null ? ScenarioDone(player, scenario, virtualTime)
                : options.ScreenshotPath is not null && (player is null ? frame >= ScenarioFrameRate : ScenarioDone(player, scenario!, virtualTime));
            if (last && stopAfter is null && player is not null && scenario!.Until is { } until
                && !(until.Time is { } t && virtualTime >= t - 1e-6) && !player.Reached && player.TimedOut(virtualTime))
            {
                // As headless: the stop condition's time, then its event, and only then the timeout.
                exit = ExitCodes.ScenarioTimeout;
            }
            if (last && options.ScreenshotPath is not null)
            {
                try
                {
                    if (options.ShownPath is not null)
                    {
                        // Show this frame as any other (or not, when it changed nothing), then read what is on screen.
                        ShowOrPoll(window, drew);
                        SaveShown(window, exposures, options.ShownPath);
                        drew = false;
                    }
                    if (!drew)
                    {
                        // The picture is always of a frame drawn afresh, whatever the frames before it showed.
                        skipper.Invalidate();
                        skipper.NewFrame();
                        DrawAgain(runtime, renderer);
                        DrawOverFrame();
                        drew = skipper.Drew;
                        if (!drew)
                        {
                            throw new IOException($"Screenshot '{options.ScreenshotPath}': the last frame could not be drawn.");
                        }
                    }
                    if (options.ShownPath is not null)
                    {
                        // Compared with what was shown, the fresh frame is read back the same way: shown, then from X.
                        ShowOrPoll(window, true);
                        SaveShown(window, exposures, options.ScreenshotPath);
                        drew = false;
                    }
                    else
                    {
                        window.SaveScreenshot(options.ScreenshotPath);
                    }
                }
                catch (IOException ex)
                {
                    Console.Error.WriteLine($"error: {ex.Message}");
                    exit = ExitCodes.Error;
                }
            }
            stats.EndFrame();
            if (drew)
            {
                window.EndFrame();
            }
            else
            {
                // Nothing changed: no swap (X keeps the window's contents); the events are read when the next frame begins.
                pollFirst = true;
            }
            StartupClock.AfterFrame(runtime);
            if (player is { Failed: true })
            {
                exit = ExitCodes.Error;
                break;
            }
            if (last)
            {
                break;
            }
            if (pacer is not null)
            {
                Wait(pacer.AfterSwap(Now()));
            }
        }
        if (options.Stats)
        {
            stats.Finish();
        }

        void DrawOverFrame()
        {
            // The desktop stand-in for a vibration glows over the finished frame.
            hapticShown = runtime.FindSystem<HapticsSystem>()?.PulseStrength ?? 0f;
            HapticPulseOverlay.Draw(window.Width, window.Height, hapticShown);
            overlay.Draw(window.Device, stats, renderer.LastDrawCalls, window.Width, window.Height);
        }
        if (Environment.GetEnvironmentVariable("TAPETOSS_GL_LOG") is not null)
        {
            Console.Error.WriteLine($"renderer '{RaylibWindow.Renderer}', multisampling {(window.Multisampled ? "on" : "off")} ({RaylibWindow.GraphicsSamples()} samples); frames drawn {skipper.DrawnFrames}, skipped {skipper.SkippedFrames} in {Now() - firstFrame:0.0} s");
        }
        if (!setup.WriteReport(runtime, Console.Error))
        {
            exit = ExitCodes.Error;
        }
        return exit;
    }

    /// <summary>The longest real-time step one frame takes; the game clock caps a frame at this anyway.</summary>
    internal const float MaxFrameDelta = 0.1f;

    private static double Now() => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    /// <summary>Waits <paramref name="seconds"/>: sleeps most of it, then spins the last fraction of a millisecond.</summary>
    private static void Wait(double seconds)
    {
        if (seconds <= 0)
        {
            return;
        }
        double until = Now() + seconds;
        int sleepMs = (int)((seconds - 0.001) * 1000);
        if (sleepMs > 0)
        {
            Thread.Sleep(sleepMs);
        }
        var spin = new SpinWait();
        while (Now() < until)
        {
            spin.SpinOnce(sleep1Threshold: -1);
        }
    }

    /// <summary>Draws the frame just run once more, without running it; a fault while drawing is logged, as the runtime does.</summary>
    private static void DrawAgain(Runtime runtime, SceneRenderer renderer)
    {
        try
        {
            renderer.Render(runtime);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Log.Exception(ex, "drawing the screenshot's frame");
        }
    }

    /// <summary>Swaps a drawn frame onto the screen; after a skipped one, reads the window's events as the swap would.</summary>
    private static void ShowOrPoll(RaylibWindow window, bool drew)
    {
        if (drew)
        {
            window.EndFrame();
        }
        else
        {
            // Nothing changed: no swap (X keeps the window's contents).
            RaylibWindow.PollEvents();
        }
    }

    /// <summary>Saves what the window shows on screen, read back from X, as a PNG at <paramref name="path"/>.</summary>
    private static void SaveShown(RaylibWindow window, X11Exposures? exposures, string path)
    {
        if (exposures is null)
        {
            throw new IOException($"What the window shows cannot be read back here ('{path}' needs an X display).");
        }
        // The swap's picture goes to X on the window library's own connection: give the server a moment to take it in.
        Thread.Sleep(150);
        exposures.Poll();
        byte[] pixels = exposures.Capture(window.Width, window.Height)
            ?? throw new IOException($"The display did not give the window's pixels for '{path}'.");
        RaylibWindow.SavePixels(pixels, window.Width, window.Height, path);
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

    private static void PollEditorKeys(RenderSystem rs, RaylibKeys keys)
    {
        if (keys.WasPressed(KeyboardKey.F1))
        {
            rs.GizmosEnabled = !rs.GizmosEnabled;
        }
        if (keys.WasPressed(KeyboardKey.F2))
        {
            rs.GizmosEnabled = true;
            rs.SelectNext();
        }
    }
}
