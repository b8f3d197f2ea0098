using System.Runtime.CompilerServices;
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
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Usage", "CA2255", Justification = "The check must be known to validation whenever the game's types are.")]
    [ModuleInitializer]
    internal static void Register()
    {
        ContentValidator.ExtraChecks -= Check;
        ContentValidator.ExtraChecks += Check;
    }

    /// <summary>Adds a problem, naming the file, the object and the field, for every level without a unique id or a chapter, and for every difference from the record's current list.</summary>
    public static void Check(ContentDatabase content, List<ContentProblem> problems)
    {
        ArgumentNullException.ThrowIfNull(content);
        ArgumentNullException.ThrowIfNull(problems);
        if (Runtime.CurrentOrNull is not { } runtime || content.BuildScenes.Count == 0 || !content.Exists(content.BuildScenes[0]))
        {
            return;
        }
        // Scenes that cannot be read are reported by the file checks already.
        var unread = new List<ContentProblem>();
        string startup = content.BuildScenes[0];
        if (ContentValidator.BuildForChecks(runtime, startup, unread) is not { } roots || Find<LevelManager>(roots) is not { } manager)
        {
            return;
        }
        string managerField = nameof(LevelManager) + "." + nameof(LevelManager.levelLists);
        var seen = new Dictionary<string, string>(StringComparer.Ordinal);
        var found = new List<(string Scene, string? Id, int Chapter)>();
        foreach (var level in manager.levels)
        {
            if (!level.IsSet || !content.Exists(level.Path) || ContentValidator.BuildForChecks(runtime, level.Path, unread) is not { } levelRoots)
            {
                found.Add((level.Path, null, 0));
                continue;
            }
            if (Find<FlowManager>(levelRoots) is not { } flow)
            {
                problems.Add(new ContentProblem(level.Path, null, null, "a level of the list needs a FlowManager"));
                found.Add((level.Path, null, 0));
                continue;
            }
            string field = nameof(FlowManager) + "." + nameof(FlowManager.levelId);
            if (flow.levelId.Length == 0)
            {
                problems.Add(new ContentProblem(level.Path, flow.SceneObject.Path, field, $"missing: every level of the list in {startup} needs a stable level id"));
            }
            else if (!seen.TryAdd(flow.levelId, level.Path))
            {
                problems.Add(new ContentProblem(level.Path, flow.SceneObject.Path, field, $"'{flow.levelId}' is already the id of {seen[flow.levelId]}"));
            }
            if (flow.chapter < 1)
            {
                problems.Add(new ContentProblem(level.Path, flow.SceneObject.Path, nameof(FlowManager) + "." + nameof(FlowManager.chapter), $"missing: every level of the list in {startup} belongs to a chapter, from 1"));
            }
            found.Add((level.Path, flow.levelId, flow.chapter));
        }

        if (manager.levelLists is not { } history)
        {
            problems.Add(new ContentProblem(startup, manager.SceneObject.Path, managerField, "missing: the record of shipped level lists, whose last list names these levels"));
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

    private static T? Find<T>(IReadOnlyList<SceneObject> roots)
        where T : Component
    {
        foreach (var root in roots)
        {
            if (Find<T>(root.Transform) is { } found)
            {
                return found;
            }
        }
        return null;
    }

    private static T? Find<T>(Transform t)
        where T : Component
    {
        if (t.SceneObject.GetComponent<T>() is { } here)
        {
            return here;
        }
        for (int i = 0; i < t.ChildCount; i++)
        {
            if (Find<T>(t.GetChild(i)) is { } found)
            {
                return found;
            }
        }
        return null;
    }
}
