using BenchmarkDotNet.Running;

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

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
