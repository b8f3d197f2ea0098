using System.Globalization;
using System.Text.Json;

namespace Tolvan.Local;

/// <summary>Reads the event files of a data folder back, for the <c>events</c> command and for tests.</summary>
public static class EventLogReader
{
    /// <summary>What was read: the events, oldest first, and the number of lines that could not be read.</summary>
    public sealed record Result(IReadOnlyList<RecordedEvent> Events, int MalformedLines, int Files);

    /// <summary>
    /// Reads every event file below <paramref name="dataFolder"/>, keeps the events of the service named
    /// <paramref name="service"/> whose name contains <paramref name="name"/> (both case-insensitive; null matches
    /// all) and sorts them by time, oldest first; events of the same time keep
    /// their file order. Lines that are not a JSON object with a "time" and a "name" are skipped and counted.
    /// </summary>
    public static Result Read(string dataFolder, string? service = null, string? name = null)
    {
        var folder = EventFolder.Of(dataFolder);
        var events = new List<RecordedEvent>();
        var malformed = 0;
        var files = 0;
        if (!Directory.Exists(folder))
        {
            return new Result(events, 0, 0);
        }
        var paths = Directory.GetFiles(folder, "*" + EventFolder.Extension);
        Array.Sort(paths, StringComparer.Ordinal);
        foreach (var path in paths)
        {
            var fileService = Path.GetFileNameWithoutExtension(path);
            if (service != null && !string.Equals(fileService, service, StringComparison.OrdinalIgnoreCase))
            {
                continue;
            }
            files++;
            List<string> lines;
            try
            {
                lines = ReadLines(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                malformed++;
                continue;
            }
            foreach (var line in lines)
            {
                if (string.IsNullOrWhiteSpace(line))
                {
                    continue;
                }
                var e = Parse(fileService, line);
                if (e == null)
                {
                    malformed++;
                }
                else if (name == null || e.Name.Contains(name, StringComparison.OrdinalIgnoreCase))
                {
                    events.Add(e);
                }
            }
        }
        // List.Sort is not stable; order by time, then by the order read.
        var indexed = new List<(RecordedEvent E, int I)>(events.Count);
        for (var i = 0; i < events.Count; i++)
        {
            indexed.Add((events[i], i));
        }
        indexed.Sort(static (a, b) => a.E.Time != b.E.Time ? a.E.Time.CompareTo(b.E.Time) : a.I.CompareTo(b.I));
        var sorted = new List<RecordedEvent>(indexed.Count);
        foreach (var (e, _) in indexed)
        {
            sorted.Add(e);
        }
        return new Result(sorted, malformed, files);
    }

    // The game may be appending while the file is read.
    private static List<string> ReadLines(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        var lines = new List<string>();
        while (reader.ReadLine() is { } line)
        {
            lines.Add(line);
        }
        return lines;
    }

    /// <summary>Parses one line; null when it is not a well-formed event.</summary>
    public static RecordedEvent? Parse(string service, string line)
    {
        try
        {
            using var doc = JsonDocument.Parse(line);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("time", out var time) || time.ValueKind != JsonValueKind.String
                || !root.TryGetProperty("name", out var name) || name.ValueKind != JsonValueKind.String
                || !DateTimeOffset.TryParse(time.GetString(), CultureInfo.InvariantCulture,
                    DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var when))
            {
                return null;
            }
            var fields = new List<KeyValuePair<string, string>>();
            foreach (var p in root.EnumerateObject())
            {
                if (p.Name is "time" or "name")
                {
                    continue;
                }
                fields.Add(new(p.Name, Display(p.Value)));
            }
            return new RecordedEvent(service, when, name.GetString()!, fields);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static string Display(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => v.GetString() is { Length: > 0 } s ? s : "\"\"",
        JsonValueKind.Null => "null",
        _ => v.GetRawText(),
    };
}
