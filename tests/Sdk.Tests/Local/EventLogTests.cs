/*
 * Checks how recorded event files are read back and printed. The tests write lines into a
 * temporary data folder, well-formed, broken or too long, then run EventLogReader over the folder
 * and compare the events, their order and the counts of skipped lines. Where the printed form
 * matters, the result goes on through EventTable into a string. Dispose removes nothing but the
 * folder helper's own state, which each test gets anew because xUnit builds one instance per test.
 */
using Tolvan.Local;

namespace TapeToss.Sdk.Tests.Local;

public sealed class EventLogTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Appends to the service's file, creating the event folder first because AppendAllLines does
    /// not create directories. Each line gets a line end, even one that is cut off in its JSON.
    /// </summary>
    private void Write(string service, params string[] lines)
    {
        Directory.CreateDirectory(EventFolder.Of(folder.Path));
        File.AppendAllLines(EventFolder.FileOf(folder.Path, service), lines);
    }

    /// <summary>
    /// Takes the time as seconds with milliseconds, such as 02.000, within one fixed minute. The
    /// extra text goes in raw before the closing brace, so it must start with a comma.
    /// </summary>
    private static string Line(string time, string name, string extra = "") =>
        $"{{\"time\":\"2026-12-23T15:00:{time}Z\",\"name\":\"{name}\"{extra}}}";

    [Fact]
    public void Events_of_all_services_come_newest_last_and_malformed_lines_are_counted()
    {
        // Three of these lines are malformed: one is not JSON, one is an array and one has no
        // time. The cut-off line in the other service's file makes the fourth.
        Write("analytics", Line("02.000", "progression", ",\"status\":\"Start\",\"progression01\":\"Level_1\""),
            "not json", "[1,2]", "{\"name\":\"no time\"}", Line("05.000", "design", ",\"eventId\":\"a:b:c:d\",\"value\":1.5"));
        Write("justtrack", Line("01.000", "start"), Line("02.000", "level_start", ",\"elementName\":\"\",\"elementId\":\"Level_1\""),
            "{\"time\":\"2026-12-23T15:00:0");

        var result = EventLogReader.Read(folder.Path);

        // Events of both files are merged by time: 01.000, 02.000, 02.000, 05.000. On the tie at
        // 02.000 the analytics event comes before the justtrack one.
        Assert.Equal(["start", "progression", "level_start", "design"], result.Events.Select(e => e.Name));
        Assert.Equal(4, result.MalformedLines);

        var output = new StringWriter();
        EventTable.Write(result, output);
        var text = output.ToString();
        var lines = text.Split('\n');
        Assert.StartsWith("TIME (UTC)", lines[0], StringComparison.Ordinal);
        Assert.Contains("2026-12-23 15:00:02.000  analytics  progression  status=Start  progression01=Level_1", text, StringComparison.Ordinal);
        // An empty value is printed as a pair of quotes, so it can be told from a missing one.
        Assert.Contains("elementName=\"\"  elementId=Level_1", text, StringComparison.Ordinal);
        Assert.Contains("4 events.", text, StringComparison.Ordinal);
        Assert.Contains("Skipped 4 malformed lines.", text, StringComparison.Ordinal);
    }

    /// <summary>
    /// Both filters ignore case. The name filter also matches a part, so GRESS finds progression,
    /// and the two filters must hold together: design exists, but not under justtrack, so the last
    /// case is empty.
    /// </summary>
    [Theory]
    [InlineData("ANALYTICS", null, new[] { "progression", "design" })]
    [InlineData(null, "Level_Start", new[] { "level_start" })]
    [InlineData(null, "GRESS", new[] { "progression" })]
    [InlineData("justtrack", "design", new string[0])]
    public void Filters_by_service_and_name(string? service, string? name, string[] expected)
    {
        Write("analytics", Line("02.000", "progression"), Line("05.000", "design"));
        Write("justtrack", Line("03.000", "level_start"));
        var result = EventLogReader.Read(folder.Path, service, name);
        Assert.Equal(expected, result.Events.Select(e => e.Name));
    }

    [Fact]
    public void An_empty_data_folder_says_so()
    {
        var output = new StringWriter();
        EventTable.Write(EventLogReader.Read(folder.Path), output);
        Assert.Equal("No events recorded." + Environment.NewLine, output.ToString());
    }

    [Fact]
    public void Lines_longer_than_the_limit_are_skipped_and_counted_and_the_rest_is_read()
    {
        Directory.CreateDirectory(EventFolder.Of(folder.Path));
        var file = EventFolder.FileOf(folder.Path, "analytics");
        // The encoding writes a byte order mark and the first line ends in CR LF; neither may make
        // that line malformed.
        using (var w = new StreamWriter(file, false, new System.Text.UTF8Encoding(true)))
        {
            w.Write(Line("01.000", "first") + "\r\n");
            // This line is 210 bytes and fits the limit of 256; the next one is 358 bytes and does
            // not.
            w.Write(Line("02.000", "padded", $",\"pad\":\"{new string('x', 150)}\"") + "\n");
            w.Write(Line("03.000", "long", $",\"pad\":\"{new string('x', 300)}\"") + "\n");
            w.Write(new string('y', 100_000) + "\n");
            for (var i = 0; i < 2000; i++)
            {
                w.Write(Line("04.000", "bulk") + "\n");
            }
            // Trailing spaces count towards the length: 49 bytes of JSON and 500 spaces make 549.
            // No line end follows, so the limit must also hold for a last line that stops at the
            // end of the file.
            w.Write(Line("05.000", "last") + new string(' ', 500));
        }

        var result = EventLogReader.Read(folder.Path, maxLineBytes: 256);

        Assert.Equal(3, result.TooLongLines);
        Assert.Equal(0, result.MalformedLines);
        // Left are first, padded and the 2000 bulk lines, which shows that reading picks up again
        // after the 100,000-byte line.
        Assert.Equal(2002, result.Events.Count);
        Assert.Equal(["first", "padded"], result.Events.Take(2).Select(e => e.Name));
        var output = new StringWriter();
        EventTable.Write(result, output);
        Assert.Contains("Skipped 3 lines too long to be events.", output.ToString(), StringComparison.Ordinal);
        // With 1024 bytes allowed, the lines of 358 and 549 bytes become events too, and one line
        // stays too long.
        var wider = EventLogReader.Read(folder.Path, maxLineBytes: 1024);
        Assert.Equal((2004, 1), (wider.Events.Count, wider.TooLongLines));
    }

    [Fact]
    public void One_huge_line_is_passed_over_without_being_held()
    {
        Directory.CreateDirectory(EventFolder.Of(folder.Path));
        var file = EventFolder.FileOf(folder.Path, "analytics");
        using (var fs = File.Create(file))
        {
            var junk = new byte[64 * 1024];
            Array.Fill(junk, (byte)'z');
            for (var i = 0; i < 128; i++)
            {
                fs.Write(junk);
            }
            // The leading line feed ends the huge line, 128 blocks of 64 KB, so that a normal
            // event follows it.
            fs.Write(System.Text.Encoding.UTF8.GetBytes("\n" + Line("01.000", "after") + "\n"));
        }
        // An unmeasured first read takes the one-time allocations, which would otherwise count
        // against the limit below.
        _ = EventLogReader.Read(folder.Path, maxLineBytes: 4096);
        var before = GC.GetAllocatedBytesForCurrentThread();
        var result = EventLogReader.Read(folder.Path, maxLineBytes: 4096);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(1, result.TooLongLines);
        Assert.Equal(["after"], result.Events.Select(e => e.Name));
        // The 8 MB line never lands in memory: a read buffer and a line buffer of at most the limit.
        Assert.True(allocated < 512 * 1024, $"{allocated} bytes allocated to read past an 8 MB line");
    }
}
