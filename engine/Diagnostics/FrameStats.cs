using System.Diagnostics;
using TapeToss.Engine.Cloth;
using TapeToss.Engine.Hosting;
using TapeToss.Engine.Logging;
using TapeToss.Engine.Physics;

namespace TapeToss.Engine.Diagnostics;

/// <summary>
/// Frame and step timings of one runtime, for the stats overlay and the <c>frameStats</c> report event. A frame's
/// time is the game's work on it, from <see cref="BeginFrame"/> to <see cref="EndFrame"/> (the host marks both; the
/// windowed host ends it before the buffer swap, so waiting for the display is not counted). The rigid-body and cloth
/// steps are timed inside every fixed step by three small frame systems placed around the physics and cloth systems.
/// </summary>
/// <remarks>
/// Runs on the runtime's thread and allocates nothing once made: whole-run percentiles come from a histogram of
/// 10 µs bins, the "last second" figures from four quarter-second buckets that are republished every quarter second.
/// Timings never enter the report unless the host asks for them, so reports of the same run stay identical.
/// </remarks>
public sealed class FrameStats
{
    /// <summary>Width of one histogram bin in milliseconds.</summary>
    public const double BinMs = 0.01;

    private const int Bins = 50_000;
    private const int Buckets = 4;
    private const double BucketSeconds = 0.25;

    private static readonly double TicksToMs = 1000.0 / Stopwatch.Frequency;

    private readonly Runtime runtime;
    private readonly int[] histogram = new int[Bins + 1];
    private readonly Bucket[] buckets = new Bucket[Buckets];
    private int bucket;
    private long bucketStart;
    private long frameStart;
    private long frames;
    private double sumMs, worstMs;
    private long steps;
    private double clothSumMs, physicsSumMs;
    private long stepStart, physicsEnd;

    /// <summary>The stopwatch read for every time stamp (tests give a clock of their own).</summary>
    internal Func<long> Clock { get; set; } = Stopwatch.GetTimestamp;

    private FrameStats(Runtime runtime, long start)
    {
        this.runtime = runtime;
        bucketStart = start;
    }

    /// <summary>Starts timing <paramref name="runtime"/>'s frames and steps.</summary>
    public static FrameStats Attach(Runtime runtime) => Attach(runtime, Stopwatch.GetTimestamp());

