using TapeToss.Engine.Content;
using TapeToss.Engine.Core;
using TapeToss.Engine.Hosting;
using TapeToss.Engine.Logging;
using TapeToss.Engine.Storage;

namespace TapeToss.Game.Flow;

/// <summary>
/// The level sequence: the designer's ordered list of level scenes and the persistent, ever-growing level index. The
/// list is played in order and then again from its start. Lives in the start-up scene and keeps itself across loads.
/// </summary>
public sealed class LevelManager : SingleInstance<LevelManager>
{
    /// <summary>The scene file the manager came from (it is kept across loads, so its scene changes).</summary>
    private string? homeScene;

    /// <summary>
    /// The level index of a run started at a chosen level (the runtime's <see cref="RuntimeOptions.StartLevel"/>): the
    /// run plays from there and advances in memory, and the saved index stays as it is. Null in every other run.
    /// </summary>
    private int? sessionIndex;

    /// <summary>The list position of the level being replayed from the map, or null in sequence play.</summary>
    private int? replayPosition;

    /// <summary>The key of the level index in the preferences store.</summary>
    public const string CurrentLevelIndexKey = "CurrentLevelIndex";

    /// <summary>The key of the version of the level list the stored level index was written against.</summary>
    public const string LevelListVersionKey = "LevelListVersion";

    /// <summary>The key under which a stored list version that no shipped list has is kept.</summary>
    public const string LevelListVersionSetAsideKey = "LevelListVersionSetAside";

    /// <summary>The level scenes in play order; at least one.</summary>
    [NoEmptyEntries]
    public SceneReference[] levels = [];

    /// <summary>
    /// The record of the shipped level lists; its last list names the levels of <see cref="levels"/> by id and
    /// chapter. Without it no index is migrated and the map shows no stars.
    /// </summary>
    public LevelListHistory? levelLists;

    /// <summary>
    /// The last level index: a win there does not advance it, so the level number (the index plus one) never
    /// overflows.
    /// </summary>
    public const int MaxLevelIndex = int.MaxValue - 1;

    /// <summary>
    /// The position in the endless sequence of plays of the level played next; never wrapped. A negative stored value
    /// (a hand-edited or damaged file) reads as 0, and one above <see cref="MaxLevelIndex"/> as that index, each with
    /// one warning and the value read saved in its place. In a run started at a chosen level the index lives in memory
    /// only.
    /// </summary>
    public static int CurrentLevelIndex
    {
        get
        {
            if (I is { sessionIndex: { } session })
            {
                return session;
            }
            var stored = Preferences.GetInt(CurrentLevelIndexKey, 0);
            if (stored is >= 0 and <= MaxLevelIndex)
            {
                return stored;
            }
            int read = stored < 0 ? 0 : MaxLevelIndex;
            Log.Warning(stored < 0
                ? $"The stored level index {stored} is negative; play goes on from the first level."
                : $"The stored level index {stored} is past the last one; play goes on at index {MaxLevelIndex}.");
            Store(read);
            return read;
        }
        set
        {
            if (I is { sessionIndex: not null } manager)
            {
                manager.sessionIndex = Math.Max(0, value);
                return;
            }
            Store(value);
        }
    }

    // The index is written against the current list, with that list's version, so a later list can find its place
    // again: both in one atomic save, each write saved (so reported) as every write is.
    private static void Store(int value)
    {
        using var batch = Preferences.BeginBatch();
        Preferences.SetInt(CurrentLevelIndexKey, value);
        Preferences.Save();
        if (I?.levelLists?.Current is { } list && Preferences.GetInt(LevelListVersionKey, int.MinValue) != list.version)
        {
            Preferences.SetInt(LevelListVersionKey, list.version);
            Preferences.Save();
        }
    }

    /// <summary>The list position of the level being replayed from the map, or null in sequence play.</summary>
    public int? ReplayPosition => replayPosition;

    /// <summary>True in a run started at a chosen level, whose progress lives in memory only.</summary>
    public bool PlaysChosenLevel => sessionIndex is not null;

    /// <summary>The id and chapter of the level at <paramref name="position"/> in the list, or null when the record does not name the current list.</summary>
    public LevelListHistory.LevelEntry? EntryAt(int position)
    {
        var list = levelLists?.Current;
        if (list is null || list.levels.Length != levels.Length || position < 0 || position >= levels.Length)
        {
            return null;
        }
        return list.levels[position];
    }

    /// <summary>
    /// Replays the level at <paramref name="position"/> of the list, outside the sequence: the level index is neither
    /// advanced by its win nor lowered by its replay button, and its "next" leads back to the current level.
    /// </summary>
    public void Replay(int position)
    {
        if (position < 0 || position >= levels.Length)
        {
            Log.Error($"{homeScene ?? SceneObject.Scene?.Path}: object '{SceneObject.Path}', field 'LevelManager.levels': there is no level {position + 1} to replay.");
            return;
        }
        replayPosition = position;
        if (Report.Enabled)
        {
            Report.Emit(ReportEvents.Replay, ("level", position + 1), ("id", EntryAt(position)?.id));
        }
        LoadLevel(position);
    }

