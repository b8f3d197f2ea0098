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

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
