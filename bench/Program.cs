using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

namespace TapeToss.Bench;

internal static class Program
{
    private static void Main(string[] args)
    {
        if (args is ["cloth-report", ..])
        {
            Cloth.ClothReport.Run(args);
            return;
        }

        if (args is ["cloth-picture", var file, ..])
        {
            Cloth.ClothPicture.Run(file);
            return;
        }

        if (args is ["cloth-play", ..])
        {
            Cloth.ClothPlayReport.Run(args);
            return;
        }

        if (args is ["tape-level", ..])
        {
            Tape.TapeLevelBenchmark.Report();
            return;
        }

        // `--inProcess` as BenchmarkDotNet reads it adds a job of its own beside the one a benchmark's config sets (the cloth
        // benchmarks'), so those ran twice, the second time with default counts that take too long for an in-process run.
        // Here it becomes a default job instead: used where a benchmark sets no job, dropped where it does.
        IConfig? config = null;
        if (args.Any(a => a.Equals("--inProcess", StringComparison.OrdinalIgnoreCase) || a == "-i"))
        {
            args = [.. args.Where(a => !a.Equals("--inProcess", StringComparison.OrdinalIgnoreCase) && a != "-i")];
            config = DefaultConfig.Instance.AddJob(Job.Default.WithToolchain(InProcessEmitToolchain.Instance).AsDefault());
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args, config);
    }
}