    /// <summary>Ends a replay, if one is under way, and loads the level of the stored index.</summary>
    public void PlayCurrentLevel()
    {
        replayPosition = null;
        LoadCurrentLevel();
    }

    /// <summary>
    /// A win's step: the level index grows by one (saved), unless it is already <see cref="MaxLevelIndex"/>.
    /// </summary>
    /// <returns>False when the index stayed at the last one.</returns>
    public static bool TryAdvanceLevelIndex()
    {
        int index = CurrentLevelIndex;
        if (index >= MaxLevelIndex)
        {
            return false;
        }
        CurrentLevelIndex = index + 1;
        return true;
    }

    /// <summary>Complete passes through the level list so far.</summary>
    public int CurrentLevelRepeatCount => CurrentLevelIndex / levels.Length;

    /// <summary>The entry <c>levels[levelIndex mod n]</c>; a negative argument is out of range (the stored index never is).</summary>
    public SceneReference GetLevel(int levelIndex)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(levelIndex);
        if (levels.Length == 0)
        {
            throw new InvalidOperationException("the level list is empty");
        }
        return levels[levelIndex % levels.Length];
    }

    /// <summary>Loads the level's scene in single mode; the level index stays as it is. An empty list loads nothing, with an error naming it.</summary>
    public void LoadLevel(int levelIndex)
    {
        if (levels.Length == 0)
        {
            Log.Error($"{homeScene ?? SceneObject.Scene?.Path}: object '{SceneObject.Path}', field 'LevelManager.levels': the level list is empty, so no level can be loaded.");
            return;
        }
        SceneManager.LoadScene(GetLevel(levelIndex).Path);
    }

    public void LoadCurrentLevel() => LoadLevel(CurrentLevelIndex);

    protected override void OnStart()
    {
        homeScene ??= SceneObject.Scene?.Path;
        SceneObject.KeepAcrossLoads(SceneObject);
        MigrateStoredIndex();
        StartScenarioLevel();
        if (Runtime.CurrentOrNull?.Options.StartLevel is { } number && number >= 1)
        {
            sessionIndex = number - 1;
        }
        LoadLevel(CurrentLevelIndex);
    }

    // An index written against an older list moves to the matching place in the current one. An index without a
    // version was written before versions were stored, so against the first shipped list.
    private void MigrateStoredIndex()
    {
        if (levelLists?.Current is not { levels.Length: > 0 } current || !Preferences.HasKey(CurrentLevelIndexKey))
        {
            return;
        }
        bool hasVersion = Preferences.HasKey(LevelListVersionKey);
        int version = hasVersion ? Preferences.GetInt(LevelListVersionKey, 0) : levelLists.lists[0]?.version ?? current.version;
        int stored = Preferences.GetInt(CurrentLevelIndexKey, 0);
        // A damaged index is reported and repaired where it is read.
        if (version == current.version || stored is < 0 or > MaxLevelIndex)
        {
            return;
        }
        using var batch = Preferences.BeginBatch();
        if (levelLists.Find(version) is not { levels.Length: > 0 } old)
        {
            Log.Warning($"The stored level list version {version} is not one of the shipped lists ({levelLists.AssetPath}); the level index {stored} is kept as it is, and the version is kept as {LevelListVersionSetAsideKey}.");
            Preferences.SetInt(LevelListVersionSetAsideKey, version);
            Preferences.Save();
            Preferences.SetInt(LevelListVersionKey, current.version);
            Preferences.Save();
            return;
        }
        int migrated = LevelListMigration.Migrate(Ids(old), Ids(current), stored);
        Log.Info($"The level index {stored} of level list {version} is {migrated} in level list {current.version}.");
        if (Report.Enabled)
        {
            Report.Emit(ReportEvents.LevelListMigrated, ("from", version), ("to", current.version), ("index", stored), ("migrated", migrated));
        }
        Preferences.SetInt(CurrentLevelIndexKey, migrated);
        Preferences.Save();
        Preferences.SetInt(LevelListVersionKey, current.version);
        Preferences.Save();
    }

    private static string[] Ids(LevelListHistory.LevelList list)
    {
        var ids = new string[list.levels.Length];
        for (int i = 0; i < ids.Length; i++)
        {
            ids[i] = list.levels[i]?.id ?? "";
        }
        return ids;
    }

    // A scenario that names its level (a level solution) plays that level: the saved index becomes the level's place in the list.
    private void StartScenarioLevel()
    {
        var scenario = Runtime.CurrentOrNull?.Options.Scenario;
        if (scenario?.Level is not { } level)
        {
            return;
        }
        var path = ContentDatabase.NormalizePath(level);
        for (int i = 0; i < levels.Length; i++)
        {
            if (levels[i].IsSet && levels[i].Path == path)
            {
                CurrentLevelIndex = i;
                return;
            }
        }
        var from = scenario.FilePath is null ? "Scenario" : $"Scenario {scenario.FilePath}";
        Log.Error($"{from}: level '{level}' is not in the level list of {SceneObject.Path} (LevelManager.levels).");
    }

    protected override void Validate(IValidationReport report)
    {
        LevelListCheck.Note(this);
        if (levels.Length == 0)
        {
            report.Problem(nameof(levels), "the level list must hold at least one scene");
        }
    }
}
