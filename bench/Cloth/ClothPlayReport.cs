using System.Diagnostics;
using TapeToss.Engine.Cloth;

namespace TapeToss.Bench.Cloth;

/// <summary>
/// `cloth-play [runs=N]`: the figures the solver is tuned for, every path warmed until optimised before anything is timed.
/// Per run: play (<see cref="ClothPlayRun"/>: time over the whole run, ns per awake particle-substep, the busiest step), a
/// lone awake strip against eight strips of its layout in lanes (ns per particle-substep of each and the ratio), the 20-strip
/// pair (ours and Jitter2 soft bodies, the ratio from that run) and the resting case (20 strips stuck and asleep).
/// </summary>
internal static class ClothPlayReport
{
    // Steps timed of a strip in flight: it is awake all along (the throw lands after about 25 steps).
    private const int FlightSteps = 15;
    private const int FlightRepeats = 60;

    public static void Run(string[] args)
    {
        int runs = 3;
        foreach (string a in args)
        {
            if (a.StartsWith("runs=", StringComparison.Ordinal))
            {
                runs = int.Parse(a.AsSpan(5), System.Globalization.CultureInfo.InvariantCulture);
            }
        }

        // Warm every path until tiered compilation has optimised it: several whole runs of each, then a pause for the
        // background compiler.
        for (int w = 0; w < 3; w++)
        {
            Play(print: false);
            Flight(1);
            Flight(8);
            Pair(print: false);
            Resting(print: false);
            Thread.Sleep(300);
        }

        for (int r = 0; r < runs; r++)
        {
            Console.WriteLine($"run {r + 1}:");
            Play(print: true);
            double lone = Flight(1);
            double lanes = Flight(8);
            Console.WriteLine($"  lone strip in flight {lone:F1} ns per particle-substep, 8 strips of its layout {lanes:F1}: {lone / lanes:F2}x");
            Pair(print: true);
            Resting(print: true);
        }

        Phases("20 strips", new OurClothRun(), ClothStripScene.Steps);
        Phases("lone strip in flight", new OurClothRun(stripCount: 1), FlightSteps);
    }

    private static readonly string[] PhaseNames =
        ["preparation", "gather", "integrate + velocities", "pins", "other constraints + attachments", "lane copies",
         "lane constraints", "lane static boxes", "candidate contacts", "impulses + report", "sleep + drawing", "lane escape check"];

    // Where the time of a step goes: the shares of the solver's phases over a run (timing each phase costs a little itself).
    private static void Phases(string name, OurClothRun run, int steps)
    {
        var ticks = new long[ClothSolverCore.PhaseCount];
        run.Core.PhaseTicks = ticks;
        run.Step(steps);
        run.Core.PhaseTicks = null;
        double total = ticks.Sum();
        Console.Write($"phases of {name} ({total * 1000.0 / System.Diagnostics.Stopwatch.Frequency / steps:F3} ms/step timed):");
        for (int p = 0; p < ticks.Length; p++)
        {
            if (ticks[p] > 0)
            {
                Console.Write($" {PhaseNames[p]} {100.0 * ticks[p] / total:F0} %,");
            }
        }

        Console.WriteLine();
    }

    // Five runs of play: the whole-run figures are the median run's; the busiest step is taken over each step's fastest of the
    // five, so a moment the processor was taken away does not count as the solver's.
    private const int PlayRepeats = 5;
    private static readonly double[] StepMin = new double[ClothPlayRun.Steps];
    private static readonly double[] RunSeconds = new double[PlayRepeats];

