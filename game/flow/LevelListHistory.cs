using System.Text.RegularExpressions;
using TapeToss.Engine.Content;

namespace TapeToss.Game.Flow;

/// <summary>
/// The record of every level list the game has shipped, oldest first: each list's version and its levels' stable ids
/// and chapters in play order. The last list is the one played now, and it must match the level scenes of
/// <see cref="LevelManager.levels"/> one for one (validation compares them). A stored level index carries the version
/// of the list it was written against, so an index from an older list can be moved to the matching place in the new
/// one (<see cref="LevelListMigration"/>). A shipped list is never edited again: a new list is appended with a higher
/// version.
/// </summary>
public sealed partial class LevelListHistory : DataAsset
{
    /// <summary>The shipped lists, oldest first, versions rising; the last is the current one.</summary>
    public LevelList[] lists = [];

    /// <summary>The current list (the last), or null when the record is empty.</summary>
    public LevelList? Current => lists.Length > 0 ? lists[^1] : null;

    /// <summary>The list of <paramref name="version"/>, or null when no shipped list has it.</summary>
    public LevelList? Find(int version)
    {
        foreach (var list in lists)
        {
            if (list is not null && list.version == version)
            {
                return list;
            }
        }
        return null;
    }

    /// <summary>Whether <paramref name="id"/> can serve as a level id: short, lower-case letters, digits and dashes.</summary>
    public static bool IsWellFormedId(string? id) => id is { Length: > 0 and <= 32 } && IdPattern().IsMatch(id);

    [GeneratedRegex("^[a-z0-9]+(-[a-z0-9]+)*$", RegexOptions.CultureInvariant)]
    private static partial Regex IdPattern();

    protected override void Validate(IValidationReport report)
    {
        if (lists.Length == 0)
        {
            report.Problem(nameof(lists), "the record needs at least the current list");
            return;
        }
        int previous = 0;
        for (int l = 0; l < lists.Length; l++)
        {
            string at = $"{nameof(lists)}[{l}]";
            var list = lists[l];
            if (list is null)
            {
                report.Problem(at, "empty entry");
                continue;
            }
            if (list.version <= previous)
            {
                report.Problem(at + ".version", $"{list.version} does not rise above the list before it ({previous}); versions go up with every shipped list");
            }
            previous = Math.Max(previous, list.version);
            if (list.levels.Length == 0)
            {
                report.Problem(at + ".levels", "a list holds at least one level");
            }
            var seen = new Dictionary<string, int>(StringComparer.Ordinal);
            int chapter = 1;
            for (int i = 0; i < list.levels.Length; i++)
            {
                string entry = $"{at}.levels[{i}]";
                var level = list.levels[i];
                if (level is null)
                {
                    report.Problem(entry, "empty entry");
                    continue;
                }
                if (!IsWellFormedId(level.id))
                {
                    report.Problem(entry + ".id", string.IsNullOrEmpty(level.id)
                        ? "missing: every level has a stable id"
                        : $"'{level.id}' is not a level id (1 to 32 lower-case letters, digits and single dashes)");
                }
                else if (seen.TryGetValue(level.id, out int first))
                {
                    report.Problem(entry + ".id", $"'{level.id}' is already the id of levels[{first}]");
                }
                else
                {
                    seen.Add(level.id, i);
                }
                if (level.chapter < chapter)
                {
                    report.Problem(entry + ".chapter", level.chapter < 1
                        ? "chapters count from 1"
                        : $"chapter {level.chapter} comes after chapter {chapter}: a chapter's levels stand together, in rising order");
                }
                chapter = Math.Max(chapter, level.chapter);
            }
        }
    }

    /// <summary>One shipped list.</summary>
    [Serializable]
    public sealed class LevelList
    {
        /// <summary>The version stored with a level index written against this list; rises with every list.</summary>
        public int version;

        /// <summary>The levels in play order.</summary>
        public LevelEntry[] levels = [];

        /// <summary>The position of <paramref name="id"/> in this list, or -1.</summary>
        public int IndexOf(string id)
        {
            for (int i = 0; i < levels.Length; i++)
            {
                if (levels[i] is { } level && string.Equals(level.id, id, StringComparison.Ordinal))
                {
                    return i;
                }
            }
            return -1;
        }
    }

    /// <summary>One level of a list: its stable id and its chapter.</summary>
    [Serializable]
    public sealed class LevelEntry
    {
        /// <summary>The level's stable id (the level scene's <see cref="FlowManager.levelId"/>).</summary>
        public string id = "";

        /// <summary>The chapter the level belongs to, from 1 (the level scene's <see cref="FlowManager.chapter"/>).</summary>
        public int chapter;
    }
}