    /// <summary>Starts timing, with the first quarter-second bucket opening at <paramref name="start"/> (stopwatch ticks).</summary>
    internal static FrameStats Attach(Runtime runtime, long start)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var stats = new FrameStats(runtime, start);
        // Created on demand they would miss the first step; each slots in by its order.
        runtime.GetSystem<BeforePhysics>().Stats = stats;
        runtime.GetSystem<BeforeCloth>().Stats = stats;
        runtime.GetSystem<AfterCloth>().Stats = stats;
        return stats;
    }

    /// <summary>Frames timed so far.</summary>
    public long Frames => frames;

    /// <summary>Fixed steps timed so far.</summary>
    public long Steps => steps;

    /// <summary>Frames per second over the last second.</summary>
    public double FramesPerSecond { get; private set; }

    /// <summary>Mean frame time of the last second, in milliseconds.</summary>
    public double MeanFrameMs { get; private set; }

    /// <summary>Worst frame time of the last second, in milliseconds.</summary>
    public double WorstFrameMs { get; private set; }

    /// <summary>Mean time of one cloth step over the last second, in milliseconds (0 without steps).</summary>
    public double ClothStepMs { get; private set; }

    /// <summary>Mean time of one rigid-body step over the last second, in milliseconds (0 without steps).</summary>
    public double PhysicsStepMs { get; private set; }

    /// <summary>Cloth particles alive in the runtime's solvers, counted when the figures were last published.</summary>
    public int Particles { get; private set; }

    /// <summary>Rigid bodies in the physics world, counted when the figures were last published.</summary>
    public int Bodies { get; private set; }

    /// <summary>Colliders in the physics world (with or without a body), counted when the figures were last published.</summary>
    public int Colliders { get; private set; }

    /// <summary>Changes each time the figures above are republished (four times a second while frames run).</summary>
    public int Version { get; private set; }

    /// <summary>Marks the start of a frame.</summary>
    public void BeginFrame() => frameStart = Clock();

    /// <summary>Marks the end of the frame's work; call after <see cref="BeginFrame"/>.</summary>
    public void EndFrame()
    {
        long now = Clock();
        Record((now - frameStart) * TicksToMs, now);
    }

    /// <summary>Counts a frame of <paramref name="ms"/> milliseconds that ended at <paramref name="now"/> (stopwatch ticks).</summary>
    internal void Record(double ms, long now)
    {
        frames++;
        sumMs += ms;
        worstMs = Math.Max(worstMs, ms);
        histogram[Math.Min(Bins, (int)(ms / BinMs))]++;
        ref Bucket b = ref buckets[bucket];
        b.Frames++;
        b.SumMs += ms;
        b.WorstMs = Math.Max(b.WorstMs, ms);
        double age = (now - bucketStart) / (double)Stopwatch.Frequency;
        if (age >= BucketSeconds)
        {
            b.Seconds = age;
            Publish();
            bucket = (bucket + 1) % Buckets;
            buckets[bucket] = default;
            bucketStart = now;
        }
    }

    /// <summary>The frame time in milliseconds below which <paramref name="share"/> (0..1) of all frames so far fell.</summary>
    public double FramePercentileMs(double share)
    {
        if (frames == 0)
        {
            return 0;
        }
        long rank = Math.Max(1, (long)Math.Ceiling(share * frames));
        long seen = 0;
        for (int i = 0; i < Bins; i++)
        {
            seen += histogram[i];
            if (seen >= rank)
            {
                // The bin's upper edge, but never above the worst frame actually seen.
                return Math.Min((i + 1) * BinMs, worstMs);
            }
        }
        return worstMs;
    }

    /// <summary>Adds the whole run's <c>frameStats</c> event to the report (when one is kept) and logs a summary line.</summary>
    public void Finish()
    {
        double mean = frames == 0 ? 0 : sumMs / frames;
        double p99 = FramePercentileMs(0.99);
        double cloth = steps == 0 ? 0 : clothSumMs / steps;
        double physics = steps == 0 ? 0 : physicsSumMs / steps;
        runtime.MakeCurrent();
        Report.Emit(ReportEvents.FrameStats, ("frames", frames), ("meanFrameMs", mean), ("p99FrameMs", p99), ("worstFrameMs", worstMs),
            ("steps", steps), ("clothStepMs", cloth), ("physicsStepMs", physics));
        Log.Info(FormattableString.Invariant(
            $"Frame stats: {frames} frames, mean {mean:0.000} ms, 99% {p99:0.000} ms, worst {worstMs:0.000} ms; {steps} steps, cloth {cloth:0.000} ms, physics {physics:0.000} ms a step"));
    }

    private void Publish()
    {
        int n = 0;
        double seconds = 0, sum = 0, worst = 0, cloth = 0, physics = 0;
        long stepCount = 0;
        for (int i = 0; i < Buckets; i++)
        {
            ref Bucket b = ref buckets[i];
            if (b.Frames == 0)
            {
                continue;
            }
            n += b.Frames;
            seconds += b.Seconds;
            sum += b.SumMs;
            worst = Math.Max(worst, b.WorstMs);
            cloth += b.ClothMs;
            physics += b.PhysicsMs;
            stepCount += b.Steps;
        }
        FramesPerSecond = seconds > 0 ? n / seconds : 0;
        MeanFrameMs = n > 0 ? sum / n : 0;
        WorstFrameMs = worst;
        ClothStepMs = stepCount > 0 ? cloth / stepCount : 0;
        PhysicsStepMs = stepCount > 0 ? physics / stepCount : 0;
        Particles = CountParticles();
        PhysicsSystem? world = runtime.FindSystem<PhysicsSystem>();
        Bodies = world?.BodyCount ?? 0;
        Colliders = world?.ColliderCount ?? 0;
        Version++;
    }

    private int CountParticles()
    {
        ClothSystem? cloth = runtime.FindSystem<ClothSystem>();
        if (cloth is null)
        {
            return 0;
        }
        int count = 0;
        IReadOnlyList<ClothSolver> solvers = cloth.Solvers;
        for (int i = 0; i < solvers.Count; i++)
        {
            count += solvers[i].Core.ParticleCount;
        }
        return count;
    }

    private void StepBegan() => stepStart = Clock();

    private void PhysicsDone() => physicsEnd = Clock();

    private void ClothDone()
    {
        long now = Clock();
        double physics = (physicsEnd - stepStart) * TicksToMs, cloth = (now - physicsEnd) * TicksToMs;
        steps++;
        physicsSumMs += physics;
        clothSumMs += cloth;
        ref Bucket b = ref buckets[bucket];
        b.Steps++;
        b.PhysicsMs += physics;
        b.ClothMs += cloth;
    }

    private struct Bucket
    {
        public int Frames;
        public double Seconds, SumMs, WorstMs, ClothMs, PhysicsMs;
        public int Steps;
    }

    /// <summary>Runs just before the rigid-body step.</summary>
    internal sealed class BeforePhysics : IFrameSystem
    {
        public FrameStats? Stats { get; set; }

        int IFrameSystem.Order => FrameOrder.StatsBeforePhysics;

        void IFrameSystem.FixedStep(float dt) => Stats?.StepBegan();
    }

    /// <summary>Runs between the rigid-body step and the cloth step.</summary>
    internal sealed class BeforeCloth : IFrameSystem
    {
        public FrameStats? Stats { get; set; }

        int IFrameSystem.Order => FrameOrder.StatsBeforeCloth;

        void IFrameSystem.FixedStep(float dt) => Stats?.PhysicsDone();
    }

    /// <summary>Runs just after the cloth step.</summary>
    internal sealed class AfterCloth : IFrameSystem
    {
        public FrameStats? Stats { get; set; }

        int IFrameSystem.Order => FrameOrder.StatsAfterCloth;

        void IFrameSystem.FixedStep(float dt) => Stats?.ClothDone();
    }
}
