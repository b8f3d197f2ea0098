namespace TapeToss.Game.Flow;

/// <summary>
/// Moves a level index written against one level list to the matching place in another: the old index's pass and
/// position give the level's id, and the id's position in the new list gives the new index, in the same pass. A level
/// that is no longer present maps to the next one of the old list that survives; when none after it survives, to the
/// place just after the last one before it that does (the start of the list when none survives at all), so a player
/// never skips levels they have not met.
/// </summary>
public static class LevelListMigration
{
    /// <summary>The index in <paramref name="newIds"/> matching <paramref name="index"/> in <paramref name="oldIds"/>.</summary>
    /// <param name="oldIds">The ids of the list the index was written against; not empty.</param>
    /// <param name="newIds">The ids of the current list; not empty.</param>
    /// <param name="index">The stored index, 0 or more.</param>
    /// <param name="maxIndex">The largest index the result may take.</param>
    public static int Migrate(IReadOnlyList<string> oldIds, IReadOnlyList<string> newIds, int index, int maxIndex = LevelManager.MaxLevelIndex)
    {
        ArgumentNullException.ThrowIfNull(oldIds);
        ArgumentNullException.ThrowIfNull(newIds);
        if (oldIds.Count == 0 || newIds.Count == 0)
        {
            throw new ArgumentException("a level list is never empty");
        }
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        long pass = index / oldIds.Count;
        int position = index % oldIds.Count;
        int target = -1;
        for (int k = position; k < oldIds.Count && target < 0; k++)
        {
            target = IndexOf(newIds, oldIds[k]);
        }
        if (target < 0)
        {
            int last = -1;
            for (int k = 0; k < position; k++)
            {
                last = Math.Max(last, IndexOf(newIds, oldIds[k]));
            }
            target = last + 1;
        }
        long migrated = (pass * newIds.Count) + target;
        return (int)Math.Min(migrated, maxIndex);
    }

    private static int IndexOf(IReadOnlyList<string> ids, string id)
    {
        for (int i = 0; i < ids.Count; i++)
        {
            if (string.Equals(ids[i], id, StringComparison.Ordinal))
            {
                return i;
            }
        }
        return -1;
    }
}
