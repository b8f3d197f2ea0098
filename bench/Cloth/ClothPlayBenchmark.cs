using BenchmarkDotNet.Attributes;

namespace TapeToss.Bench.Cloth;

/// <summary>
/// Play (<see cref="ClothPlayRun"/>): 20 strips of the game's sizes thrown one at a time every 0.5 s, stuck and asleep in turn.
/// One operation is one 0.02 s step averaged over the whole run; `cloth-play` prints ns per awake particle-substep and the
/// busiest step.
/// </summary>
[Config(typeof(RebuiltSceneConfig))]
public class ClothPlayBenchmark
{
    private ClothPlayRun? run;

    [IterationSetup]
    public void SetUp() => run = new ClothPlayRun();

    [Benchmark(OperationsPerInvoke = ClothPlayRun.Steps)]
    public void ThrownOneAtATime()
    {
        var r = run!;
        for (int s = 0; s < ClothPlayRun.Steps; s++)
        {
            r.Step();
        }
    }
}
