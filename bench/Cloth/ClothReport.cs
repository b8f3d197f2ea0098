using System.Diagnostics;
using System.Globalization;

namespace TapeToss.Bench.Cloth;

/// <summary>
/// `cloth-report [substeps=N] [no-colliders] [ours]`: a quick companion to the BenchmarkDotNet runs. Runs both solvers over the
/// benchmark scene once (time per step, ns per particle-substep, the largest total and single-edge stretch, the lowest particle,
/// bytes allocated per step, and our speed over Jitter2's from this run), then our solver alone on 20 strips stuck and at rest,
/// and over 1 to 100 strips.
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

        // Warm up both code paths first.
        var warm = new OurClothRun(substeps, colliders);
        for (int s = 0; s < 400; s++)
        {
            warm.Step();
        }

        var warmStuck = new OurClothRun(substeps, colliders, stick: true);
        for (int s = 0; s < 400; s++)
        {
            warmStuck.Step();
        }

        Thread.Sleep(200);   // let tiered compilation finish

        var ours = new OurClothRun(substeps, colliders);
        double oursMs = Report("ours", ours.Step, ours.Stretch, ours.LowestClearance, ours.ParticleCount, ours.Substeps);
        Console.WriteLine($"  candidates at the end: {ours.CandidateCount}");
        if (!oursOnly)
        {
            var j0 = new JitterClothRun();
            for (int s = 0; s < 30; s++)
            {
                j0.Step();
            }

            var jitter = new JitterClothRun();
            double jitterMs = Report("Jitter2 soft bodies", jitter.Step, jitter.Stretch, jitter.LowestClearance, ClothStripScene.StripCount * 164, 4);
            Console.WriteLine($"  ours is {jitterMs / oursMs:F1}x faster than Jitter2 soft bodies in this run");
        }

        Resting(substeps, colliders);
        Scaling(substeps, colliders);
    }

    private delegate void StretchFn(ref float total, ref float edge);

    private static double Report(string name, Action step, StretchFn stretch, Func<float> lowest, int particles, int substeps)
    {
        float total = 0f, edge = 0f, low = float.MaxValue;
        double seconds = 0;
        long bytes = 0;
        for (int s = 0; s < ClothStripScene.Steps; s++)
        {
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            step();
            seconds += Stopwatch.GetElapsedTime(t0).TotalSeconds;
            bytes += GC.GetAllocatedBytesForCurrentThread() - b0;
            stretch(ref total, ref edge);
            low = Math.Min(low, lowest());
        }

        double ms = seconds * 1000.0 / ClothStripScene.Steps;
        Console.WriteLine($"{name,-22} {particles} particles: {ms:F3} ms/step, {ms * 1e6 / (particles * (double)substeps):F1} ns per particle-substep, " +
                          $"largest total stretch {total:P2}, largest edge stretch {edge:P2}, lowest particle {low:F4}, " +
                          $"{(double)bytes / ClothStripScene.Steps:F1} B/step");
        return ms;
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

        long b0 = GC.GetAllocatedBytesForCurrentThread();
        double stick0 = run.StickSeconds;
        long t0 = Stopwatch.GetTimestamp();
        for (int s = 0; s < ClothStripScene.Steps; s++)
        {
            run.Step();
        }

        double total = Stopwatch.GetElapsedTime(t0).TotalMilliseconds / ClothStripScene.Steps;
        double listener = (run.StickSeconds - stick0) * 1000.0 / ClothStripScene.Steps;
        double ms = total - listener;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - b0;
        Console.WriteLine($"resting: {run.SleepingCount} of {ClothStripScene.StripCount} strips stuck and asleep after {steps * ClothStripScene.Dt:F1} s: " +
                          $"{ms * 1000.0:F1} µs/step without the sticking listener ({listener * 1000.0:F1} µs more with it), " +
                          $"{ms * 1e6 / (run.ParticleCount * (double)run.Substeps):F2} ns per particle-substep, {(double)bytes / ClothStripScene.Steps:F1} B/step");
    }

    private static void Scaling(int substeps, bool colliders)
    {
        Console.WriteLine("scaling (first 300 steps after the throw):");
        foreach (int n in (int[])[1, 2, 5, 10, 20, 50, 100])
        {
            // Warm the paths this count takes first (a lone strip takes the scalar path, not the lanes).
            var warm = new OurClothRun(substeps, colliders, n);
            for (int s = 0; s < 100; s++)
            {
                warm.Step();
            }

            Thread.Sleep(200);   // let tiered compilation finish

            var run = new OurClothRun(substeps, colliders, n);
            long t0 = Stopwatch.GetTimestamp();
            for (int s = 0; s < ClothStripScene.Steps; s++)
            {
                run.Step();
            }

            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds / ClothStripScene.Steps;
            Console.WriteLine($"  {n,3} strips, {run.ParticleCount,5} particles: {ms:F3} ms/step, " +
                              $"{ms * 1e6 / (run.ParticleCount * (double)run.Substeps):F1} ns per particle-substep");
        }
    }
}
