using System.Reflection;
using TapeToss.Engine.Content;
using TapeToss.Engine.Input;
using TapeToss.Engine.Logging;
using TapeToss.Engine.Storage;

namespace TapeToss.Engine.Hosting;

/// <summary>
/// How a run starts, in one place for both hosts: the report file's path checked before anything else, the data folder
/// found and locked (one game per folder), the runtime made from the run's settings, a scenario's saved values written,
/// live reload attached, the scenario's player made on the host's scripted pointer, and the first scene booted.
/// </summary>
/// <remarks>Each host keeps only what is its own: the window and its devices, or the headless frame loop.</remarks>
public sealed class RunSetup
{
    /// <summary>The scenario played, if any (read by the host, which may look into it first).</summary>
    public Scenario? Scenario { get; init; }

    /// <summary>Where the run's JSON report is written at the end; no file when null.</summary>
    public string? ReportPath { get; init; }

    /// <summary>The seed from the command line, over the scenario's.</summary>
    public ulong? Seed { get; init; }

    /// <summary>The scene to start from (else the scenario's, else the first of the build list).</summary>
    public string? ScenePath { get; init; }

    /// <summary>The content folder; when null, the edited source folder with <see cref="Watch"/>, else the one found beside the program.</summary>
    public string? ContentRoot { get; init; }

    /// <summary>Reload the current scene when its content files change.</summary>
    public bool Watch { get; init; }

    /// <summary>The level number to start at without changing the saved level index.</summary>
    public int? StartLevel { get; init; }

    /// <summary>Assemblies whose components, assets and start-up hooks content may use.</summary>
    public IReadOnlyList<Assembly> Assemblies { get; init; } = [];

    /// <summary>
    /// True when <see cref="ReportPath"/> is absent or can be written; otherwise says why on <paramref name="errors"/>
    /// (before any folder is touched or window opened).
    /// </summary>
    public bool CheckReportPath(TextWriter errors)
    {
        ArgumentNullException.ThrowIfNull(errors);
        if (ReportPath is not null && MemoryReport.CheckPath(ReportPath) is { } problem)
        {
            errors.WriteLine($"error: {problem}");
            return false;
        }
        return true;
    }

    /// <summary>
    /// Finds the data folder (a scripted run keeps off the player's unless one is named) and takes its lock. Null, with
    /// the reason on <paramref name="errors"/>, when the folder cannot be used or another game holds it
    /// (<paramref name="inUse"/>); the caller disposes both.
    /// </summary>
    public static (DataFolder Folder, DataFolderLock Lock)? TryOpenDataFolder(string? dataDir, bool scripted, TextWriter errors, out bool inUse)
    {
        inUse = false;
        var folder = DataFolder.TryResolve(dataDir, headless: scripted, errors);
        if (folder is null)
        {
            return null;
        }
        var folderLock = DataFolderLock.TryAcquire(folder, errors, out inUse);
        if (folderLock is null)
        {
            folder.Dispose();
            return null;
        }
        return (folder, folderLock);
    }

    /// <summary>The runtime's options for this run on a screen of the given size.</summary>
    public RuntimeOptions RuntimeOptions(string dataFolder, int screenWidth, int screenHeight, bool headless, bool consoleLog = true) => new()
    {
        // Live reload watches the content being edited, not the copy the build puts beside the program.
        ContentRoot = ContentRoot ?? (Watch ? ContentDatabase.FindSourceRoot() : null),
        DataFolder = dataFolder,
        Seed = Seed ?? Scenario?.Seed ?? (headless ? 0 : null),
        Assemblies = Assemblies,
        ConsoleLog = consoleLog,
        ScreenWidth = screenWidth,
        ScreenHeight = screenHeight,
        // The events are kept only for a report file; a stop condition on an event sees each as it comes and keeps
        // none (a long run with restarts would otherwise hold every event it ever emitted).
        Report = ReportPath is not null || Scenario?.Until?.EventType is not null,
        KeepReportEvents = ReportPath is not null,
        Headless = headless,
        Scenario = Scenario,
        StartLevel = StartLevel,
    };

    /// <summary>Readies <paramref name="runtime"/> for the run: the scenario's saved values written and live reload attached.</summary>
    public void Prepare(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (Scenario is not null)
        {
            foreach ((string key, int value) in Scenario.Saved)
            {
                runtime.Preferences.SetInt(key, value);
                runtime.Preferences.Save();
            }
        }
        if (Watch)
        {
            runtime.GetSystem<LiveReload>();
        }
    }

    /// <summary>The scenario's player on the host's scripted pointer; null without a scenario.</summary>
    public ScenarioPlayer? Player(Runtime runtime, ScriptedPointer? scripted) =>
        Scenario is null || scripted is null ? null : new ScenarioPlayer(Scenario, runtime, scripted);

    /// <summary>
    /// Boots the first scene (the run's, the scenario's, or the first of the build list) and returns its path; null,
    /// with an error logged, when the build list is empty.
    /// </summary>
    public string? Boot(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        string? first = ScenePath ?? Scenario?.Scene ?? (runtime.Content.BuildScenes.Count > 0 ? runtime.Content.BuildScenes[0] : null);
        if (first is null)
        {
            Log.Error("No scene to start: the build list is empty.");
            return null;
        }
        runtime.Boot(first);
        return first;
    }

    /// <summary>Writes the report file, if one was asked for; false, with the reason on <paramref name="errors"/>, when it cannot be written.</summary>
    public bool WriteReport(Runtime runtime, TextWriter errors)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(errors);
        if (ReportPath is null || runtime.Report is not { } report)
        {
            return true;
        }
        try
        {
            report.WriteTo(ReportPath);
            return true;
        }
        catch (IOException ex)
        {
            errors.WriteLine($"error: {ex.Message}");
            return false;
        }
    }
}
