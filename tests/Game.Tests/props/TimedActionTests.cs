/*
 * Exercises the props that act after a delay or in a timed sequence: hiding or showing objects,
 * raising events, firing animation triggers, playing particles and bringing two monkeys together.
 * Each test configures its component through Make, so that the settings are in place before
 * activation starts any timer, then advances the world to just before and just after the expected
 * moment. The tests also pin down what does not cancel a pending action, and which delays follow
 * real time and which the time scale.
 */
using System.Numerics;
using TapeToss.Engine.Animation;
using TapeToss.Engine.Core;
using TapeToss.Engine.Events;
using TapeToss.Engine.Particles;
using TapeToss.Engine.Timing;
using TapeToss.Game.Props;
using static TapeToss.Game.Tests.Props.PropFixtures;

namespace TapeToss.Game.Tests.Props;

public sealed class TimedActionTests : IDisposable
{
    private readonly GameWorld world = new();

    public void Dispose() => world.Dispose();

    [Fact]
    public void DisableAfterSeconds_with_active_true_reactivates_an_object_deactivated_during_the_delay()
    {
        // The delay ends at 1 second. The object is switched off at 0.5, is still off at 0.9, and
        // is back on at 1.1, so deactivating it does not cancel the pending step.
        var c = Make<DisableAfterSeconds>("Prop", d => d.delay = 1f);
        world.Advance(0.5f);
        c.SceneObject.SetActive(false);
        world.Advance(0.4f);
        Assert.False(c.SceneObject.ActiveSelf);
        world.Advance(0.2f);
        Assert.True(c.SceneObject.ActiveSelf);
    }

    [Fact]
    public void DisableAfterSeconds_with_active_false_hides_after_the_delay_and_each_DisableMeWithDelay_schedules_its_own()
    {
        var off = Make<DisableAfterSeconds>("Off", d => { d.active = false; d.delay = 0.5f; });
        world.Advance(0.45f);
        Assert.True(off.SceneObject.ActiveSelf);
        world.Advance(0.1f);
        Assert.False(off.SceneObject.ActiveSelf);

        var twice = Make<DisableAfterSeconds>("Twice", d => d.delay = 0.3f);
        world.Advance(0.5f);   // the creation step kept it active
        // Twice's own creation step ran at 0.3 seconds and is no longer pending. The count is kept
        // as a baseline, so the test depends only on the calls added next.
        var pending = world.Runtime.PendingDelayedCalls;
        // Two calls add two pending entries, so they are neither merged nor restarted. Both hide
        // the object even though its active setting still has the value that kept it shown at
        // creation.
        twice.DisableMeWithDelay();
        twice.DisableMeWithDelay();
        Assert.Equal(pending + 2, world.Runtime.PendingDelayedCalls);
        world.Advance(0.35f);
        Assert.False(twice.SceneObject.ActiveSelf);
        Assert.Equal(pending, world.Runtime.PendingDelayedCalls);
    }

    [Fact]
    public void A_destroyed_component_skips_its_step_but_a_disabled_one_still_acts()
    {
        var destroyed = Make<DisableAfterSeconds>("Destroyed", d => { d.active = false; d.delay = 0.5f; });
        var disabled = Make<DisableAfterSeconds>("Disabled", d => { d.active = false; d.delay = 0.5f; });
        // Only the component is destroyed and its object lives on, which lets the test see that
        // the pending step left the object active. Disabling the other component does not stop its
        // step.
        Component.Destroy(destroyed);
        disabled.Enabled = false;
        world.Advance(0.6f);
        Assert.True(destroyed.SceneObject.ActiveSelf);
        Assert.False(disabled.SceneObject.ActiveSelf);
    }

    [Fact]
    public void GenericActionAfterSeconds_on_every_enable_raises_once_per_enable_even_when_disabled_meanwhile()
    {
        var raised = new List<float>();
        var c = Make<GenericActionAfterSeconds>("Action", g =>
        {
            g.delay = 1f;
            g.onEveryEnable = true;
            g.actionToPerform = new GameEvent();
            // The listener stores the time of each raise, so the test can check when the event
            // fired as well as how often.
            g.actionToPerform.AddListener(() => raised.Add(Time.RealTime));
        });
        // The first enable, at 0, raises at 1.0. The second, at 0.4, raises at 1.4, because each
        // enable starts its own delay. Disabling at 0.2 and deactivating at 0.6 cancel neither,
        // and the run ends at 2.1.
        var start = Time.RealTime;
        world.Advance(0.2f);
        c.Enabled = false;
        world.Advance(0.2f);
        c.Enabled = true;
        world.Advance(0.2f);
        c.SceneObject.SetActive(false);   // does not cancel
        world.Advance(1.5f);
        Assert.Equal(2, raised.Count);
        Assert.Equal(start + 1f, raised[0], 0.02f);
        Assert.Equal(start + 1.4f, raised[1], 0.02f);
    }

