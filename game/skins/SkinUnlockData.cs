using System.Globalization;
using TapeToss.Engine.Storage;

namespace TapeToss.Game.Skins;

/// <summary>
/// The persistent unlock record of one catalogue skin. Nothing is cached: every read goes to the preferences store and
/// every write is saved at once, so a killed game loses nothing that was set.
/// </summary>
public sealed class SkinUnlockData
{
    /// <summary>Key prefix of <see cref="StepsCompleted"/>; the skin id follows in decimal.</summary>
    public const string StepsCompletedKeyPrefix = "SkinStepsCompleted_";

    /// <summary>Key prefix of <see cref="TimesUnlocked"/>; the skin id follows in decimal.</summary>
    public const string TimesUnlockedKeyPrefix = "SkinTimesUnlocked_";

    private readonly string stepsKey;
    private readonly string timesKey;

    public SkinUnlockData(SkinData skinData)
    {
        ArgumentNullException.ThrowIfNull(skinData);
        this.skinData = skinData;
        var id = skinData.skinId.ToString(CultureInfo.InvariantCulture);
        stepsKey = StepsCompletedKeyPrefix + id;
        timesKey = TimesUnlockedKeyPrefix + id;
    }

    /// <summary>The catalogue entry this record belongs to.</summary>
    public readonly SkinData skinData;

    /// <summary>Unlock progress steps completed toward this skin; 0 when never stored.</summary>
    public int StepsCompleted
    {
        get => Preferences.GetInt(stepsKey, 0);
        set
        {
            Preferences.SetInt(stepsKey, value);
            Preferences.Save();
        }
    }

    /// <summary>How often the skin was unlocked (or passed over); when never stored, 1 for the default skin and 0 for the others.</summary>
    public int TimesUnlocked
    {
        get => Preferences.GetInt(timesKey, skinData.isDefaultSkin ? 1 : 0);
        set
        {
            Preferences.SetInt(timesKey, value);
            Preferences.Save();
        }
    }
}
