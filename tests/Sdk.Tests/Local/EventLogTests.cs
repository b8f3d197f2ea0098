/*
 * Checks the reading of recorded events back from a data folder and the table printed from them.
 * Tests write JSON lines into one file per service, then EventLogReader.Read merges the files by
 * time, filters them and counts what it had to skip, and EventTable.Write prints the events and
 * notes. The reader is expected to carry on after a bad line, a line over the byte limit or a file
 * that is not a regular one.
 */
using Tolvan.Local;

namespace TapeToss.Sdk.Tests.Local;

public sealed class EventLogTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Calls for one service add up in one file. The folder is created first, as AppendAllLines
    /// makes a missing file but not a missing folder.
    /// </summary>
    private void Write(string service, params string[] lines)
    {
        Directory.CreateDirectory(EventFolder.Of(folder.Path));
        File.AppendAllLines(EventFolder.FileOf(folder.Path, service), lines);
    }

    /// <summary>
    /// The date is fixed and time supplies just the seconds, so that part alone decides the order.
    /// Extra is raw JSON and must start with its own comma.
    /// </summary>
    private static string Line(string time, string name, string extra = "") =>
        $"{{\"time\":\"2026-12-23T15:00:{time}Z\",\"name\":\"{name}\"{extra}}}";

    [Fact]
    public void Events_of_all_services_come_newest_last_and_malformed_lines_are_counted()
    {
        // Three of these five lines are malformed: not JSON, an array instead of an object, and an
        // object without a time. The cut-off justtrack line makes the fourth.
        Write("analytics", Line("02.000", "progression", ",\"status\":\"Start\",\"progression01\":\"Level_1\""),
            "not json", "[1,2]", "{\"name\":\"no time\"}", Line("05.000", "design", ",\"eventId\":\"a:b:c:d\",\"value\":1.5"));
        Write("justtrack", Line("01.000", "start"), Line("02.000", "level_start", ",\"elementName\":\"\",\"elementId\":\"Level_1\""),
            "{\"time\":\"2026-12-23T15:00:0");

        var result = EventLogReader.Read(folder.Path);

        // progression and level_start share the time 02.000, and the analytics one is expected
        // first.
        Assert.Equal(["start", "progression", "level_start", "design"], result.Events.Select(e => e.Name));
        Assert.Equal(4, result.MalformedLines);

        var output = new StringWriter();
        EventTable.Write(result, output);
        var text = output.ToString();
        var lines = text.Split('\n');
        Assert.StartsWith("TIME (UTC)", lines[0], StringComparison.Ordinal);
        Assert.Contains("2026-12-23 15:00:02.000  analytics  progression  status=Start  progression01=Level_1", text, StringComparison.Ordinal);
        Assert.Contains("elementName=\"\"  elementId=Level_1", text, StringComparison.Ordinal);
        Assert.Contains("4 events.", text, StringComparison.Ordinal);
        Assert.Contains("Skipped 4 malformed lines.", text, StringComparison.Ordinal);
    }

    /// <summary>
    /// Both filters ignore case, and the name filter also matches a part, as GRESS does in
    /// progression. Given together they must both hold, so justtrack with design finds nothing.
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
        // The byte order mark, the one CRLF ending and the last line without a break must not make
        // a line malformed.
        using (var w = new StreamWriter(file, false, new System.Text.UTF8Encoding(true)))
        {
            w.Write(Line("01.000", "first") + "\r\n");
            // This line is 210 bytes and fits the limit of 256, while the next is 358 and does
            // not.
            w.Write(Line("02.000", "padded", $",\"pad\":\"{new string('x', 150)}\"") + "\n");
            w.Write(Line("03.000", "long", $",\"pad\":\"{new string('x', 300)}\"") + "\n");
            w.Write(new string('y', 100_000) + "\n");
            for (var i = 0; i < 2000; i++)
            {
                w.Write(Line("04.000", "bulk") + "\n");
            }
            // The trailing spaces count towards the length, 549 bytes in all, though JSON allows
            // them.
            w.Write(Line("05.000", "last") + new string(' ', 500));
        }

        var result = EventLogReader.Read(folder.Path, maxLineBytes: 256);

        Assert.Equal(3, result.TooLongLines);
        Assert.Equal(0, result.MalformedLines);
        Assert.Equal(2002, result.Events.Count);
        Assert.Equal(["first", "padded"], result.Events.Take(2).Select(e => e.Name));
        var output = new StringWriter();
        EventTable.Write(result, output);
        Assert.Contains("Skipped 3 lines too long to be events.", output.ToString(), StringComparison.Ordinal);
        // At 1024 bytes the 358-byte and the 549-byte line become events, 2002 + 2 = 2004, and the
        // 100,000-byte one is still too long.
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
            fs.Write(System.Text.Encoding.UTF8.GetBytes("\n" + Line("01.000", "after") + "\n"));
        }
        // A first read keeps one-time costs, such as JIT compilation and static set-up, out of the
        // measured one.
        _ = EventLogReader.Read(folder.Path, maxLineBytes: 4096);
        var before = GC.GetAllocatedBytesForCurrentThread();
        var result = EventLogReader.Read(folder.Path, maxLineBytes: 4096);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(1, result.TooLongLines);
        Assert.Equal(["after"], result.Events.Select(e => e.Name));
        // The 8 MB line never lands in memory: a read buffer and a line buffer of at most the limit.
        Assert.True(allocated < 512 * 1024, $"{allocated} bytes allocated to read past an 8 MB line");
    }

    /// <summary>
    /// The lines are bytes because a string could not carry invalid UTF-8. Bad encoding, also in a
    /// name or as an escaped surrogate, costs the whole line, while valid text that is unprintable
    /// or long is kept and altered for display. The last case has 10,000 characters with 9800
    /// reported as left out, so the cap is 200.
    /// </summary>
    public static TheoryData<string, byte[], string> BadLines => new()
    {
        // case, the bytes of the middle line (between two good ones), what the table shows
        { "bytes that are not UTF-8 in a value", [.. "{\"time\":\"2026-12-23T15:00:02Z\",\"name\":\"x\",\"v\":\"a"u8, 0xC3, 0x28, .. "\"}"u8], "Skipped 1 malformed line." },
        { "bytes that are not UTF-8 in a name", [.. "{\"time\":\"2026-12-23T15:00:02Z\",\"na"u8, 0xFF, .. "me\":\"x\"}"u8], "Skipped 1 malformed line." },
        { "a lone surrogate escaped in a value", "{\"time\":\"2026-12-23T15:00:02Z\",\"name\":\"x\",\"v\":\"\\uD800\"}"u8.ToArray(), "Skipped 1 malformed line." },
        { "a terminal escape in a value", "{\"time\":\"2026-12-23T15:00:02Z\",\"name\":\"x\",\"v\":\"\\u001b[2Jgone\"}"u8.ToArray(), "v=\\u001B[2Jgone" },
        { "a line break and a right-to-left override in a name", "{\"time\":\"2026-12-23T15:00:02Z\",\"name\":\"a\\nb\\u202Ec\"}"u8.ToArray(), "a\\u000Ab\\u202Ec" },
        { "a value of 10,000 characters", System.Text.Encoding.UTF8.GetBytes($"{{\"time\":\"2026-12-23T15:00:02Z\",\"name\":\"x\",\"v\":\"{new string('w', 10_000)}\"}}"), $"v={new string('w', EventTable.MaxValueChars)}... (9800 more characters)" },
    };

    [Theory]
    [MemberData(nameof(BadLines))]
    public void A_bad_line_is_skipped_with_one_note_and_what_is_shown_is_escaped_and_capped(string name, byte[] bad, string shown)
    {
        _ = name;
        Directory.CreateDirectory(EventFolder.Of(folder.Path));
        File.WriteAllBytes(EventFolder.FileOf(folder.Path, "analytics"),
            [.. System.Text.Encoding.UTF8.GetBytes(Line("01.000", "before") + "\n"), .. bad, (byte)'\n', .. System.Text.Encoding.UTF8.GetBytes(Line("03.000", "after") + "\n")]);

        var result = EventLogReader.Read(folder.Path);
        var output = new StringWriter();
        EventTable.Write(result, output);
        var text = output.ToString();

        // The middle line also lies between the good ones by time, so these two checks hold
        // whether it became an event or was skipped.
        Assert.Equal("before", result.Events[0].Name);
        Assert.Equal("after", result.Events[^1].Name);
        Assert.Contains(shown, text, StringComparison.Ordinal);
        Assert.DoesNotContain(text, c => char.IsControl(c) && c is not '\n' and not '\r');
        Assert.DoesNotContain('\u202E', text);
        Assert.True(text.Split('\n').All(l => l.Length < 400), text.Length.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    [Theory]
    [InlineData("a named pipe")]
    [InlineData("a device")]
    public void An_event_file_that_is_a_named_pipe_or_a_device_is_not_read_and_is_named(string kind)
    {
        // Windows has neither mkfifo nor /dev/zero, so there the case passes without checking
        // anything.
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        Write("analytics", Line("01.000", "kept"));
        var bad = EventFolder.FileOf(folder.Path, "justtrack");
        if (kind == "a device")
        {
            // Reading /dev/zero would never end, and opening a pipe that has no writer would
            // block, so the reader has to recognise the kind of file before reading it.
            File.CreateSymbolicLink(bad, "/dev/zero");
        }
        else
        {
            using var mkfifo = System.Diagnostics.Process.Start("mkfifo", bad);
            mkfifo.WaitForExit();
        }

        var result = EventLogReader.Read(folder.Path);
        var output = new StringWriter();
        EventTable.Write(result, output);

        Assert.Equal(["kept"], result.Events.Select(e => e.Name));
        Assert.Single(result.Unread);
        Assert.Contains($"Not read: {bad}: {kind}, not a regular file.", output.ToString(), StringComparison.Ordinal);
    }
}