    [Fact]
    public void GenericActionAfterSeconds_once_raises_a_delay_after_the_first_frame_however_often_it_is_enabled()
    {
        var raised = 0;
        var c = Make<GenericActionAfterSeconds>("Action", g =>
        {
            g.delay = 0.5f;
            g.actionToPerform = new GameEvent();
            g.actionToPerform.AddListener(() => raised++);
        });
        // The delay counts from the first frame, so that frame has to pass before the toggling.
        // The three disable and enable rounds must then neither restart the delay nor add raises:
        // none after 0.45 seconds, exactly one after 1.45.
        world.Step();
        for (var i = 0; i < 3; i++)
        {
            c.Enabled = false;
            c.Enabled = true;
        }

        world.Advance(0.45f);
        Assert.Equal(0, raised);
        world.Advance(1f);
        Assert.Equal(1, raised);

        Make<GenericActionAfterSeconds>("NoEvent", g => g.delay = 0f);   // no event: nothing happens, no error
        world.Step(3);
        Assert.DoesNotContain(world.LogCapture.Lines, l => l.Level != Engine.Logging.LogLevel.Info);
    }

    [Fact]
    public void TriggerAnimationAfterSeconds_sets_its_trigger_after_the_delay_and_does_nothing_without_an_animator()
    {
        var animator = Make<Animator>("Character", a => a.controller = Character());
        // The trigger name is left at its default, which leads this state machine to Jump. The
        // delay of 0.5 lies between the checks at 0.4 and 0.6. Unwired comes due at 0.1 with no
        // animator and must pass without effect.
        Make<TriggerAnimationAfterSeconds>("Timer", t => { t.animator = animator; t.delay = 0.5f; });
        Make<TriggerAnimationAfterSeconds>("Unwired", t => t.delay = 0.1f);
        world.Advance(0.4f);
        Assert.Equal("Idle", animator.CurrentStateName);
        world.Advance(0.2f);
        Assert.Equal("Jump", animator.CurrentStateName);
    }

    [Fact]
    public void At_a_quarter_time_scale_a_2_second_delay_takes_2_seconds_and_MonkeyMeet_takes_6()
    {
        world.Step();
        // At a quarter of normal speed, the 2-second hide still takes 2 real seconds, so it
        // ignores the time scale. The meeting follows it: its 1.5 seconds of game time stretch to
        // 1.5 / 0.25 = 6 real seconds.
        Time.TimeScale = 0.25f;
        var start = Time.RealTime;
        // NaN means "not seen yet". The loop records only the first frame on which the change
        // shows, and an event that never happens leaves NaN, which fails the comparison at the
        // end.
        var hiddenAt = float.NaN;
        var hide = Make<DisableAfterSeconds>("Hide", d => { d.active = false; d.delay = 2f; });
        var meet = MakeMeet(out var m1, out _, out _, out _, out var t1, out _, out var meetObject);
        meet.StartAnimation();

        var metAt = float.NaN;
        // The loop needs to run past the meeting at 6 seconds; 420 steps are counted as seven
        // seconds at 60 steps a second.
        for (var i = 0; i < 60 * 7; i++)
        {
            world.Step();
            if (float.IsNaN(hiddenAt) && !hide.SceneObject.ActiveSelf)
            {
                hiddenAt = Time.RealTime - start;
            }

            if (float.IsNaN(metAt) && meetObject.ActiveSelf)
            {
                metAt = Time.RealTime - start;
            }
        }

        Assert.Equal(2f, hiddenAt, 0.03f);
        Assert.Equal(6f, metAt, 0.03f);
        Assert.Equal(t1.Transform.Position, m1.Transform.Position);
    }

