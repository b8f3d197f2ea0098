/*
 * Tests the state machine by itself, without a runtime or scene. Monkey builds a controller in
 * code, StateMachinePlayback steps through it, and Recorder stands at the output end, keeping the
 * last pose and each fired event with its time. Run drives both in fixed steps of 0.05 s by
 * default. The first step of a new playback only enters the default state and does not move clip
 * time, so the expected times and step counts in the tests include that extra step.
 */
using TapeToss.Engine.Animation;
using TapeToss.Engine.Curves;

namespace TapeToss.Engine.Tests.Animation;

public class StateMachinePlaybackTests
{
    private sealed class Recorder : IClipOutput
    {
        /// <summary>
        /// Run moves this clock forward before each step, so an event is stamped with the end of
        /// the step that fired it.
        /// </summary>
        public double Now;
        public readonly List<(string Function, double At)> Fired = [];
        public (AnimationClip Clip, float Time) LastPose;
        /// <summary>
        /// Called while the playback is still inside its step, which lets a test change parameters
        /// from within an event.
        /// </summary>
        public Action<ClipEvent>? OnFire;

        public void Apply(AnimationClip clip, float time) => LastPose = (clip, time);

        public void Fire(ClipEvent clipEvent)
        {
            Fired.Add((clipEvent.function, Now));
            OnFire?.Invoke(clipEvent);
        }
    }

    private static AnimationClip Clip(float length, bool loop, params (float Time, string Function)[] events) => new()
    {
        length = length,
        loop = loop,
        curves = [new ClipCurve { property = "position.y", curve = Curve.Linear(0f, 0f, length, 1f) }],
        events = [.. events.Select(e => new ClipEvent { time = e.Time, function = e.Function })],
    };

    /// <summary>
    /// Builds a new controller on each call, so a test may edit its states or transitions without
    /// affecting another. Full needs two conditions: stars starts at 2 and must be greater than 2,
    /// so the bool alone does not open the way.
    /// </summary>
    private static AnimationController Monkey() => new()
    {
        parameters =
        [
            new AnimationParameter { name = "Walk", type = AnimationParameterType.Trigger },
            new AnimationParameter { name = "Jump", type = AnimationParameterType.Trigger },
            new AnimationParameter { name = "full", type = AnimationParameterType.Bool },
            new AnimationParameter { name = "stars", type = AnimationParameterType.Int, defaultValue = 2 },
        ],
        states =
        [
            new AnimationState { name = "Idle", clip = Clip(1f, true) },
            new AnimationState { name = "Walk", clip = Clip(0.5f, true, (0f, "Step"), (0.25f, "Step")) },
            new AnimationState { name = "Jump", clip = Clip(1f, false, (0.5f, "Land")) },
            new AnimationState { name = "Full", clip = Clip(1f, false) },
        ],
        transitions =
        [
            new AnimationTransition { from = "Idle", to = "Walk", conditions = [new AnimationCondition { parameter = "Walk" }] },
            new AnimationTransition { from = "Any", to = "Jump", conditions = [new AnimationCondition { parameter = "Jump" }] },
            new AnimationTransition { from = "Jump", to = "Idle", hasExitTime = true, exitTime = 1f },
            new AnimationTransition
            {
                from = "Idle", to = "Full",
                conditions = [new AnimationCondition { parameter = "full" }, new AnimationCondition { parameter = "stars", mode = ConditionMode.Greater, threshold = 2 }],
            },
        ],
        defaultState = "Idle",
    };

    private static void Run(StateMachinePlayback p, Recorder r, double seconds, double dt = 0.05)
    {
        // Rounding matters, since a quotient a hair under a whole number would lose a frame if it
        // were truncated. For example, 0.55 / 0.05 must give 11 steps.
        var frames = (int)Math.Round(seconds / dt);
        for (var i = 0; i < frames; i++)
        {
            r.Now += dt;
            p.Step((float)dt, r);
        }
    }

    [Fact]
    public void A_trigger_moves_the_machine_to_a_state_whose_clip_fires_its_event_at_its_time()
    {
        var p = new StateMachinePlayback(Monkey());
        var r = new Recorder();
        Run(p, r, 0.5);
        Assert.Equal("Idle", p.CurrentStateName);

        Assert.True(p.SetTrigger("Jump"));
        var setAt = r.Now;
        Run(p, r, 0.05);
        Assert.Equal("Jump", p.CurrentStateName);
        Assert.False(p.GetBool("Jump"));   // used up by the transition

        Run(p, r, 1.0);
        var land = Assert.Single(r.Fired, f => f.Function == "Land");
        // One step of 0.05 s enters Jump, and the clip then needs 0.5 s to reach Land.
        Assert.Equal(setAt + 0.05 + 0.5, land.At, 3);

        // Exit time: back to idle when the jump clip has played out.
        Assert.Equal("Idle", p.CurrentStateName);
    }

