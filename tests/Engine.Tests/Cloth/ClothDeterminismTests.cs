/*
 * Checks that the cloth simulation repeats exactly from one process to another. Each run starts
 * the probe program with a step count and takes the hash it prints; separate processes matter
 * because state such as .NET's random string hash seed differs between them.
 */
using System.Diagnostics;

namespace TapeToss.Engine.Tests.Cloth;

public sealed class ClothDeterminismTests
{
    private static string RunProbe(int steps)
    {
        // The probe must have been copied beside the test assembly.
        var probe = Path.Combine(AppContext.BaseDirectory, "TapeToss.ClothProbe.dll");
        var psi = new ProcessStartInfo("dotnet", [probe, steps.ToString(System.Globalization.CultureInfo.InvariantCulture)])
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        using var p = Process.Start(psi)!;
        // Output is read before waiting for the exit, since a child blocked on a full pipe would
        // never finish.
        string output = p.StandardOutput.ReadToEnd().Trim();
        Assert.True(p.WaitForExit(60_000), "the probe did not finish");
        Assert.Equal(0, p.ExitCode);
        return output;
    }

    [Fact]
    public async Task Two_processes_give_the_same_hash_after_500_steps()
    {
        var first = Task.Run(() => RunProbe(500));
        var second = Task.Run(() => RunProbe(500));
        var shorter = Task.Run(() => RunProbe(499));
        string a = await first, b = await second, c = await shorter;

        Assert.Matches("^[0-9a-f]{16}$", a);
        Assert.Equal(a, b);
        Assert.NotEqual(a, c);                                        // the hash does see the motion
    }
}