    private static void Play(bool print)
    {
        Array.Fill(StepMin, double.MaxValue);
        double awakeSubsteps = 0;
        int mostLanes = 0, mostOwn = 0, asleep = 0;
        for (int r = 0; r < PlayRepeats; r++)
        {
            var run = new ClothPlayRun();
            double seconds = 0;
            awakeSubsteps = 0;
            for (int s = 0; s < ClothPlayRun.Steps; s++)
            {
                long t0 = Stopwatch.GetTimestamp();
                run.Step();
                double e = Stopwatch.GetElapsedTime(t0).TotalSeconds;
                seconds += e;
                StepMin[s] = Math.Min(StepMin[s], e);
                awakeSubsteps += run.AwakeParticles * (double)run.Substeps;
                mostLanes = Math.Max(mostLanes, run.ClothsInLanes);
                mostOwn = Math.Max(mostOwn, run.ClothsInOwnLanes);
            }

            RunSeconds[r] = seconds;
            asleep = run.SleepingCount;
        }

        Array.Sort(RunSeconds);
        double median = RunSeconds[PlayRepeats / 2];
        int busiestStep = 0;
        for (int s = 1; s < ClothPlayRun.Steps; s++)
        {
            if (StepMin[s] > StepMin[busiestStep])
            {
                busiestStep = s;
            }
        }

        if (print)
        {
            Console.WriteLine($"  play: {ClothPlayRun.Throws} strips thrown every 0.5 s, {asleep} asleep at the end: " +
                              $"{median * 1000.0:F2} ms over {ClothPlayRun.Steps} steps (median of {PlayRepeats}), " +
                              $"{median * 1e9 / awakeSubsteps:F1} ns per awake particle-substep, busiest step {StepMin[busiestStep] * 1000.0:F3} ms " +
                              $"(step {busiestStep}), most cloths in lanes {mostLanes}, in lanes of their own {mostOwn}");
        }
    }

    // ns per particle-substep of n strips of the benchmark's layout in flight (the first steps after the throw).
    private static double Flight(int n)
    {
        double seconds = 0;
        double particleSubsteps = 0;
        for (int r = 0; r < FlightRepeats; r++)
        {
            var run = new OurClothRun(stripCount: n);
            long t0 = Stopwatch.GetTimestamp();
            for (int s = 0; s < FlightSteps; s++)
            {
                run.Step();
            }

            seconds += Stopwatch.GetElapsedTime(t0).TotalSeconds;
            particleSubsteps += run.ParticleCount * (double)run.Substeps * FlightSteps;
        }

        return seconds * 1e9 / particleSubsteps;
    }

    private static void Pair(bool print)
    {
        var ours = new OurClothRun();
        double oursMs = Time(ours.Step, ClothStripScene.Steps);
        var jitter = new JitterClothRun();
        double jitterMs = Time(jitter.Step, print ? ClothStripScene.Steps : 30);
        if (print)
        {
            Console.WriteLine($"  20 strips: ours {oursMs:F3} ms/step ({oursMs * 1e6 / (ours.ParticleCount * (double)ours.Substeps):F1} ns per particle-substep), " +
                              $"Jitter2 {jitterMs:F3} ms/step: {jitterMs / oursMs:F1}x");
        }
    }

    private static void Resting(bool print)
    {
        var run = new OurClothRun(stick: true);
        for (int s = 0; s < 1500 && run.SleepingCount < ClothStripScene.StripCount; s++)
        {
            run.Step();
        }

        double stick0 = run.StickSeconds;
        double ms = Time(run.Step, ClothStripScene.Steps);
        double listener = (run.StickSeconds - stick0) * 1000.0 / ClothStripScene.Steps;
        if (print)
        {
            Console.WriteLine($"  resting: {run.SleepingCount} of {ClothStripScene.StripCount} asleep: {(ms - listener) * 1000.0:F1} µs/step " +
                              $"without the sticking listener ({ms * 1000.0:F1} with it)");
        }
    }

    private static double Time(Action step, int steps)
    {
        long t0 = Stopwatch.GetTimestamp();
        for (int s = 0; s < steps; s++)
        {
            step();
        }

        return Stopwatch.GetElapsedTime(t0).TotalMilliseconds / steps;
    }
}
