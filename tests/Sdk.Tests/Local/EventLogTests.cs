using Tolvan.Local;

namespace TapeToss.Sdk.Tests.Local;

public sealed class EventLogTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    private void Write(string service, params string[] lines)
    {
        Directory.CreateDirectory(EventFolder.Of(folder.Path));
        File.AppendAllLines(EventFolder.FileOf(folder.Path, service), lines);
    }

    private static string Line(string time, string name, string extra = "") =>
        $"{{\"time\":\"2026-12-23T15:00:{time}Z\",\"name\":\"{name}\"{extra}}}";

    [Fact]
    public void Events_of_all_services_come_newest_last_and_malformed_lines_are_counted()
    {
        Write("analytics", Line("02.000", "progression", ",\"status\":\"Start\",\"progression01\":\"Level_1\""),
            "not json", "[1,2]", "{\"name\":\"no time\"}", Line("05.000", "design", ",\"eventId\":\"a:b:c:d\",\"value\":1.5"));
        Write("justtrack", Line("01.000", "start"), Line("02.000", "level_start", ",\"elementName\":\"\",\"elementId\":\"Level_1\""),
            "{\"time\":\"2026-12-23T15:00:0");

        var result = EventLogReader.Read(folder.Path);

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
}
