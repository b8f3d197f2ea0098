using System.Reflection;
using TapeToss.Engine.Content;
using TapeToss.Engine.Core;
using TapeToss.Engine.Input;
using TapeToss.Engine.Logging;
using TapeToss.Engine.Storage;
using TapeToss.Engine.Timing;

namespace TapeToss.Engine.Hosting;

/// <summary>What a runtime is built from.</summary>
public sealed class RuntimeOptions
{
    /// <summary>The content folder (holding build.json); found automatically when null.</summary>
    public string? ContentRoot { get; init; }

    /// <summary>The data folder's path; memory-only preferences and no log file when null.</summary>
    public string? DataFolder { get; init; }

    /// <summary>Seed of the shared random source; unseeded when null.</summary>
    public ulong? Seed { get; init; }

    /// <summary>Assemblies whose components, assets and start-up hooks content may use (the engine's always count).</summary>
    public IReadOnlyList<Assembly> Assemblies { get; init; } = [];

    /// <summary>Whether log lines go to the console.</summary>
    public bool ConsoleLog { get; init; } = true;

    /// <summary>Screen size in pixels.</summary>
    public int ScreenWidth { get; init; } = 540;

    /// <summary>Screen height in pixels.</summary>
    public int ScreenHeight { get; init; } = 960;

    /// <summary>Record a report of the run.</summary>
    public bool Report { get; init; }

    /// <summary>
    /// Whether the report keeps its events for writing (<see cref="MemoryReport.Events"/>); without, each event only goes
    /// to <see cref="MemoryReport.Recorded"/> listeners (a scenario's stop condition) and is not kept, so a long run holds
    /// no growing list.
    /// </summary>
    public bool KeepReportEvents { get; init; } = true;

    /// <summary>True for the headless host: no window, no audio device.</summary>
    public bool Headless { get; init; }

    /// <summary>The scenario being played, if any (its <see cref="Hosting.Scenario.Services"/> section is for the outside services).</summary>
    public Scenario? Scenario { get; init; }

    /// <summary>
    /// The level number to start at (--level; 1 is the first): the game's level sequence plays from there without
    /// changing its saved level index. Null starts at the saved index.
    /// </summary>
    public int? StartLevel { get; init; }
}

/// <summary>
/// One running game: its objects, scenes, clocks, content, preferences, log and subsystems, and the frame loop that
/// drives them. <see cref="Current"/> is ambient per flow of execution: each entry from outside (a frame, the boot,
/// validation, the shutdown) makes its runtime current for the calling flow, and work that flow starts (a task, a
/// parallel loop's body) sees the same one. Several runtimes may run in one process, one after another or side by
/// side, each in its own flow; state reached through static accessors lives in <see cref="Local{T}"/>.
/// </summary>
public sealed partial class Runtime : IDisposable
{
    private static readonly AsyncLocal<Runtime?> current = new();

    private readonly List<IFrameSystem> systems = [];
    private readonly Dictionary<Type, IFrameSystem> systemsByType = [];
    private readonly List<IFrameSystem> systemWork = [];
    private FileLogSink? fileLog;
    private readonly HashSet<string> loggedDrawingFaults = new(StringComparer.Ordinal);
    private bool startupHooksRan;
    private readonly Dictionary<Type, object> locals = [];

    /// <summary>
    /// Builds a runtime from <paramref name="options"/> and makes it the current one of the calling flow of execution: log, clocks,
    /// content, preferences and scenes are ready; no scene is loaded until <see cref="Boot"/>.
    /// </summary>
    public Runtime(RuntimeOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        Options = options;
        Logger = new Logger(options.ConsoleLog);
        TimeState = new TimeState();
        Routines = new Routines();
        Objects = new ObjectSystem(Routines);
        DelayedCalls = new DelayedCalls(TimeState);
        Random = options.Seed is { } seed ? new SeededRandom(seed) : SeededRandom.FromEntropy();
        Screen = ScreenInfo.Full(options.ScreenWidth, options.ScreenHeight);
        current.Value = this;
        {
            if (options.DataFolder is not null)
            {
                // Hosts check the folder first (DataFolder); a log that still cannot be opened costs only the log.
                try
                {
                    Directory.CreateDirectory(options.DataFolder);
                    fileLog = new FileLogSink(Path.Combine(options.DataFolder, "log.txt"));
                    Logger.AddSink(fileLog);
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    Logger.Write(LogLevel.Warning, $"The log file in '{options.DataFolder}' cannot be opened ({ex.Message}); the run goes on without it.");
                }
            }
            Types = new TypeRegistry(options.Assemblies);
            Content = new ContentDatabase(this, options.ContentRoot ?? ContentDatabase.FindRoot());
            Preferences = new PreferenceStore(options.DataFolder is null ? null : Path.Combine(options.DataFolder, "preferences.json"));
            Scenes = new SceneSystem(this);
            if (options.Report)
            {
                Report = new MemoryReport(this) { KeepsEvents = options.KeepReportEvents };
                Logger.AddSink(new ReportLogSink(this));
            }
            Preferences.ValueSaved += (k, v) => Hosting.Report.Emit(ReportEvents.Saved, ("key", k), ("value", v));
        }
    }

