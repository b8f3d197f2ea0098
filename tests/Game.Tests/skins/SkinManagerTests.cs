/*
 * Pins how SkinManager chooses the equipped skin and the next one to offer, and what it writes to
 * the preferences while doing so. Each test builds a manager over a small catalogue, sets unlock
 * counts through its records, then reads the answer and often the number of saves too. The order
 * of the catalogue matters, because it breaks ties between equal counts. Asking for the next skin
 * can itself write: when the equipped skin is first in line, its count goes up by one and the next
 * candidate is offered.
 */
using TapeToss.Engine.Core;
using TapeToss.Engine.Rendering;
using TapeToss.Engine.Storage;
using TapeToss.Game.Flow;
using TapeToss.Game.Skins;

namespace TapeToss.Game.Tests.Skins;

/// <summary>The catalogue, the equipped skin, the persistent records and the rotation, on a fresh data folder.</summary>
public sealed class SkinManagerTests : IDisposable
{
    private readonly GameWorld world = new();
    private readonly SkinData d = new() { skinId = 0, isDefaultSkin = true };
    private readonly SkinData a = new() { skinId = 1 };
    private readonly SkinData b = new() { skinId = 2 };

    public void Dispose() => world.Dispose();

    /// <summary>
    /// The object is switched off before the component is added and on again once the catalogue is
    /// assigned, so the manager is not activated with availableSkins still unset.
    /// </summary>
    private static SkinManager Manager(params SkinData[] skins)
    {
        var o = new SceneObject("Managers");
        o.SetActive(false);
        var m = o.AddComponent<SkinManager>();
        m.availableSkins = skins;
        o.SetActive(true);
        return m;
    }

    private SkinManager Dab() => Manager(d, a, b);

    /// <summary>
    /// Single throws unless exactly one record holds the skin, so this does not suit a catalogue
    /// that lists a skin twice.
    /// </summary>
    private static SkinUnlockData Record(SkinManager m, SkinData s) => m.SkinUnlockDatas.Single(r => r.skinData == s);

    /// <summary>
    /// Counted from the "saved" events of the report, which lets a test show that a query wrote
    /// nothing.
    /// </summary>
    private int Saves => world.Report.Events.Count(e => e.Type == "saved");

    [Fact]
    public void A_fresh_catalogue_equips_the_default_counts_it_unlocked_once_and_offers_A_without_writing()
    {
        var m = Dab();
        Assert.Same(m, SkinManager.I);
        Assert.Same(d, m.EquippedSkin);
        Assert.Equal([1, 0, 0], m.SkinUnlockDatas.Select(r => r.TimesUnlocked));
        Assert.Equal([0, 0, 0], m.SkinUnlockDatas.Select(r => r.StepsCompleted));
        Assert.Same(a, m.GetNextSkinToUnlock()!.skinData);
        Assert.Equal(1, m.getMaxTimesUnlocked());
        Assert.Equal(0, Saves);
        Assert.False(Preferences.HasKey("SkinTimesUnlocked_0"));
    }

    /// <summary>
    /// All three counts tie at 1 and the default comes first in the catalogue, but it is equipped.
    /// Its count is raised to 2 and stored, which leaves A as the earliest skin at 1.
    /// </summary>
    [Fact]
    public void With_every_count_at_1_the_equipped_default_is_raised_to_2_and_A_is_offered()
    {
        var m = Dab();
        Record(m, a).TimesUnlocked = 1;
        Record(m, b).TimesUnlocked = 1;
        Assert.Same(a, m.GetNextSkinToUnlock()!.skinData);
        Assert.Equal([2, 1, 1], m.SkinUnlockDatas.Select(r => r.TimesUnlocked));
        Assert.Equal(2, Preferences.GetInt("SkinTimesUnlocked_0"));
    }

    [Fact]
    public void With_every_count_at_1_and_B_equipped_D_is_offered_and_nothing_written()
    {
        var m = Dab();
        Record(m, a).TimesUnlocked = 1;
        Record(m, b).TimesUnlocked = 1;
        m.EquippedSkin = b;
        // Taken after the setup, because setting counts and equipping B may save too; only writes
        // made by the query would show up as a difference.
        var saves = Saves;
        Assert.Same(d, m.GetNextSkinToUnlock()!.skinData);
        Assert.Equal(saves, Saves);
        Assert.Equal([1, 1, 1], m.SkinUnlockDatas.Select(r => r.TimesUnlocked));
    }

