/*
 * Pins down the timing contract of goal triggers and groups: a call to Trigger makes a trigger
 * pending, and its listeners run once, on a later update, when its delay in real time has passed.
 * Groups listen to their members, report how many are left through OnTriggerProgress, and then go
 * through the same delay themselves. The tests drive one GameWorld per case by hand with Step and
 * Advance, and Raises collects the real time of each raise so that delays can be measured.
 */
using TapeToss.Engine.Core;
using TapeToss.Engine.Logging;
using TapeToss.Engine.Timing;
using TapeToss.Game.Goals;
using static TapeToss.Game.Tests.Goals.GoalFixtures;
using GroupType = TapeToss.Game.Goals.BaseGameTriggerGroup.TapeTriggerGroupType;

namespace TapeToss.Game.Tests.Goals;

/// <summary>The once-only, delayed firing of every goal trigger, on the virtual clock.</summary>
public sealed class GoalTriggerTests : IDisposable
{
    /// <summary>
    /// Updates come in whole frames, so a raise can land a little after its due time; the ranges
    /// below allow one and a half frames for that.
    /// </summary>
    private const double Frame = GameWorld.FrameTime;
    private readonly GameWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Counts reported firings for one object, so a test can tell a listener's raise from the entry
    /// in the run's report.
    /// </summary>
    private int FiredEvents(string path) =>
        world.Report.Events.Count(e => e.Type == "triggerFired" && (string?)e["object"] == path);

    [Theory]
    [InlineData("GenericTrigger")]
    [InlineData("TapeObserver")]
    public void Three_calls_within_the_delay_raise_once_a_delay_after_the_first_and_report_it_then(string kind)
    {
        BaseGameTrigger trigger = kind == "TapeObserver"
            ? Make<TapeObserver>("Goal", t => t.triggerDelay = 1f)
            : Make<GenericTrigger>("Goal", t => t.triggerDelay = 1f);
        // The observer is started through Fire and the generic trigger through Trigger; both must
        // lead to the same single, delayed raise.
        Action call = trigger is TapeObserver o ? o.Fire : trigger.Trigger;
        var raises = Raises(trigger);
        world.Step();
        var first = Time.RealTimeAsDouble;
        call();
        Assert.True(trigger.IsTriggered);   // pending at once
        world.Advance(0.5f);
        call();
        call();
        // 0.95 s after the first call, so still inside the delay of 1 s.
        world.Advance(0.45f);
        Assert.Empty(raises);
        Assert.Equal(0, FiredEvents("Goal"));

        // Long enough for the calls made at 0.5 s to show up as extra raises at about 1.5 s, if
        // they were counted. Had they restarted the delay, the one raise would come at 1.5 s and
        // miss the range below.
        world.Advance(3f);
        var at = Assert.Single(raises);
        Assert.InRange(at - first, 1.0, 1.0 + Frame * 1.5);
        var fired = Assert.Single(world.Report.Events, e => e.Type == "triggerFired");
        Assert.Equal("Goal", fired["object"]);
        Assert.Equal(kind, fired["kind"]);
        Assert.Equal(at, fired.RealTime, 5);
    }

    [Fact]
    public void With_no_delay_listeners_run_on_the_next_update_never_inside_Trigger()
    {
        var trigger = Make<GenericTrigger>("Goal");
        var raises = Raises(trigger);
        trigger.Trigger();
        Assert.Empty(raises);
        world.Step();
        Assert.Single(raises);
    }