    /// <summary>
    /// The runtime of the calling flow of execution; throws when there is none (it never answers with another flow's).
    /// </summary>
    public static Runtime Current => current.Value
        ?? throw new InvalidOperationException("No game runtime is current here: make one (new Runtime) or enter one (Runtime.MakeCurrent) before reaching the game's state");

    /// <summary>The runtime of the calling flow of execution, or null.</summary>
    public static Runtime? CurrentOrNull => current.Value;

    /// <summary>Makes this runtime the current one of the calling flow of execution (and of the work it starts).</summary>
    public void MakeCurrent()
    {
        // Setting the value it already holds allocates nothing; a frame enters its runtime every time.
        if (!ReferenceEquals(current.Value, this))
        {
            current.Value = this;
        }
    }

    /// <summary>
    /// This runtime's own <typeparamref name="T"/>, made on first use and kept until the runtime is disposed: the state
    /// behind a static accessor (a manager's registration, a flag kept across scene loads, the SDK's slots), so that each
    /// runtime has its own and a process running one runtime has exactly one.
    /// </summary>
    public T Local<T>()
        where T : class, new()
    {
        if (locals.TryGetValue(typeof(T), out var made))
        {
            return (T)made;
        }
        var fresh = new T();
        locals[typeof(T)] = fresh;
        return fresh;
    }

    /// <summary>The current runtime's own <typeparamref name="T"/> (see <see cref="Local{T}"/>); throws without a current runtime.</summary>
    public static T CurrentLocal<T>()
        where T : class, new() => Current.Local<T>();

    /// <summary>What the runtime was built from.</summary>
    public RuntimeOptions Options { get; }

    /// <summary>The runtime's log: the console (when asked), the data folder's log file and the report.</summary>
    public Logger Logger { get; }

    internal TimeState TimeState { get; }

    internal Routines Routines { get; }

    internal ObjectSystem Objects { get; }

    internal DelayedCalls DelayedCalls { get; }

    internal TypeRegistry Types { get; }

    /// <summary>The content folder's files: scenes, templates, assets and the build list, read and cached.</summary>
    public ContentDatabase Content { get; }

    /// <summary>The saved values of the data folder (memory-only without one).</summary>
    public PreferenceStore Preferences { get; }

    internal SceneSystem Scenes { get; }

    /// <summary>The shared random source, seeded from <see cref="RuntimeOptions.Seed"/> (from entropy without one); tests may put another in place.</summary>
    public IRandomSource Random { get; set; }

    /// <summary>Where pointer input comes from: the window's mouse or touch, or scripted input; none by default.</summary>
    public IPointerSource Pointer { get; set; } = new NoPointer();

    /// <summary>Key presses of this frame (the window's keyboard, or scripted ones).</summary>
    public IKeySource Keys { get; set; } = new NoKeys();

    /// <summary>The screen's size and safe area in pixels; the hosts update it when the window changes.</summary>
    public ScreenInfo Screen { get; set; }

    /// <summary>The run's report, when one is being recorded.</summary>
    public MemoryReport? Report { get; }

    /// <summary>Frames whose drawing threw (each kind of fault is logged once).</summary>
    public int DrawingFailedFrames { get; private set; }

    /// <summary>Draws each frame; null in headless runs.</summary>
    public IFrameRenderer? Renderer { get; set; }

    /// <summary>The number of delayed calls waiting.</summary>
    public int PendingDelayedCalls => DelayedCalls.ActiveCount;

