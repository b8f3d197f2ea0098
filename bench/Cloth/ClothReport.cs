using System.Diagnostics;
using System.Globalization;

namespace TapeToss.Bench.Cloth;

/// <summary>
/// `cloth-report [substeps=N] [no-colliders] [ours]`: a quick companion to the BenchmarkDotNet runs. Runs both solvers over the
/// benchmark scene once (time per step, ns per particle-substep, the largest total and single-edge stretch, the lowest particle,
/// bytes allocated per step, and our speed over Jitter2's from this run), then our solver alone on 20 strips stuck and at rest,
/// and over 1 to 100 strips. Each figure is timed only after its path has run until the JIT stopped compiling
/// (<see cref="JitWarmup"/>); a figure that still saw compilation while it was timed says so.
/// </summary>
internal static class ClothReport
{
    public static void Run(string[] args)
    {
        int substeps = 0;
        bool colliders = true;
        bool oursOnly = false;
        foreach (string a in args)
        {
            if (a.StartsWith("substeps=", StringComparison.Ordinal))
            {
                substeps = int.Parse(a.AsSpan(9), CultureInfo.InvariantCulture);
            }

            colliders &= a != "no-colliders";
            oursOnly |= a == "ours";
        }

        // Every timed path is first run until the JIT has optimised it (see JitWarmup), with a fresh scene per round so the
        // whole throw (flight, contact, sleep) is warmed, not only its first steps.
        JitWarmup.UntilOptimised(() =>
        {
            var w = new OurClothRun(substeps, colliders);
            Measure(w.Step, w.Stretch, w.LowestClearance, ClothStripScene.Steps);
        });
        var ours = new OurClothRun(substeps, colliders);
        double oursMs = Report("ours", Measure(ours.Step, ours.Stretch, ours.LowestClearance, ClothStripScene.Steps), ours.ParticleCount, ours.Substeps);
        Console.WriteLine($"  candidates at the end: {ours.CandidateCount}");
        if (!oursOnly)
        {
            // Jitter2's scene is slow to step: one whole throw reaches every phase, then each round continues it by a few steps
            // and starts a fresh world (whose tables grow as the first steps fill them).
            var w = new JitterClothRun();
            Measure(w.Step, w.Stretch, w.LowestClearance, ClothStripScene.Steps);
            JitWarmup.UntilOptimised(() =>
            {
                Measure(w.Step, w.Stretch, w.LowestClearance, 10);
                var fresh = new JitterClothRun();
                Measure(fresh.Step, fresh.Stretch, fresh.LowestClearance, 5);
            });
            var jitter = new JitterClothRun();
            double jitterMs = Report("Jitter2 soft bodies", Measure(jitter.Step, jitter.Stretch, jitter.LowestClearance, ClothStripScene.Steps),
                                     ClothStripScene.StripCount * 164, 4);
            Console.WriteLine($"  ours is {jitterMs / oursMs:F1}x faster than Jitter2 soft bodies in this run");
        }

        Resting(substeps, colliders);
        Scaling(substeps, colliders);
    }

    private delegate void StretchFn(ref float total, ref float edge);

    private readonly record struct Measured(double Ms, float Total, float Edge, float Low, double BytesPerStep, long Compiled);

    // Times each step alone (stretch and clearance are read between steps, untimed).
    private static Measured Measure(Action step, StretchFn stretch, Func<float> lowest, int steps)
    {
        float total = 0f, edge = 0f, low = float.MaxValue;
        double seconds = 0;
        long bytes = 0;
        long compiled = JitWarmup.CompiledMethods;
        for (int s = 0; s < steps; s++)
        {
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            step();
            seconds += Stopwatch.GetElapsedTime(t0).TotalSeconds;
            bytes += GC.GetAllocatedBytesForCurrentThread() - b0;
            stretch(ref total, ref edge);
            low = Math.Min(low, lowest());
        }

        return new Measured(seconds * 1000.0 / steps, total, edge, low, (double)bytes / steps, JitWarmup.CompiledMethods - compiled);
    }

    private static double Report(string name, Measured m, int particles, int substeps)
    {
        Console.WriteLine($"{name,-22} {particles} particles: {m.Ms:F3} ms/step, {m.Ms * 1e6 / (particles * (double)substeps):F1} ns per particle-substep, " +
                          $"largest total stretch {m.Total:P2}, largest edge stretch {m.Edge:P2}, lowest particle {m.Low:F4}, " +
                          $"{m.BytesPerStep:F1} B/step");
        JitWarmup.NoteCompiled(m.Compiled);
        return m.Ms;
    }

    // 20 strips thrown at the boxes, stuck where they touch, left until all sleep; then 300 steps timed.
    private static void Resting(int substeps, bool colliders)
    {
        var run = new OurClothRun(substeps, colliders, stick: true);
        int steps = 0;
        while (run.SleepingCount < ClothStripScene.StripCount && steps < 1500)
        {
            run.Step();
            steps++;
        }

        JitWarmup.UntilOptimised(() => run.Step(100));
        long compiled = JitWarmup.CompiledMethods;
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        double stick0 = run.StickSeconds;
        long t0 = Stopwatch.GetTimestamp();
        run.Step(ClothStripScene.Steps);
        double total = Stopwatch.GetElapsedTime(t0).TotalMilliseconds / ClothStripScene.Steps;
        compiled = JitWarmup.CompiledMethods - compiled;
        double listener = (run.StickSeconds - stick0) * 1000.0 / ClothStripScene.Steps;
        double ms = total - listener;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - b0;
        Console.WriteLine($"resting: {run.SleepingCount} of {ClothStripScene.StripCount} strips stuck and asleep after {steps * ClothStripScene.Dt:F1} s: " +
                          $"{ms * 1000.0:F1} µs/step without the sticking listener ({listener * 1000.0:F1} µs more with it), " +
                          $"{ms * 1e6 / (run.ParticleCount * (double)run.Substeps):F2} ns per particle-substep, {(double)bytes / ClothStripScene.Steps:F1} B/step");
        JitWarmup.NoteCompiled(compiled);
    }

    private static void Scaling(int substeps, bool colliders)
    {
        Console.WriteLine("scaling (first 300 steps after the throw):");
        foreach (int n in (int[])[1, 2, 5, 10, 20, 50, 100])
        {
            // Warm the paths this count takes first (a lone strip takes the scalar path, not the lanes).
            JitWarmup.UntilOptimised(() => new OurClothRun(substeps, colliders, n).Step(ClothStripScene.Steps));
            var run = new OurClothRun(substeps, colliders, n);
            long compiled = JitWarmup.CompiledMethods;
            long t0 = Stopwatch.GetTimestamp();
            run.Step(ClothStripScene.Steps);
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds / ClothStripScene.Steps;
            compiled = JitWarmup.CompiledMethods - compiled;
            Console.WriteLine($"  {n,3} strips, {run.ParticleCount,5} particles: {ms:F3} ms/step, " +
                              $"{ms * 1e6 / (run.ParticleCount * (double)run.Substeps):F1} ns per particle-substep");
            JitWarmup.NoteCompiled(compiled);
        }
    }
}
