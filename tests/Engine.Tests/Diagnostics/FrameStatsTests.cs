using System.Diagnostics;
using TapeToss.Engine.Cloth;
using TapeToss.Engine.Diagnostics;
using TapeToss.Engine.Hosting;
using TapeToss.Engine.Physics;

namespace TapeToss.Engine.Tests.Diagnostics;

public sealed class FrameStatsTests
{
    private static long Ticks(double seconds) => (long)(seconds * Stopwatch.Frequency);

    [Fact]
    public void Whole_run_figures_come_from_every_frame_and_the_99th_percentile_ignores_one_slow_frame_in_a_hundred()
    {
        using var world = new TestWorld();
        FrameStats stats = FrameStats.Attach(world.Runtime, 0);
        // 99 frames of 2 ms and one of 40 ms, 1/60 s apart.
        for (int i = 0; i < 100; i++)
        {
            stats.Record(i == 50 ? 40 : 2, Ticks((i + 1) / 60.0));
        }
        Assert.Equal(100, stats.Frames);
        Assert.InRange(stats.FramePercentileMs(0.99), 2.0, 2.0 + FrameStats.BinMs + 1e-9);
        Assert.Equal(40.0, stats.FramePercentileMs(1.0), 6);
        stats.Finish();
        ReportEvent e = world.Runtime.Report!.Events[^1];
        Assert.Equal("frameStats", e.Type);
        Assert.Equal(100L, e["frames"]);
        Assert.Equal(2.38, (double)e["meanFrameMs"]!, 6);
        Assert.Equal(40.0, (double)e["worstFrameMs"]!, 6);
    }

    [Fact]
    public void The_last_second_figures_are_republished_each_quarter_second_and_forget_older_frames()
    {
        using var world = new TestWorld();
        FrameStats stats = FrameStats.Attach(world.Runtime, 0);
        // One second of 30 frames a second with a 50 ms frame in it, then two seconds of 60 frames a second at 4 ms.
        double t = 0;
        for (int i = 0; i < 30; i++)
        {
            t += 1 / 30.0;
            stats.Record(i == 10 ? 50 : 10, Ticks(t));
        }
        Assert.Equal(30, stats.FramesPerSecond, 0);
        Assert.Equal(50, stats.WorstFrameMs, 6);
        int version = stats.Version;
        for (int i = 0; i < 120; i++)
        {
            t += 1 / 60.0;
            stats.Record(4, Ticks(t));
        }
        Assert.True(stats.Version >= version + 7, $"republished {stats.Version - version} times in two seconds");
        Assert.Equal(60, stats.FramesPerSecond, 0);
        Assert.Equal(4, stats.MeanFrameMs, 6);
        Assert.Equal(4, stats.WorstFrameMs, 6);
    }

    [Fact]
    public void Fixed_step_work_between_the_physics_and_cloth_systems_counts_as_physics_and_after_the_cloth_system_as_cloth()
    {
        using var world = new TestWorld();
        world.Runtime.GetSystem<PhysicsSystem>();
        world.Runtime.GetSystem<ClothSystem>();
        world.Step(6);   // the first steps make the physics world
        FrameStats stats = FrameStats.Attach(world.Runtime, 0);
        stats.Clock = () => fakeNow;
        // Made after the stats' own systems, so each has to slot in by its order.
        world.Runtime.GetSystem<SlowAfterPhysics>();
        world.Runtime.GetSystem<SlowWithCloth>();
        world.Step(6);   // five fixed steps
        for (int i = 0; i < 4; i++)
        {
            stats.Record(1, Ticks(0.3 * (i + 1)));
        }
        Assert.Equal(5, stats.Steps);
        // On the test's own clock only the two slow systems take time: 2 ms after physics, 4 ms beside the cloth.
        Assert.Equal(2.0, stats.PhysicsStepMs, 6);
        Assert.Equal(4.0, stats.ClothStepMs, 6);
    }

    private static long fakeNow;

    private static void Spin(double ms) => fakeNow += Ticks(ms / 1000);

    private sealed class SlowAfterPhysics : IFrameSystem
    {
        int IFrameSystem.Order => 0;

        void IFrameSystem.FixedStep(float dt) => Spin(2);
    }

    private sealed class SlowWithCloth : IFrameSystem
    {
        int IFrameSystem.Order => FrameOrder.ClothStep;

        void IFrameSystem.FixedStep(float dt) => Spin(4);
    }
}
