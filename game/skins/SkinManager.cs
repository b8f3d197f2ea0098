using TapeToss.Engine.Content;
using TapeToss.Engine.Core;
using TapeToss.Engine.Storage;
using TapeToss.Game.Flow;

namespace TapeToss.Game.Skins;

/// <summary>
/// The skin catalogue, the equipped skin and one persistent unlock record per skin; decides which skin is offered next.
/// Lives in the start-up scene beside <see cref="LevelManager"/> and keeps its object across scene loads.
/// </summary>
/// <remarks>All progress lives in the preferences store ("SkinEquipped", "SkinTimesUnlocked_N", "SkinStepsCompleted_N"),
/// written and saved at once; the manager keeps nothing of its own beyond the catalogue and the records.</remarks>
public sealed class SkinManager : SingleInstance<SkinManager>
{
    /// <summary>Key of the equipped skin's id; −1 (or an id of no skin) stands for the default skin.</summary>
    public const string SkinEquippedKey = "SkinEquipped";

    /// <summary>The catalogue; its order breaks ties in the rotation.</summary>
    [NoEmptyEntries]
    public SkinData[] availableSkins = [];

    /// <summary>Every how many levels an unlock level comes (<see cref="isSkinUnlockLevel"/>).</summary>
    public int unlockScreenLevelInterval = 4;

    private readonly List<SkinUnlockData> skinUnlockDatas = [];
    private int[] order = [];
    private int[] counts = [];

    /// <summary>The records, one per set catalogue entry, in catalogue order.</summary>
    public IReadOnlyList<SkinUnlockData> SkinUnlockDatas => skinUnlockDatas;

    /// <summary>The first catalogue skin marked as default, or null.</summary>
    public SkinData? DefaultSkin
    {
        get
        {
            foreach (var s in availableSkins)
            {
                if (s is { isDefaultSkin: true })
                {
                    return s;
                }
            }

            return null;
        }
    }

    /// <summary>
    /// The skin whose id "SkinEquipped" holds, else (−1, a negative id, or an id no skin has) the default skin. The stored
    /// value is not corrected when it names no skin; setting stores the skin's id and saves (null changes nothing).
    /// </summary>
    public SkinData? EquippedSkin
    {
        get
        {
            var id = Preferences.GetInt(SkinEquippedKey, -1);
            if (id >= 0)
            {
                foreach (var r in skinUnlockDatas)
                {
                    if (r.skinData.skinId == id)
                    {
                        return r.skinData;
                    }
                }
            }

            return DefaultSkin;
        }
        set
        {
            if (value is null)
            {
                return;   // nothing to store: the stored skin stays equipped
            }

            Preferences.SetInt(SkinEquippedKey, value.skinId);
            Preferences.Save();
        }
    }

    /// <summary>
    /// The skin to offer next: the least unlocked skin that is not equipped, the earliest in the catalogue among equals.
    /// Each time the equipped skin would come first its own count is raised by one (saved) and the order is taken again.
    /// Null when no other skin could ever come first (fewer than two skins): callers then have nothing to offer.
    /// </summary>
    public SkinUnlockData? GetNextSkinToUnlock()
    {
        var equipped = EquippedSkin;
        if (!HasOtherSkin(equipped))
        {
            return null;
        }

        while (true)
        {
            var first = skinUnlockDatas[LeastUnlocked()];
            if (!ReferenceEquals(first.skinData, equipped))
            {
                return first;
            }

            first.TimesUnlocked++;
        }
    }

    /// <summary>The record of the equipped skin (matched by id), or null.</summary>
    public SkinUnlockData? GetEquippedSkinUnlockData()
    {
        foreach (var r in skinUnlockDatas)
        {
            if (EquippedSkin is { } e && r.skinData.skinId == e.skinId)
            {
                return r;
            }
        }

        return null;
    }

    /// <summary>True when the current level index is a multiple of <see cref="unlockScreenLevelInterval"/> (an interval below 1 counts as 1).</summary>
    public bool isSkinUnlockLevel() => LevelManager.CurrentLevelIndex % Math.Max(1, unlockScreenLevelInterval) == 0;

    /// <summary>The largest <see cref="SkinUnlockData.TimesUnlocked"/> over all records; 0 without records.</summary>
    public int getMaxTimesUnlocked()
    {
        var max = 0;
        for (var i = 0; i < skinUnlockDatas.Count; i++)
        {
            max = i == 0 ? skinUnlockDatas[i].TimesUnlocked : Math.Max(max, skinUnlockDatas[i].TimesUnlocked);
        }

        return max;
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        skinUnlockDatas.Clear();
        foreach (var s in availableSkins)
        {
            // An empty entry is a content error that validation names; it gets no record rather than a broken one.
            if (s is not null)
            {
                skinUnlockDatas.Add(new SkinUnlockData(s));
            }
        }

        order = new int[skinUnlockDatas.Count];
        counts = new int[skinUnlockDatas.Count];
    }

    protected override void OnStart() => SceneObject.KeepAcrossLoads(SceneObject);

    protected override void Validate(IValidationReport report)
    {
        var set = 0;
        var defaults = 0;
        for (var i = 0; i < availableSkins.Length; i++)
        {
            var s = availableSkins[i];
            if (s is null)
            {
                continue;
            }

            set++;
            defaults += s.isDefaultSkin ? 1 : 0;
            for (var j = 0; j < i; j++)
            {
                if (availableSkins[j] is { } earlier && earlier.skinId == s.skinId)
                {
                    report.Problem($"{nameof(availableSkins)}[{i}]", $"skinId {s.skinId} is also the id of availableSkins[{j}]: the two would share their saved records");
                    break;
                }
            }
        }

        if (set < 2)
        {
            report.Problem(nameof(availableSkins), $"the catalogue must hold at least two skins (it holds {set}): with fewer there is never a skin to offer");
        }

        if (defaults != 1)
        {
            report.Problem(nameof(availableSkins), $"exactly one skin must be the default (isDefaultSkin), not {defaults}");
        }

        if (unlockScreenLevelInterval < 1)
        {
            report.Problem(nameof(unlockScreenLevelInterval), "must be at least 1");
        }
    }

    // The rotation can end only if some record is neither the equipped skin nor stored under its id: raising the
    // equipped skin's count then lets that record sort first. Otherwise (one skin, a skin listed twice, two skins
    // sharing an id) it would loop for ever.
    private bool HasOtherSkin(SkinData? equipped)
    {
        foreach (var r in skinUnlockDatas)
        {
            if (!ReferenceEquals(r.skinData, equipped) && (equipped is null || r.skinData.skinId != equipped.skinId))
            {
                return true;
            }
        }

        return false;
    }

    // Index of the first record in a stable order by TimesUnlocked, lowest first: an insertion sort, which keeps the
    // catalogue order among equal counts (List.Sort does not promise that).
    private int LeastUnlocked()
    {
        var n = skinUnlockDatas.Count;
        for (var i = 0; i < n; i++)
        {
            counts[i] = skinUnlockDatas[i].TimesUnlocked;
            var j = i;
            while (j > 0 && counts[order[j - 1]] > counts[i])
            {
                order[j] = order[j - 1];
                j--;
            }

            order[j] = i;
        }

        return order[0];
    }
}