    [Fact]
    public void MonkeyMeet_walks_both_to_their_marks_turns_them_then_jumps_and_shows_the_meet_object()
    {
        var meet = MakeMeet(out var m1, out var m2, out var a1, out var a2, out var t1, out var t2, out var meetObject);
        world.Step();
        // The position is copied before the run because the mark is moved later, and the monkey
        // must still arrive at the old place.
        var target1 = t1.Transform.Position;
        meet.StartAnimation();
        world.Step();
        Assert.Equal("Walk", a1.CurrentStateName);
        Assert.Equal("Walk", a2.CurrentStateName);

        t1.Transform.Position += new Vector3(0, 0, 50);   // moving a mark during the run changes nothing
        world.Advance(0.75f);
        // Monkey 1 walks from x = -5 to x = -1, so this range shows that it has clearly left the
        // start but not yet arrived.
        Assert.InRange(m1.Transform.Position.X, -4f, -1.5f);   // part way, easing out
        Assert.False(meetObject.ActiveSelf);

        // Together with the earlier advance this makes 1.55 seconds, just past the 1.5 the walk
        // and turn take.
        world.Advance(0.8f);
        Assert.Equal(target1, m1.Transform.Position);
        Assert.Equal(t2.Transform.Position, m2.Transform.Position);
        // A quaternion and its negative describe the same rotation, so the absolute value of the
        // dot product is compared: close to 1 means the same facing.
        Assert.True(MathF.Abs(Quaternion.Dot(m1.Transform.Rotation, MathUtil.Euler(0, 90, 0))) > 0.9999f);
        Assert.True(MathF.Abs(Quaternion.Dot(m2.Transform.Rotation, MathUtil.Euler(0, -90, 0))) > 0.9999f);
        Assert.True(meetObject.ActiveSelf);
        Assert.Equal("Jump", a1.CurrentStateName);
        Assert.Equal("Jump", a2.CurrentStateName);
    }

    [Fact]
    public void Particle_events_play_an_effect_with_those_below_it_and_stop_leaves_live_particles()
    {
        // At a lifetime of 1 second, emission runs from 0 to 0.5. At 0.8 even the oldest particles
        // are still alive, and at 1.6 the youngest are about 1.1 seconds old, so both counts must
        // be zero.
        var effect = Make<ParticleEffect>("Sparks", e => { e.playOnAwake = false; e.rate = 60f; e.lifetime = 1f; });
        // Smoke is parented to Sparks and is not assigned to the relay, so it can only start and
        // stop through its parent.
        var below = Make<ParticleEffect>("Smoke", e => { e.playOnAwake = false; e.rate = 60f; e.lifetime = 1f; }, effect.Transform);
        var relay = Make<AnimationEventTriggerParticles>("Relay", r => r._particle1 = effect);

        relay.PlayParticle1();
        relay.PlayParticle2();   // empty slot: nothing
        relay.StopParticle4();
        Assert.True(effect.IsEmitting && below.IsEmitting);
        world.Advance(0.5f);
        relay.StopParticle1();
        Assert.False(effect.IsEmitting || below.IsEmitting);
        world.Advance(0.3f);
        Assert.True(effect.ParticleCount > 0 && below.ParticleCount > 0);   // still visible until they expire
        world.Advance(0.8f);
        Assert.Equal(0, effect.ParticleCount + below.ParticleCount);
    }

    /// <summary>
    /// Places the monkeys at x = -5 and 5 and their marks at x = -1 and 1, turned 90 degrees in
    /// opposite directions, with the meet object hidden. The sequence is not started here: callers
    /// run StartAnimation themselves.
    /// </summary>
    private static MonkeyMeet MakeMeet(out SceneObject m1, out SceneObject m2, out Animator a1, out Animator a2,
        out SceneObject t1, out SceneObject t2, out SceneObject meetObject)
    {
        // Objects are kept in locals until the end because a lambda cannot capture out parameters,
        // and the setup of MonkeyMeet needs them.
        var animator1 = Make<Animator>("Monkey1", a => a.controller = Character());
        var animator2 = Make<Animator>("Monkey2", a => a.controller = Character());
        animator1.Transform.Position = new Vector3(-5, 0, 0);
        animator2.Transform.Position = new Vector3(5, 0, 0);
        var mark1 = new SceneObject("Mark1");
        mark1.Transform.SetPositionAndRotation(new Vector3(-1, 0, 0), MathUtil.Euler(0, 90, 0));
        var mark2 = new SceneObject("Mark2");
        mark2.Transform.SetPositionAndRotation(new Vector3(1, 0, 0), MathUtil.Euler(0, -90, 0));
        var shown = new SceneObject("Hearts");
        shown.SetActive(false);
        var meet = Make<MonkeyMeet>("Meet", m =>
        {
            m.monkey1Transform = animator1.SceneObject;
            m.monkey2Transform = animator2.SceneObject;
            m.monkey1Animator = animator1;
            m.monkey2Animator = animator2;
            m.monkey1Target = mark1;
            m.monkey2Target = mark2;
            m.meetGameObject = shown;
        });
        (m1, m2, a1, a2, t1, t2, meetObject) = (animator1.SceneObject, animator2.SceneObject, animator1, animator2, mark1, mark2, shown);
        return meet;
    }
}
