using TapeToss.Engine.Content;
using TapeToss.Engine.Core;
using TapeToss.Engine.Hosting;

namespace TapeToss.Game.Flow;

/// <summary>
/// Content validation of the level list across files: every level scene of the start-up scene's
/// <see cref="LevelManager.levels"/> gives its <see cref="FlowManager"/> a well-formed, unique
/// <see cref="FlowManager.levelId"/> and a <see cref="FlowManager.chapter"/>, and the current list of
/// <see cref="LevelManager.levelLists"/> names the same levels in the same order with the same chapters.
/// </summary>
public static class LevelListCheck
{
    /// <summary>
    /// Adds a problem, naming the file, the object and the field, for every level without a unique id or a chapter,
    /// and for every difference from the record's current list. It reads what the file checks noted of each scene's
    /// <see cref="LevelManager"/> and <see cref="FlowManager"/> (<see cref="Note(LevelManager)"/>), so no scene is
    /// built twice.
    /// </summary>
    [ContentCheck]
    public static void Check(ContentDatabase content, List<ContentProblem> problems)
    {
        ArgumentNullException.ThrowIfNull(content);
        ArgumentNullException.ThrowIfNull(problems);
        if (Runtime.CurrentOrNull?.FindSystem<Seen>() is not { } seen)
        {
            return;
        }
        try
        {
            Check(content, problems, seen);
        }
        finally
        {
            seen.Managers.Clear();
            seen.Flows.Clear();
        }
    }

    private static void Check(ContentDatabase content, List<ContentProblem> problems, Seen seen)
    {
        if (content.BuildScenes.Count == 0)
        {
            return;
        }
        string startup = content.BuildScenes[0];
        if (!seen.Managers.TryGetValue(startup, out var manager))
        {
            return;
        }
        string managerField = nameof(LevelManager) + "." + nameof(LevelManager.levelLists);
        string idField = nameof(FlowManager) + "." + nameof(FlowManager.levelId);
        var ids = new Dictionary<string, string>(StringComparer.Ordinal);
        var found = new List<(string Scene, string? Id, int Chapter)>();
        foreach (var level in manager.Levels)
        {
            // A scene that cannot be read, or has no FlowManager, is reported by the file checks.
            if (!level.IsSet || !seen.Flows.TryGetValue(level.Path, out var flow))
            {
                found.Add((level.Path, null, 0));
                continue;
            }
            if (flow.Id.Length == 0)
            {
                problems.Add(new ContentProblem(level.Path, flow.Object, idField, $"missing: every level of the list in {startup} needs a stable level id"));
            }
            else if (LevelListHistory.IsWellFormedId(flow.Id) && !ids.TryAdd(flow.Id, level.Path))
            {
                problems.Add(new ContentProblem(level.Path, flow.Object, idField, $"'{flow.Id}' is already the id of {ids[flow.Id]}"));
            }
            if (flow.Chapter < 1)
            {
                problems.Add(new ContentProblem(level.Path, flow.Object, nameof(FlowManager) + "." + nameof(FlowManager.chapter), $"missing: every level of the list in {startup} belongs to a chapter, from 1"));
            }
            found.Add((level.Path, flow.Id, flow.Chapter));
        }

        if (manager.Lists is not { } history)
        {
            problems.Add(new ContentProblem(startup, manager.Object, managerField, "missing: the record of shipped level lists, whose last list names these levels"));
            return;
        }
        if (history.Current is not { } current)
        {
            return;
        }
        string at = $"lists[{history.lists.Length - 1}].levels";
        if (current.levels.Length != found.Count)
        {
            problems.Add(new ContentProblem(history.AssetPath, nameof(LevelListHistory), at,
                $"the current list has {current.levels.Length} levels but LevelManager.levels in {startup} has {found.Count}"));
        }
        for (int i = 0; i < Math.Min(current.levels.Length, found.Count); i++)
        {
            var entry = current.levels[i];
            var (scene, id, chapter) = found[i];
            if (entry is null || id is not { Length: > 0 })
            {
                continue;
            }
            if (!string.Equals(entry.id, id, StringComparison.Ordinal))
            {
                problems.Add(new ContentProblem(history.AssetPath, nameof(LevelListHistory), $"{at}[{i}].id", $"'{entry.id}', but level {i + 1} ({scene}) has the id '{id}'"));
            }
            else if (entry.chapter != chapter && chapter >= 1)
            {
                problems.Add(new ContentProblem(history.AssetPath, nameof(LevelListHistory), $"{at}[{i}].chapter", $"{entry.chapter}, but level {i + 1} ({scene}) is in chapter {chapter}"));
            }
        }
    }

    /// <summary>Notes a level manager of a scene being validated, for <see cref="Check"/>.</summary>
    internal static void Note(LevelManager manager)
    {
        if (manager.SceneObject.Scene?.Path is { } scene && Runtime.CurrentOrNull is { } runtime)
        {
            runtime.GetSystem<Seen>().Managers[scene] = (manager.SceneObject.Path, manager.levels, manager.levelLists);
        }
    }

    /// <summary>Notes a level flow of a scene being validated, for <see cref="Check"/>.</summary>
    internal static void Note(FlowManager flow)
    {
        if (flow.SceneObject.Scene?.Path is { } scene && Runtime.CurrentOrNull is { } runtime)
        {
            runtime.GetSystem<Seen>().Flows[scene] = (flow.SceneObject.Path, flow.levelId, flow.chapter);
        }
    }

    // What the file checks of the runtime's validation saw, by scene path; the check forgets it once it has run, so the
    // next validation starts afresh.
    private sealed class Seen : IFrameSystem
    {
        public readonly Dictionary<string, (string Object, SceneReference[] Levels, LevelListHistory? Lists)> Managers = new(StringComparer.Ordinal);
        public readonly Dictionary<string, (string Object, string Id, int Chapter)> Flows = new(StringComparer.Ordinal);
    }
}
