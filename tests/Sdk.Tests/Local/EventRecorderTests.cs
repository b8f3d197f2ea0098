/*
 * Checks the recorder that writes one service's events as JSON lines. Until Start is called,
 * events are held in memory up to a limit; Start writes them out in order and later events are
 * appended to the file. The tests share a temporary folder, a fixed clock and a list that collects
 * warnings, and read the file back either directly or through EventLogReader.
 */
using System.Text.Json;
using Tolvan.Local;

namespace TapeToss.Sdk.Tests.Local;

public sealed class EventRecorderTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly List<string> warnings = [];
    private static readonly DateTimeOffset T0 = new(2026, 12, 23, 15, 0, 0, TimeSpan.Zero);

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Lies in the events subfolder of the data folder, where EventLogReader.Read finds it when
    /// given the folder alone.
    /// </summary>
    private string FilePath => Path.Combine(folder.Path, "events", "svc.jsonl");

    private EventRecorder NewRecorder() => new("svc", FilePath, () => T0, warnings.Add);

    [Fact]
    public void Started_recorder_writes_one_json_object_a_line_with_time_name_and_fields()
    {
        using var r = NewRecorder();
        r.Start();
        // 1.5 is exact in binary, so the float can be compared as a double after the round trip. A
        // null field is written as JSON null and not left out.
        r.Record("design", ("eventId", "a:b:c:d"), ("value", 1.5f), ("missing", null), ("flag", true));

        // The recorder is still open here, so an event has to reach the file without waiting for
        // Dispose.
        var lines = File.ReadAllLines(FilePath);
        var line = Assert.Single(lines);
        using var doc = JsonDocument.Parse(line);
        Assert.Equal("2026-12-23T15:00:00.000Z", doc.RootElement.GetProperty("time").GetString());
        Assert.Equal("design", doc.RootElement.GetProperty("name").GetString());
        Assert.Equal("a:b:c:d", doc.RootElement.GetProperty("eventId").GetString());
        Assert.Equal(1.5, doc.RootElement.GetProperty("value").GetDouble());
        Assert.Equal(JsonValueKind.Null, doc.RootElement.GetProperty("missing").ValueKind);
    }

    [Fact]
    public void Events_before_start_are_held_and_written_in_order_on_start()
    {
        using var r = NewRecorder();
        r.Record("one");
        r.Record("two");
        Assert.False(File.Exists(FilePath));
        Assert.Equal(2, r.HeldCount);

        r.Start();
        r.Record("three");

        Assert.Equal(["one", "two", "three"], Names());
        Assert.Empty(warnings);
    }

    [Fact]
    public void Beyond_the_hold_limit_the_oldest_go_with_one_warning()
    {
        using var r = NewRecorder();
        // Five events more than fit push out e0 to e4, so e5 is the first one written. The five
        // losses together give a single warning.
        for (var i = 0; i < EventRecorder.HoldLimit + 5; i++)
        {
            r.Record("e" + i);
        }
        Assert.Equal(EventRecorder.HoldLimit, r.HeldCount);
        Assert.Single(warnings);

        r.Start();
        var names = Names();
        Assert.Equal(EventRecorder.HoldLimit, names.Count);
        Assert.Equal("e5", names[0]);
        Assert.Equal("e" + (EventRecorder.HoldLimit + 4), names[^1]);
    }

    [Fact]
    public void A_service_that_never_starts_writes_nothing()
    {
        // The block disposes the recorder before the check, so this also shows that Dispose does
        // not write held events.
        using (var r = NewRecorder())
        {
            r.Record("lost");
        }
        Assert.False(File.Exists(FilePath));
    }

    [Fact]
    public void A_torn_last_line_is_ended_before_the_next_append_and_costs_only_itself()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        // The second line breaks off without a line end, as after a write that was interrupted.
        // Appending straight to it would join the next event to the fragment and lose both.
        File.WriteAllText(FilePath, "{\"time\":\"2026-12-23T14:00:00.000Z\",\"name\":\"whole\"}\n{\"time\":\"2026-12-23T14:00:01.000Z\",\"na");

        using (var r = NewRecorder())
        {
            r.Start();
            r.Record("next");
        }

        var lines = File.ReadAllLines(FilePath);
        // The fragment keeps a line of its own between the whole event and the new one, and the
        // reader counts it as the one malformed line.
        Assert.Equal(3, lines.Length);
        Assert.EndsWith("\"na", lines[1], StringComparison.Ordinal);
        var read = EventLogReader.Read(folder.Path);
        Assert.Equal(["whole", "next"], read.Events.Select(e => e.Name));
        Assert.Equal(1, read.MalformedLines);
    }

    [Fact]
    public void Appends_to_an_existing_file_from_an_earlier_run()
    {
        using (var r = NewRecorder())
        {
            r.Start();
            r.Record("first");
        }
        using (var r = NewRecorder())
        {
            r.Start();
            r.Record("second");
        }
        Assert.Equal(["first", "second"], Names());
    }

    [Fact]
    public void An_unwritable_file_warns_once_and_does_not_throw()
    {
        Directory.CreateDirectory(FilePath); // a folder where the file should be
        using var r = NewRecorder();
        r.Start();
        // Start and both records meet the same unusable path, yet one warning is the total.
        r.Record("a");
        r.Record("b");
        Assert.Single(warnings);
    }

    /// <summary>
    /// Parses each line strictly, so a malformed line fails the test by throwing; the torn-line
    /// test therefore uses the reader instead.
    /// </summary>
    private List<string> Names() =>
        File.ReadAllLines(FilePath).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("name").GetString()!).ToList();
}