    [Fact]
    public void The_delay_is_real_time_even_at_a_time_scale_of_a_quarter()
    {
        var trigger = Make<GenericTrigger>("Goal", t => t.triggerDelay = 2f);
        var raises = Raises(trigger);
        world.Step();
        Time.TimeScale = 0.25f;
        var startReal = Time.RealTimeAsDouble;
        var startGame = Time.GameTimeAsDouble;
        trigger.Trigger();
        world.Advance(2.1f);
        var at = Assert.Single(raises);
        Assert.InRange(at - startReal, 2.0, 2.0 + Frame * 1.5);
        // 2.1 real seconds at a quarter speed are 0.525 game seconds. A delay counted in game time
        // would need 8 real seconds and would not have fired yet.
        Assert.InRange(Time.GameTimeAsDouble - startGame, 0.5, 0.55);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_pending_trigger_destroyed_before_its_delay_raises_and_reports_nothing(bool wholeObject)
    {
        var trigger = Make<GenericTrigger>("Goal", t => t.triggerDelay = 0.5f);
        var raises = Raises(trigger);
        trigger.Trigger();
        world.Advance(0.2f);
        // Removing the component alone must cancel the pending raise just as removing its whole
        // object does.
        if (wholeObject)
        {
            SceneObject.Destroy(trigger.SceneObject);
        }
        else
        {
            Component.Destroy(trigger);
        }

        world.Advance(1f);
        Assert.Empty(raises);
        Assert.Equal(0, FiredEvents("Goal"));
    }

    [Fact]
    public void A_pending_trigger_whose_object_is_switched_off_still_fires()
    {
        var trigger = Make<GenericTrigger>("Goal", t => t.triggerDelay = 0.5f);
        var raises = Raises(trigger);
        trigger.Trigger();
        // Unlike destruction, switching the object off does not cancel a delay that is already
        // running.
        trigger.SceneObject.SetActive(false);
        world.Advance(1f);
        Assert.Single(raises);
    }

    [Theory]
    [InlineData(0, 1, 2)]
    [InlineData(2, 0, 1)]
    [InlineData(1, 2, 0)]
    public void An_all_group_of_three_reports_2_1_0_in_any_order_and_fires_its_delay_after_the_0(int a, int b, int c)
    {
        var members = Members(3);
        var group = Group(GroupType.All, 0.5f, members);
        var progress = new List<(int Left, double At)>();
        group.OnTriggerProgress.AddListener(left => progress.Add((left, Time.RealTimeAsDouble)));
        var raises = Raises(group);
        foreach (var i in new[] { a, b, c })
        {
            members[i].Trigger();
            world.Advance(0.2f);
            // Holds after the last member too: only 0.2 s of the group's own 0.5 s delay has
            // passed by then.
            Assert.Empty(raises);
        }

        world.Advance(1f);
        Assert.Equal([2, 1, 0], progress.Select(p => p.Left));
        var at = Assert.Single(raises);
        // Measured from the report of 0, not from the last Trigger call, because a member raises
        // its listeners only on a later update.
        Assert.InRange(at - progress[2].At, 0.5, 0.5 + Frame * 1.5);
    }

    [Fact]
    public void An_any_group_reports_0_once_fires_on_the_first_member_and_ignores_the_rest()
    {
        var members = Members(3);
        var group = Group(GroupType.Any, 0f, members);
        var progress = new List<int>();
        group.OnTriggerProgress.AddListener(progress.Add);
        var raises = Raises(group);
        members[1].Trigger();
        // The member raises on one update and the group, which hears it then, may need the next
        // one.
        world.Step(2);
        Assert.Single(raises);
        members[0].Trigger();
        members[2].Trigger();
        world.Advance(1f);
        Assert.Equal([0], progress);
        Assert.Single(raises);
        Assert.Equal(0, group.TriggersLeft);
    }

    [Fact]
    public void A_group_disabled_while_a_member_fires_never_counts_it_and_an_all_group_never_completes()
    {
        var members = Members(2);
        var group = Group(GroupType.All, 0f, members);
        var progress = new List<int>();
        group.OnTriggerProgress.AddListener(progress.Add);
        var raises = Raises(group);

        // The member fires while the group is not listening, and it fires only once, so that count
        // is lost for good: the second member takes the group from 2 to 1 and nothing is left to
        // bring it to 0.
        group.Enabled = false;
        members[0].Trigger();
        world.Step(2);
        group.Enabled = true;
        // a disable-enable cycle leaves exactly one listener per entry
        Assert.Equal(1, members[1].OnTriggered.RuntimeCount);
        members[1].Trigger();
        world.Advance(1f);

        Assert.Equal([1], progress);
        Assert.Empty(raises);
        Assert.False(group.IsTriggered);
    }

    [Fact]
    public void A_member_listed_twice_counts_twice_and_groups_nest()
    {
        var members = Members(2);
        // One raise of members[0] completes this group, since it is counted once per entry. The
        // group is itself a trigger, so it can be a member of the outer one.
        var inner = Group(GroupType.All, 0f, members[0], members[0]);
        var outer = Group(GroupType.All, 0f, inner, members[1]);
        var raises = Raises(outer);
        members[0].Trigger();
        world.Step(3);
        Assert.True(inner.HasFired);
        Assert.Empty(raises);
        members[1].Trigger();
        world.Step(3);
        Assert.Single(raises);
    }

    [Theory]
    [InlineData(GroupType.All, 1, false)]
    [InlineData(GroupType.Any, 0, true)]
    public void An_empty_entry_gets_no_listener_still_counts_and_is_logged_once(GroupType type, int left, bool fires)
    {
        var members = Members(2);
        // The empty entry is still counted: an All group starts at 3, and its two real members
        // bring it to 1, so it cannot fire. An Any group needs just one member and is not held up.
        var group = Group(type, 0f, members[0], null, members[1]);
        var raises = Raises(group);
        group.Enabled = false;
        group.Enabled = true;   // a second enable does not warn again
        Assert.Equal(type == GroupType.All ? 3 : 1, group.TriggersLeft);

        members[0].Trigger();
        members[1].Trigger();
        world.Advance(0.5f);

        Assert.Equal(fires, raises.Count == 1);
        Assert.Equal(left, group.TriggersLeft);
        // Single looks at the warnings of the whole run, so it covers both times the group was
        // enabled.
        var warning = Assert.Single(world.LogCapture.Lines, e => e.Level == LogLevel.Warning);
        Assert.Contains("'Group': entry 1 of tapeTriggers is empty", warning.Message);
    }
}
