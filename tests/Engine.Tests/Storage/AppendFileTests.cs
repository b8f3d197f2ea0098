/*
 * Starts two probe processes that append numbered lines to one log file at the same time, then
 * reads the file back and checks it line by line. A ready/go handshake over the redirected
 * standard streams makes the writes overlap. Both writers must have exited before the file is
 * read, since the check expects their complete sequences.
 */
using System.Diagnostics;
using System.Globalization;

namespace TapeToss.Engine.Tests.Storage;

/// <summary>Files in append mode (the log, through <see cref="Engine.Logging.FileLogSink"/>) written by two processes at once.</summary>
public sealed class AppendFileTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("tapetoss-log-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    [Fact]
    public void Two_processes_logging_to_one_file_at_once_lose_no_line_and_splice_none()
    {
        const int Lines = 20_000;
        var file = Path.Combine(dir, "log.txt");
        // An existing line shows that the writers append and do not truncate the file.
        File.WriteAllText(file, "2027-01-01T00:00:00.000Z INFO earlier run\n");
        var writers = new[] { "a", "b" }.Select(tag =>
        {
            var psi = new ProcessStartInfo("dotnet", [Path.Combine(AppContext.BaseDirectory, "TapeToss.StoreProbe.dll"), "log", file, Lines.ToString(CultureInfo.InvariantCulture), tag])
            {
                RedirectStandardInput = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            };
            var p = Process.Start(psi)!;
            // Blocks until the probe has started, so process start-up time does not let one writer
            // finish before the other begins.
            Assert.Equal("ready", p.StandardOutput.ReadLine());
            return p;
        }).ToList();
        foreach (var p in writers)
        {
            p.StandardInput.WriteLine("go");
            p.StandardInput.Flush();
        }
        foreach (var p in writers)
        {
            Assert.True(p.WaitForExit(120_000), "a writer did not finish");
            Assert.Equal(0, p.ExitCode);
            p.Dispose();
        }

        var lines = File.ReadAllLines(file);
        Assert.Equal("2027-01-01T00:00:00.000Z INFO earlier run", lines[0]);
        var next = new Dictionary<string, int> { ["a"] = 0, ["b"] = 0 };
        foreach (var line in lines.Skip(1))
        {
            // "TIME INFO TAG N xxx": a spliced line has the wrong padding, a lost one leaves a gap in N.
            var f = line.Split(' ');
            Assert.True(f.Length == 5 && f[1] == "INFO" && next.ContainsKey(f[2]), $"a broken line: {line}");
            var n = int.Parse(f[3], CultureInfo.InvariantCulture);
            // Lines of the two tags may interleave freely, but within one tag the numbers must
            // rise by one from 0.
            Assert.Equal(next[f[2]]++, n);
            Assert.Equal(new string('x', n % 97), f[4]);
        }
        Assert.Equal((Lines, Lines), (next["a"], next["b"]));
    }
}