    /// <summary>The subsystem of type T, created on first use.</summary>
    public T GetSystem<T>()
        where T : class, IFrameSystem, new()
    {
        if (systemsByType.TryGetValue(typeof(T), out var s))
        {
            return (T)s;
        }
        var made = new T();
        systemsByType[typeof(T)] = made;
        var index = systems.Count;
        while (index > 0 && systems[index - 1].Order > made.Order)
        {
            index--;
        }
        systems.Insert(index, made);
        made.Attach(this);
        return made;
    }

    /// <summary>The subsystem of type T if it exists.</summary>
    public T? FindSystem<T>()
        where T : class, IFrameSystem => systemsByType.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>Loads the first scene now and runs the start-up hooks; the first frame follows.</summary>
    public void Boot(string scenePath)
    {
        MakeCurrent();
        Scenes.LoadNow(scenePath);
        RunStartupHooks();
    }

    internal void RunStartupHooks()
    {
        if (startupHooksRan)
        {
            return;
        }
        startupHooksRan = true;
        foreach (var m in Types.StartupHooks)
        {
            try
            {
                m.Invoke(null, null);
            }
            catch (TargetInvocationException ex)
            {
                Log.Exception(ex.InnerException ?? ex, $"start-up hook {m.DeclaringType?.Name}.{m.Name}");
            }
        }
    }

    /// <summary>Runs one frame after <paramref name="realDelta"/> seconds of real time.</summary>
    public void Frame(float realDelta)
    {
        MakeCurrent();
        TimeState.BeginFrame(realDelta);
        Scenes.ApplyPendingLoad();
        ForEachSystem(static (s, _) => s.BeginFrame());
        Objects.RunStarts();

        var steps = 0;
        while (TimeState.FixedAccumulator >= Time.FixedDeltaTime - 1e-6 && steps < 8)
        {
            TimeState.FixedAccumulator -= Time.FixedDeltaTime;
            steps++;
            TimeState.InFixedStep = true;
            Objects.RunFixedUpdates();
            ForEachSystem(static (s, _) => s.FixedStep(Time.FixedDeltaTime));
            TimeState.InFixedStep = false;
        }
        if (steps == 8)
        {
            // Too far behind: drop the backlog rather than spiral.
            TimeState.FixedAccumulator = 0;
        }

        Objects.RunUpdates();
        Routines.RunFrame();
        DelayedCalls.Run();
        ForEachSystem(static (s, _) => s.Update());
        Objects.RunLateUpdates();
        ForEachSystem(static (s, _) => s.LateUpdate());

        if (Renderer is not null)
        {
            try
            {
                Renderer.Render(this);
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                DrawingFailedFrames++;
                // A fault that breaks one frame usually breaks every frame: log each kind once, and play on.
                if (loggedDrawingFaults.Count < 32 && loggedDrawingFaults.Add($"{ex.GetType().FullName}: {ex.Message}"))
                {
                    Log.Exception(ex, "drawing (later frames failing the same way are not logged)");
                }
            }
        }

        Objects.ProcessDestroyQueue();
        ForEachSystem(static (s, _) => s.EndOfFrame());
    }

    internal void NotifySceneUnloaded(Scene scene)
    {
        systemWork.Clear();
        systemWork.AddRange(systems);
        foreach (var s in systemWork)
        {
            s.SceneUnloaded(scene);
        }
    }

    private void ForEachSystem(Action<IFrameSystem, int> call)
    {
        // Index loop: systems created during a phase join from the next phase on.
        var n = systems.Count;
        for (var i = 0; i < n && i < systems.Count; i++)
        {
            try
            {
                call(systems[i], i);
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                Log.Exception(ex, systems[i].GetType().Name);
            }
        }
    }

    /// <summary>Shuts the frame systems down (each fault logged, none stopping the others) and closes the log file; a runtime that was current before stays current.</summary>
    public void Dispose()
    {
        var previous = current.Value;
        MakeCurrent();
        foreach (var s in systems)
        {
            try
            {
                s.Shutdown();
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                Log.Exception(ex, s.GetType().Name);
            }
        }
        fileLog?.Dispose();
        fileLog = null;
        // Another runtime that was current before stays current.
        current.Value = ReferenceEquals(previous, this) ? null : previous;
    }

    private sealed class ReportLogSink(Runtime runtime) : ILogSink
    {
        public void Write(LogLevel level, string message)
        {
            if (level != LogLevel.Info)
            {
                runtime.Report?.Emit(ReportEvents.Log, [("level", level == LogLevel.Warning ? "warning" : "error"), ("message", message)]);
            }
        }
    }
}
