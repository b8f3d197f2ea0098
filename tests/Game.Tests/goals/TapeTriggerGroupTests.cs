/*
 * Fires the members of tape trigger groups by hand and checks which handler entries are raised,
 * and in what order. Entries made by At and the group itself write their names to one shared list,
 * so an assertion on that list covers both what was raised and in which order. Group builds the
 * members, the group and its handler, and the world has to be stepped before the effects are
 * checked.
 */
using TapeToss.Engine.Core;
using TapeToss.Game.Goals;
using static TapeToss.Game.Tests.Goals.GoalFixtures;
using Entry = TapeToss.Game.Goals.TapeTriggerGroupEventHandler.TriggersLeftEvent;

namespace TapeToss.Game.Tests.Goals;

/// <summary>Tape trigger groups and the events their handler raises at remaining counts.</summary>
public sealed class TapeTriggerGroupTests : IDisposable
{
    private readonly GameWorld world = new();
    private readonly List<string> heard = [];

    public void Dispose() => world.Dispose();

    private Entry At(int count, string name)
    {
        var e = new Entry { triggerCount = count };
        e.eventToTrigger.AddListener(() => heard.Add(name));
        return e;
    }

    private (TapeTriggerGroup Group, TapeTriggerGroupEventHandler Handler, TapeTrigger[] Members) Group(
        TapeTriggerGroup.TapeTriggerGroupType type, params Entry[] entries)
    {
        var members = new TapeTrigger[3];
        for (var i = 0; i < members.Length; i++)
        {
            members[i] = Make<TapeTrigger>("Ray" + i);
        }

        var o = new SceneObject("Steps");
        // Switched off while it is put together, so that group and handler first become active
        // with their members, delay and entries in place.
        o.SetActive(false);
        var group = o.AddComponent<TapeTriggerGroup>();
        group.type = type;
        // The delay sets the group's own raise apart from the entries: the tests look for "group"
        // after more than 0.5 s.
        group.triggerDelay = 0.5f;
        group.tapeTriggers = [.. members];
        var handler = o.AddComponent<TapeTriggerGroupEventHandler>();
        handler.triggerLeftEventList = entries;
        o.SetActive(true);
        group.OnTriggered.AddListener(() => heard.Add("group"));
        return (group, handler, members);
    }

    [Theory]
    [InlineData(0, 1, 2)]
    [InlineData(2, 1, 0)]
    [InlineData(1, 2, 0)]
    public void An_all_group_of_three_raises_the_entries_for_2_1_0_one_by_one_and_then_itself(int a, int b, int c)
    {
        var (_, _, members) = Group(TapeTriggerGroup.TapeTriggerGroupType.All, At(0, "zero"), At(1, "one"), At(2, "two"));
        var expected = new List<string>();
        // With the order 2, 1, 0: Ray2 leaves two and raises "two", Ray1 leaves one and raises
        // "one", Ray0 leaves none and raises "zero".
        foreach (var (i, name) in new[] { (a, "two"), (b, "one"), (c, "zero") })
        {
            members[i].Trigger();
            world.Step(2);
            expected.Add(name);
            Assert.Equal(expected, heard);
        }

        world.Advance(0.6f);
        Assert.Equal(["two", "one", "zero", "group"], heard);
    }

    [Fact]
    public void Of_two_entries_with_one_count_only_the_earlier_is_raised()
    {
        var (_, _, members) = Group(TapeTriggerGroup.TapeTriggerGroupType.All, At(2, "first"), At(2, "second"), At(5, "never"));
        // The count passes 2, 1 and 0. At 2 both of the first entries match but one is raised, and
        // 5 is out of reach for a group of three.
        foreach (var m in members)
        {
            m.Trigger();
        }

        world.Advance(1f);
        Assert.Equal(["first", "group"], heard);
    }

    [Fact]
    public void An_any_group_can_only_raise_its_entry_for_0_and_a_disabled_handler_misses_progress_for_good()
    {
        var (_, _, members) = Group(TapeTriggerGroup.TapeTriggerGroupType.Any, At(2, "two"), At(0, "zero"));
        // One member completes an any group, so its count goes straight to 0 and the entry for 2
        // is passed over.
        members[1].Trigger();
        members[0].Trigger();
        world.Advance(1f);
        Assert.Equal(["zero", "group"], heard);

        heard.Clear();
        var (_, handler, more) = Group(TapeTriggerGroup.TapeTriggerGroupType.All, At(2, "two"), At(1, "one"));
        // The drop to 2 happens while the handler is off and is not made up for later; the next
        // member leaves 1, which it hears.
        handler.Enabled = false;
        more[0].Trigger();
        world.Step(2);
        handler.Enabled = true;
        more[1].Trigger();
        world.Step(2);
        Assert.Equal(["one"], heard);
    }

    [Fact]
    public void A_handler_without_a_group_beside_it_warns_once_and_raises_nothing()
    {
        var handler = Make<TapeTriggerGroupEventHandler>("Lonely", h => h.triggerLeftEventList = [At(0, "zero")]);
        // Switching off and on would repeat a warning given at each enabling, yet one line is
        // expected.
        handler.Enabled = false;
        handler.Enabled = true;
        Assert.Single(world.LogCapture.Lines, l => l.Message.Contains("'Lonely': no TapeTriggerGroup", StringComparison.Ordinal));
        Assert.Empty(heard);
    }
}
