/*
 * Checks that a warmed-up scene allocates nothing on the managed heap while 200 objects tick, an
 * event is raised 20 times a frame and a delayed call is queued in each frame.
 */
using TapeToss.Engine.Core;
using TapeToss.Engine.Events;
using TapeToss.Engine.Timing;

namespace TapeToss.Engine.Tests.Core;

public sealed class AllocationTests
{
    [Fact]
    public void A_loaded_scene_runs_frames_with_events_and_delayed_calls_without_allocating()
    {
        using var world = new TestWorld();
        world.Runtime.Boot("scenes/Empty.json");
        for (var i = 0; i < 200; i++)
        {
            new SceneObject("O" + i).AddComponent<Ticker>();
        }
        var e = new GameEvent();
        var n = 0;
        // One delegate is made here and reused, since making a new one inside Frame would itself
        // allocate and spoil the count.
        Action listener = () => n++;
        e.AddListener(listener);
        void Frame()
        {
            for (var i = 0; i < 20; i++)
            {
                e.Invoke();
            }
            Scheduler.Delay(0f, listener);
            world.Step();
        }
        // One-time costs, such as first starts and growing lists, fall into these frames and stay
        // out of the measurement.
        for (var i = 0; i < 100; i++)
        {
            Frame();
        }
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 300; i++)
        {
            Frame();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Without this, a listener that was never called would pass as free of allocation.
        Assert.True(n > 0);
    }

    private sealed class Ticker : Behaviour
    {
        public int Ticks;

        protected internal override void OnUpdate() => Ticks++;

        protected internal override void OnLateUpdate() => Ticks++;
    }
}
