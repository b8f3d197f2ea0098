/*
 * Steps a headless runtime in frames of 1/60 s to check the real and game clocks, fixed updates,
 * delayed calls and routines. xUnit builds a new instance for each test, so the constructor boots
 * the scene before the test body and Dispose ends that runtime afterwards. Tests steer game time
 * through Time.TimeScale and observe results through counters on small behaviours or a log list.
 */
using System.Collections;
using TapeToss.Engine.Core;
using TapeToss.Engine.Timing;

namespace TapeToss.Engine.Tests.Timing;

public sealed class TimingTests : IDisposable
{
    private readonly TestWorld world = new();

    public TimingTests() => world.Runtime.Boot("scenes/Second.json");

    public void Dispose() => world.Dispose();

    [Fact]
    public void Real_time_ignores_the_time_scale_and_game_time_follows_it()
    {
        Time.TimeScale = 0.25f;
        world.Step(60);
        Assert.Equal(1f, Time.RealTime, 3);
        Assert.Equal(0.25f, Time.GameTime, 3);
        Assert.Equal(1f / 60f, Time.UnscaledDeltaTime, 5);
    }

    [Fact]
    public void Fixed_steps_run_every_twenty_milliseconds_of_game_time()
    {
        var counter = new SceneObject("F").AddComponent<FixedCounter>();
        // One second of game time holds 1 / 0.02 = 50 fixed steps; 49 is accepted because summed
        // frame times may round just below the last one.
        world.Step(60);
        Assert.InRange(counter.Steps, 49, 50);
        Time.TimeScale = 0.5f;
        var before = counter.Steps;
        // Sixty frames at half scale give 0.5 s of game time, so about 25 steps, give or take one
        // carried over.
        world.Step(60);
        Assert.InRange(counter.Steps - before, 24, 26);
    }

    [Fact]
    public void Delayed_calls_run_once_in_real_or_game_time_and_skip_owners_that_are_gone()
    {
        var log = new List<string>();
        Time.TimeScale = 0.5f;
        Scheduler.Delay(1f, () => log.Add("real"));
        Scheduler.Delay(1f, () => log.Add("game"), realTime: false);
        var owner = new SceneObject("Owner");
        Scheduler.Delay(0.5f, () => log.Add("owned"), owner: owner);
        var cancelled = Scheduler.Delay(0.5f, () => log.Add("cancelled"));
        Scheduler.Cancel(cancelled);
        SceneObject.Destroy(owner);
        // 63 frames give 1.05 s real but 0.525 s game time, so only "real" is due; the next second
        // takes game time to 1.025 s.
        world.Advance(1.05f);
        Assert.Equal(["real"], log);
        world.Advance(1.0f);
        Assert.Equal(["real", "game"], log);
        Assert.False(cancelled.IsActive);
        Assert.Equal(0, world.Runtime.PendingDelayedCalls);
    }

    [Fact]
    public void A_stale_delay_handle_does_nothing_to_the_reused_slot()
    {
        var ran = 0;
        var first = Scheduler.Delay(0f, () => ran++);
        world.Step();
        var second = Scheduler.Delay(1f, () => ran += 10);
        Assert.Equal(first.Slot, second.Slot);
        // The first call has already run and freed its slot. If this cancelled by slot alone, the
        // second call would be lost and ran would stay 1 instead of 1 + 10.
        Scheduler.Cancel(first);
        world.Advance(1.1f);
        Assert.Equal(11, ran);
    }

    [Fact]
    public void Routines_wait_game_seconds_and_stop_for_good_when_their_owner_is_deactivated()
    {
        var r = new SceneObject("R").AddComponent<Stepper>();
        Time.TimeScale = 0.5f;
        world.Step();
        Assert.Equal(1, r.Stage);
        // At half scale the 1 s wait takes 2 s real: 1.5 s is too early, 2.1 s is enough.
        world.Advance(1.5f);
        Assert.Equal(1, r.Stage);
        world.Advance(0.6f);
        Assert.Equal(2, r.Stage);
        r.SceneObject.SetActive(false);
        r.SceneObject.SetActive(true);
        // This is 2.5 s of game time, enough to reach stage 3 if reactivation resumed or restarted
        // the routine.
        world.Advance(5f);
        Assert.Equal(2, r.Stage);
    }

    private sealed class FixedCounter : Behaviour
    {
        public int Steps;

        protected internal override void OnFixedUpdate() => Steps++;
    }

    private sealed class Stepper : Behaviour
    {
        public int Stage;

        protected internal override void OnStart() => StartRoutine(Run());

        private IEnumerator Run()
        {
            Stage = 1;
            yield return new WaitSeconds(1f);
            Stage = 2;
            yield return null;
            yield return new WaitSeconds(1f);
            Stage = 3;
        }
    }
}
