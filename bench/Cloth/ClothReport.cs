using System.Diagnostics;

namespace TapeToss.Bench.Cloth;

/// <summary>
/// `cloth-report`: runs both solvers over the benchmark scene once and prints time per step, the largest total and single-edge
/// stretch during the run, the lowest particle and the bytes allocated per step (a quick companion to the BenchmarkDotNet run,
/// which measures time and allocation without the stretch bookkeeping).
/// </summary>
internal static class ClothReport
{
    public static void Run(string[] args)
    {
        int substeps = 0;
        bool colliders = true;
        foreach (string a in args)
        {
            if (a.StartsWith("substeps=", StringComparison.Ordinal))
            {
                substeps = int.Parse(a.AsSpan(9), System.Globalization.CultureInfo.InvariantCulture);
            }

            colliders &= a != "no-colliders";
        }

        // Warm up both code paths first.
        var warm = new OurClothRun(substeps, colliders);
        for (int s = 0; s < 400; s++)
        {
            warm.Step();
        }

        Thread.Sleep(200);   // let tiered compilation finish

        var j0 = new JitterClothRun();
        for (int s = 0; s < 30; s++)
        {
            j0.Step();
        }

        var ours = new OurClothRun(substeps, colliders);
        Report("ours", ours.Step, ours.Stretch, ours.LowestClearance, ours.ParticleCount);
        Console.WriteLine($"  candidates at the end: {ours.CandidateCount}");
        if (args.Length > 1)
        {
            return;
        }

        var jitter = new JitterClothRun();
        Report("Jitter2 soft bodies", jitter.Step, jitter.Stretch, jitter.LowestClearance, ClothStripScene.StripCount * 164);
    }

    private delegate void StretchFn(ref float total, ref float edge);

    private static void Report(string name, Action step, StretchFn stretch, Func<float> lowest, int particles)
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

        Console.WriteLine($"{name,-22} {particles} particles: {seconds * 1000.0 / ClothStripScene.Steps:F3} ms/step, " +
                          $"largest total stretch {total:P2}, largest edge stretch {edge:P2}, lowest particle {low:F4}, " +
                          $"{(double)bytes / ClothStripScene.Steps:F1} B/step");
    }
}
