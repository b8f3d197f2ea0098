using System.Diagnostics;
using System.Text.Json;

namespace TapeToss.Sdk.Tests.Local;

/// <summary>Event lines appended to one file by several processes at once.</summary>
public sealed class EventFileTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void Two_processes_appending_to_one_event_file_at_once_lose_or_tear_no_line()
    {
        // Each writer once sought to the end when it opened the file and wrote on from there, over the other's lines.
        const int Lines = 20_000;
        var file = Path.Combine(folder.Path, "events.jsonl");
        File.WriteAllText(file, "{\"writer\":\"old\",\"n\":0,\"pad\":\"\"}\n");
        var writers = new[] { "a", "b" }.Select(tag =>
        {
            var p = Process.Start(ProbeProcess.StartInfo(null, "append", file, Lines.ToString(System.Globalization.CultureInfo.InvariantCulture), tag))!;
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
            Assert.True(p.ExitCode == 0, p.StandardError.ReadToEnd());
            p.Dispose();
        }

        var next = new Dictionary<string, int> { ["old"] = 0, ["a"] = 0, ["b"] = 0 };
        var torn = 0;
        var interleaved = 0;
        string? previous = null;
        foreach (var line in File.ReadAllLines(file))
        {
            // A writer that opens the file while another's line is half copied in sees it end inside a line and starts on a
            // fresh one; the blank line that may leave is no event, and readers skip it.
            if (line.Length == 0)
            {
                continue;
            }
            try
            {
                using var doc = JsonDocument.Parse(line);
                var writer = doc.RootElement.GetProperty("writer").GetString()!;
                Assert.Equal(next[writer]++, doc.RootElement.GetProperty("n").GetInt32());
                interleaved += previous is not null && previous != writer ? 1 : 0;
                previous = writer;
            }
            catch (JsonException)
            {
                torn++;
            }
        }
        Assert.Equal(0, torn);
        Assert.Equal((1, Lines, Lines), (next["old"], next["a"], next["b"]));
        Assert.True(interleaved > 1, "the writers never ran at the same time");
    }
}
