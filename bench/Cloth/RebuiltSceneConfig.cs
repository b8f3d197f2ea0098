using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Diagnosers;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

namespace TapeToss.Bench.Cloth;

/// <summary>
/// The cloth benchmarks' run: in process (the project's assembly name differs from its file name), one invocation per
/// iteration so each iteration can rebuild its scene untimed, eight iterations unless a benchmark asks for fewer, with
/// the memory diagnoser.
/// </summary>
public class RebuiltSceneConfig : ManualConfig
{
    /// <summary>Eight iterations.</summary>
    public RebuiltSceneConfig()
        : this(8)
    {
    }

    /// <summary><paramref name="iterations"/> iterations, for benchmarks whose iterations are long.</summary>
    protected RebuiltSceneConfig(int iterations)
    {
        AddJob(Job.Default.WithToolchain(InProcessEmitToolchain.Instance).WithLaunchCount(1).WithWarmupCount(2)
            .WithIterationCount(iterations).WithInvocationCount(1).WithUnrollFactor(1));
        AddDiagnoser(MemoryDiagnoser.Default);
    }
}
