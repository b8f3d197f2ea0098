using System.Diagnostics;
using System.Text.Json;
using TapeToss.Engine.Storage;

namespace TapeToss.Game.Tests.Flow;

/// <summary>
/// The level end and the unlock in a real child process (<see cref="Probe.FlowProbe"/>), killed at every write of the
/// step and at every point of its commit: after each restart the saved values are those from before the step or
/// those from after it, never a mix.
/// </summary>
public sealed class SaveKillTests
{
    private static string Dll => Path.Combine(AppContext.BaseDirectory, "TapeToss.Game.Tests.dll");

    [Theory]
    [InlineData("levelend", 6)]
    [InlineData("unlock", 4)]
    public void A_kill_at_any_write_of_the_step_or_at_its_commit_leaves_all_of_the_step_or_none(string step, int writes)
    {
        var whole = Run(step, killAt: 0);
        Assert.True(whole.Exit == 0, $"the probe failed: {whole.Err}");
        Assert.Equal(writes, whole.Points.Count(p => p.StartsWith("write ", StringComparison.Ordinal)));
        Assert.NotEqual(whole.Before, whole.After);

        var outcomes = new string[whole.Points.Count];
        Parallel.For(0, whole.Points.Count, new ParallelOptions { MaxDegreeOfParallelism = 4 }, k =>
        {
            var killed = Run(step, killAt: k + 1);
            Assert.True(killed.After is null, $"kill at {whole.Points[k]}: the probe ran on to the end");
            Assert.Equal(whole.Before, killed.Before);
            Assert.Empty(Directory.GetFiles(killed.Data, "*.corrupt-*"));
            // The restart reads what the kill left.
            var restarted = State(new PreferenceStore(Path.Combine(killed.Data, "preferences.json")));
            outcomes[k] = restarted == whole.Before ? "before" : restarted == whole.After ? "after" : $"mixed: {restarted}";
            Directory.Delete(killed.Data, true);
        });
        // Until the new file has replaced the old one the step is not saved; from then on all of it is.
        string[] expected = [.. Enumerable.Repeat("before", whole.Points.Count - 1), "after"];
        Assert.Equal(expected, outcomes);
        // One save for the whole step: the commit comes once, after the last write.
        Assert.Equal(["commit", "commit written", "commit renamed"], whole.Points.Skip(writes));
        Directory.Delete(whole.Data, true);
    }

    private static string State(PreferenceStore store) =>
        JsonSerializer.Serialize(new SortedDictionary<string, int>(store.All.ToDictionary(), StringComparer.Ordinal));

    private sealed record ProbeRun(int Exit, string Data, string Before, string? After, List<string> Points, string Err);

    private static ProbeRun Run(string step, int killAt)
    {
        var data = Directory.CreateTempSubdirectory("tapetoss-kill-").FullName;
        var psi = new ProcessStartInfo("dotnet", [Dll, step, data, killAt.ToString(System.Globalization.CultureInfo.InvariantCulture)])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var lines = new List<string>();
        string? line;
        while ((line = p.StandardOutput.ReadLine()) is not null)
        {
            lines.Add(line);
        }
        if (!p.WaitForExit(60_000))
        {
            p.Kill(true);
            throw new TimeoutException("the probe did not end within a minute");
        }
        var content = lines.FirstOrDefault(l => l.StartsWith("content ", StringComparison.Ordinal))?[8..];
        if (content is not null && Directory.Exists(content))
        {
            Directory.Delete(content, true);
        }
        string? After(string prefix) => lines.FirstOrDefault(l => l.StartsWith(prefix, StringComparison.Ordinal))?[prefix.Length..];
        var points = lines.Where(l => l.StartsWith("point ", StringComparison.Ordinal)).Select(l => l[(l.IndexOf(' ', 6) + 1)..]).ToList();
        return new ProbeRun(p.ExitCode, data, After("before ") ?? "", After("after "), points, err.Result);
    }
}
