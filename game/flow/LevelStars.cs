using TapeToss.Engine.Logging;
using TapeToss.Engine.Storage;

namespace TapeToss.Game.Flow;

/// <summary>
/// The best stars of each level, stored under its stable id as "LevelStars_" + id (0 to 3), so reordering or
/// replacing levels moves nothing. A value is written only when a won run beats it; a level without a value has not
/// been won since stars were kept. A stored value outside 0..3 (a damaged or hand-edited file) is set aside under
/// "LevelStarsSetAside_" + id, reported once, and read as absent, so the next win stores a sound value.
/// </summary>
public static class LevelStars
{
    /// <summary>The prefix of the stored best stars.</summary>
    public const string KeyPrefix = "LevelStars_";

    /// <summary>The prefix under which a damaged value is kept.</summary>
    public const string SetAsidePrefix = "LevelStarsSetAside_";

    /// <summary>The best stars stored for <paramref name="levelId"/>, or null when none (or a damaged value) is stored.</summary>
    public static int? Best(string levelId)
    {
        string key = KeyPrefix + levelId;
        if (!Preferences.HasKey(key))
        {
            return null;
        }
        int stored = Preferences.GetInt(key, 0);
        if (stored is >= 0 and <= 3)
        {
            return stored;
        }
        Log.Warning($"The stored stars of level '{levelId}' ({key} = {stored}) are not 0 to 3; the value is kept as {SetAsidePrefix}{levelId} and the level's next win stores its stars.");
        using (Preferences.BeginBatch())
        {
            Preferences.SetInt(SetAsidePrefix + levelId, stored);
            Preferences.Save();
            Preferences.DeleteKey(key);
            Preferences.Save();
        }
        return null;
    }

    /// <summary>
    /// A won run's stars: stored (and saved, inside the level end's batch when one is open) when they beat the best
    /// so far or none is stored.
    /// </summary>
    /// <returns>True when the value was written.</returns>
    public static bool Record(string levelId, int stars)
    {
        stars = Math.Clamp(stars, 0, 3);
        if (Best(levelId) is { } best && best >= stars)
        {
            return false;
        }
        Preferences.SetInt(KeyPrefix + levelId, stars);
        Preferences.Save();
        return true;
    }
}