    [Fact]
    public void A_trigger_stays_set_until_a_transition_uses_it()
    {
        var p = new StateMachinePlayback(Monkey());
        var r = new Recorder();
        p.SetTrigger("Walk");
        Run(p, r, 0.05);   // first step only enters Idle
        Assert.Equal("Idle", p.CurrentStateName);
        // The trigger was set before any state was entered, and has to survive that first step to
        // be used in this one.
        Run(p, r, 0.05);
        Assert.Equal("Walk", p.CurrentStateName);
        Assert.False(p.GetBool("Walk"));
    }

    [Fact]
    public void Looping_clips_fire_their_events_every_loop_including_those_at_time_zero()
    {
        var p = new StateMachinePlayback(Monkey());
        var r = new Recorder();
        Run(p, r, 0.05);
        p.SetTrigger("Walk");
        Run(p, r, 0.05);   // enters Walk: the event at 0 fires on entry
        Run(p, r, 1.0);    // two more loops
        Assert.Equal(5, r.Fired.Count(f => f.Function == "Step"));   // 0, .25, .5(=0), .75, 1.0(=0)
    }

    [Fact]
    public void A_large_step_fires_each_crossed_event_once()
    {
        var p = new StateMachinePlayback(Monkey());
        var r = new Recorder();
        p.Play("Walk", r);
        // Play enters the state at once, without a step, and that entry already fires the event at
        // time 0.
        Assert.Single(r.Fired);
        p.Step(1.1f, r);   // crosses .25, .5, .75, 1.0
        Assert.Equal(5, r.Fired.Count);
    }

    [Fact]
    public void All_conditions_of_a_transition_must_hold()
    {
        var p = new StateMachinePlayback(Monkey());
        var r = new Recorder();
        Run(p, r, 0.1);
        p.SetBool("full", true);
        Run(p, r, 0.1);
        Assert.Equal("Idle", p.CurrentStateName);   // stars is 2, not greater than 2
        p.SetInteger("stars", 3);
        Run(p, r, 0.05);
        Assert.Equal("Full", p.CurrentStateName);
        Assert.True(p.GetBool("full"));              // bools are not used up
    }

    [Fact]
    public void Parameters_of_the_wrong_name_or_type_are_refused()
    {
        var p = new StateMachinePlayback(Monkey());
        Assert.False(p.SetTrigger("Nope"));
        // Walk is a trigger and full a bool, so a setter refuses a parameter of another type just
        // as it refuses an unknown name: by returning false, not by throwing.
        Assert.False(p.SetBool("Walk", true));
        Assert.False(p.SetTrigger("full"));
        Assert.Equal(2, p.GetInteger("stars"));
        Assert.True(p.HasParameter("Jump", AnimationParameterType.Trigger));
    }

    [Fact]
    public void Poses_follow_clip_time_wrapped_for_loops_and_held_at_the_end_otherwise()
    {
        var p = new StateMachinePlayback(Monkey());
        var r = new Recorder();
        Run(p, r, 1.3);   // Idle loops every second
        // Of the 26 steps the first only enters Idle, so the clip has run 25 * 0.05 = 1.25 s,
        // which wraps to 0.25 in a one-second loop.
        Assert.Equal(0.25f, r.LastPose.Time, 3);
        p.Play("Full", r);
        Run(p, r, 3);
        // Full does not loop, so after 3 s its time is held at the clip's length of 1.
        Assert.Equal(1f, r.LastPose.Time, 3);
    }

    [Fact]
    public void An_event_that_sets_a_trigger_is_seen_by_the_transitions_of_the_same_step()
    {
        var controller = Monkey();
        controller.states[0].clip!.events.Add(new ClipEvent { time = 0.5f, function = "GoJump" });
        var p = new StateMachinePlayback(controller);
        var r = new Recorder { OnFire = e => { if (e.function == "GoJump") { p.SetTrigger("Jump"); } } };
        // Of the 11 steps the first enters Idle and the other ten bring the clip to 0.5, so the
        // event fires in the last one. If transitions were checked before events, the machine
        // would still be in Idle.
        Run(p, r, 0.55);
        Assert.Equal("Jump", p.CurrentStateName);
    }

    [Fact]
    public void Transitions_naming_missing_states_are_skipped_and_an_empty_controller_does_nothing()
    {
        var controller = Monkey();
        // Put first, this is considered before the valid Walk transition and waits for the same
        // trigger. Skipping it must leave the trigger set, or Walk could not be reached below.
        controller.transitions.Insert(0, new AnimationTransition { from = "Idle", to = "Nowhere", conditions = [new AnimationCondition { parameter = "Walk" }] });
        var p = new StateMachinePlayback(controller);
        var r = new Recorder();
        p.SetTrigger("Walk");
        Run(p, r, 0.1);
        Assert.Equal("Walk", p.CurrentStateName);

        var empty = new StateMachinePlayback(new AnimationController());
        empty.Step(0.1f, r);
        Assert.Equal("", empty.CurrentStateName);
    }
}