    [Fact]
    public void Equal_counts_keep_the_catalogue_order_however_many_records_tie()
    {
        // An unstable sort would offer any of the tied skins; ours always offers the earliest.
        var skins = Enumerable.Range(0, 9).Select(i => new SkinData { skinId = i, isDefaultSkin = i == 4 }).ToArray();
        var m = Manager(skins);
        foreach (var r in m.SkinUnlockDatas)
        {
            // Skins 0 and 1 stand at 3 and the other seven at 2, so skin 2 is the earliest of the
            // lowest. The equipped default, skin 4, is further back and is left alone.
            r.TimesUnlocked = r.skinData.skinId is 0 or 1 ? 3 : 2;
        }

        Assert.Same(skins[2], m.GetNextSkinToUnlock()!.skinData);
        // Now the first in line is the equipped one: skin 2 goes from 2 to 3 and the offer moves
        // on to skin 3.
        m.EquippedSkin = skins[2];
        Assert.Same(skins[3], m.GetNextSkinToUnlock()!.skinData);
        Assert.Equal(3, Record(m, skins[2]).TimesUnlocked);
    }

    [Fact]
    public void A_skin_with_id_3_keeps_its_records_under_its_own_keys_saved_at_once()
    {
        var three = new SkinData { skinId = 3 };
        var m = Manager(d, three);
        var r = Record(m, three);
        r.TimesUnlocked = 5;
        r.StepsCompleted = 2;

        // A second store opened on the same file sees only what has reached the disk, and the
        // fallback of -1 tells a missing key from a stored value.
        var saved = new PreferenceStore(Path.Combine(world.DataPath, "preferences.json"));
        Assert.Equal(5, saved.GetInt("SkinTimesUnlocked_3", -1));
        Assert.Equal(2, saved.GetInt("SkinStepsCompleted_3", -1));
        Assert.Equal(5, r.TimesUnlocked);
        Assert.Equal(2, r.StepsCompleted);
    }

    [Theory]
    [InlineData(-1, "D")]
    [InlineData(-7, "D")]
    [InlineData(99, "D")]
    [InlineData(2, "B")]
    [InlineData(0, "D")]
    public void The_stored_id_picks_its_skin_wherever_it_is_and_anything_else_falls_back_to_the_default(int stored, string expected)
    {
        var m = Manager(a, b, d);   // the default is not first
        // Stored after the manager was activated, so the equipped skin has to be looked up when it
        // is asked for.
        Preferences.SetInt(SkinManager.SkinEquippedKey, stored);
        var skin = expected == "D" ? d : b;
        Assert.Same(skin, m.EquippedSkin);
        Assert.Same(skin, m.GetEquippedSkinUnlockData()!.skinData);
        Assert.Equal(stored, Preferences.GetInt(SkinManager.SkinEquippedKey));   // not corrected
    }

    /// <summary>
    /// In these catalogues no skin differs from the equipped one. Raising the equipped count and
    /// looking again would find the same skin each time, so the answer must be null with nothing
    /// saved.
    /// </summary>
    [Fact]
    public void Catalogues_that_can_offer_nothing_answer_none_instead_of_looping()
    {
        Assert.Null(Manager(d).GetNextSkinToUnlock());
        Assert.Null(Manager().GetNextSkinToUnlock());
        Assert.Null(Manager(d, d).GetNextSkinToUnlock());
        // A separate object, but with id 0 it shares the preference keys of the default, so
        // raising one count would raise both.
        var twin = new SkinData { skinId = 0 };
        Assert.Null(Manager(d, twin).GetNextSkinToUnlock());
        Assert.Equal(0, Saves);
        Assert.Equal(0, Manager().getMaxTimesUnlocked());
    }

    [Fact]
    public void An_empty_catalogue_entry_gets_no_record()
    {
        var m = Manager(d, null!, a);
        Assert.Equal([d, a], m.SkinUnlockDatas.Select(r => r.skinData));
        Assert.Same(a, m.GetNextSkinToUnlock()!.skinData);
    }

    /// <summary>
    /// Index 0 counts as an unlock level too; 4 and 8 are multiples of four and 5 is not.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(4, true)]
    [InlineData(8, true)]
    [InlineData(5, false)]
    public void Every_fourth_level_index_is_an_unlock_level(int index, bool expected)
    {
        LevelManager.CurrentLevelIndex = index;
        Assert.Equal(expected, Dab().isSkinUnlockLevel());
    }

    /// <summary>
    /// The amount is clamped to 0..1 and then interpolated: 0.5 gives 0.2 + 0.5 * (1.4 - 0.2) =
    /// 0.8, and 1.7 counts as 1 and gives 1.4. NaN has to end at the minimum, which an ordinary
    /// clamp would not do, since NaN passes through it.
    /// </summary>
    [Theory]
    [InlineData(1.7f, 1.4f)]
    [InlineData(-0.2f, 0.2f)]
    [InlineData(0.5f, 0.8f)]
    [InlineData(float.NaN, 0.2f)]
    public void SetMaskFill_maps_the_clamped_amount_onto_the_fill_levels(float amount, float expected)
    {
        var material = new Material { shader = ShaderKind.Reveal };
        var o = new SceneObject("Model");
        var r = o.AddComponent<TapeRepresentation>();
        r.maskMaterial = material;
        r.minFillLevel = 0.2f;
        r.maxFillLevel = 1.4f;
        r.SetMaskFill(amount);
        Assert.Equal(expected, material.GetFloat(Material.ShowAmount), 5);
    }
}
