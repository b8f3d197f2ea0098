using BenchmarkDotNet.Attributes;

namespace TapeToss.Bench.Cloth;

/// <summary>
/// 20 thrown strips (3,280 particles) onto a floor with boxes: our solver against Jitter2 soft bodies. One operation is one
/// 0.02 s step, averaged over the first 300 steps after the throw (each iteration rebuilds the scene untimed). ns per
/// particle-substep: time ÷ (3,280 × 6) for ours, ÷ (3,280 × 4) for Jitter2's 4 substeps; `cloth-report` prints both and the
/// ratio from one run.
/// </summary>
[Config(typeof(RebuiltSceneConfig))]
public class ClothStripsBenchmark
{
    private OurClothRun? ours;
    private JitterClothRun? jitter;

    // Two warm-up iterations are too few for tiered compilation to finish (see JitWarmup).
    [GlobalSetup(Target = nameof(OurSolver))]
    public void WarmUpOurs() => JitWarmup.UntilOptimised(() => new OurClothRun().Step(ClothStripScene.Steps));

    // Jitter2's scene is slow to step: one whole throw, then rounds of a few more steps and a fresh world's first steps.
    [GlobalSetup(Target = nameof(JitterSoftBodies))]
    public void WarmUpJitter()
    {
        var r = new JitterClothRun();
        for (int s = 0; s < ClothStripScene.Steps; s++)
        {
            r.Step();
        }

        JitWarmup.UntilOptimised(() =>
        {
            var fresh = new JitterClothRun();
            for (int s = 0; s < 10; s++)
            {
                r.Step();
                fresh.Step();
            }
        });
    }

    [IterationSetup(Target = nameof(OurSolver))]
    public void SetUpOurs() => ours = new OurClothRun();

    [IterationSetup(Target = nameof(JitterSoftBodies))]
    public void SetUpJitter() => jitter = new JitterClothRun();

    [Benchmark(Baseline = true, OperationsPerInvoke = ClothStripScene.Steps)]
    public void OurSolver()
    {
        var run = ours!;
        for (int s = 0; s < ClothStripScene.Steps; s++)
        {
            run.Step();
        }
    }

    [Benchmark(OperationsPerInvoke = ClothStripScene.Steps)]
    public void JitterSoftBodies()
    {
        var run = jitter!;
        for (int s = 0; s < ClothStripScene.Steps; s++)
        {
            run.Step();
        }
    }
}
