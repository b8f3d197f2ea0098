using BenchmarkDotNet.Attributes;

namespace TapeToss.Bench.Cloth;

/// <summary>
/// 20 strips (3,280 particles) thrown at the boxes and stuck where they touch, as the game's sticking does, then left until all
/// of them sleep: one operation is one 0.02 s step of that resting scene. ns per particle-substep = time ÷ (3,280 × 6).
/// </summary>
[Config(typeof(RebuiltSceneConfig))]
public class ClothRestingBenchmark
{
    private OurClothRun? run;

    [GlobalSetup]
    public void SetUp()
    {
        run = new OurClothRun(stick: true);
        for (int s = 0; s < 1500 && run.SleepingCount < ClothStripScene.StripCount; s++)
        {
            run.Step();
        }

        if (run.SleepingCount < ClothStripScene.StripCount)
        {
            throw new InvalidOperationException($"only {run.SleepingCount} strips fell asleep");
        }

        // Two warm-up iterations are too few for tiered compilation to finish; without this the first iterations time
        // first-tier code.
        JitWarmup.UntilOptimised(() => run.Step(100));
    }

    private const int RestingSteps = 1000;

    [Benchmark(OperationsPerInvoke = RestingSteps)]
    public void StuckStripsAtRest()
    {
        var r = run!;
        for (int s = 0; s < RestingSteps; s++)
        {
            r.Step();
        }
    }
}

/// <summary>
/// Our solver over 1 to 100 thrown strips (the benchmark scene, rows of twenty): one operation is one 0.02 s step averaged over
/// the first 300 steps after the throw. ns per particle-substep = time ÷ (164 × strips × 6).
/// </summary>
[Config(typeof(Config))]
public class ClothScalingBenchmark
{
    private sealed class Config() : RebuiltSceneConfig(6);

    private OurClothRun? run;

    [Params(1, 5, 20, 50, 100)]
    public int Strips { get; set; }

    [GlobalSetup]
    public void WarmUp() => JitWarmup.UntilOptimised(() => new OurClothRun(stripCount: Strips).Step(ClothStripScene.Steps));

    [IterationSetup]
    public void SetUp() => run = new OurClothRun(stripCount: Strips);

    [Benchmark(OperationsPerInvoke = ClothStripScene.Steps)]
    public void ThrownStrips()
    {
        var r = run!;
        for (int s = 0; s < ClothStripScene.Steps; s++)
        {
            r.Step();
        }
    }
}
