using System.Diagnostics;

namespace TapeToss.Engine.Tests.Cloth;

public sealed class ClothDeterminismTests
{
    private static string RunProbe(int steps, string scene = "table", string? setting = null)
    {
        var probe = Path.Combine(AppContext.BaseDirectory, "TapeToss.ClothProbe.dll");
        var psi = new ProcessStartInfo("dotnet", [probe, steps.ToString(System.Globalization.CultureInfo.InvariantCulture), scene])
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        if (setting is not null)
        {
            var (name, value) = (setting[..setting.IndexOf('=', StringComparison.Ordinal)], setting[(setting.IndexOf('=', StringComparison.Ordinal) + 1)..]);
            psi.Environment[name] = value;
        }
        using var p = Process.Start(psi)!;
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

    /// <summary>
    /// Dominoes knocking each other over, a ball rolling into one and a swing struck by a strip: contacts that share moving
    /// bodies, whose result depends on the order they are solved in. Each process seeds its hashing afresh, and the code runs
    /// at every tier or at the optimised tier only: none of it may change a bit.
    /// </summary>
    [Fact]
    public async Task Strips_knocking_rigid_bodies_about_give_one_hash_in_every_process_and_compilation_setting()
    {
        string?[] settings = [null, null, "DOTNET_TieredCompilation=0", "DOTNET_ReadyToRun=0", "DOTNET_TieredPGO=0"];
        var runs = settings.Select(s => Task.Run(() => RunProbe(500, "knock", s))).ToList();
        var shorter = Task.Run(() => RunProbe(499, "knock"));
        string[] hashes = await Task.WhenAll(runs);

        Assert.Matches("^[0-9a-f]{16}$", hashes[0]);                 // no note: the last domino fell, the ball rolled, the seat swung
        Assert.All(hashes, h => Assert.Equal(hashes[0], h));
        Assert.NotEqual(hashes[0], await shorter);
    }
}
