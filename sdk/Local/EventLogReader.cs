using System.Globalization;
using System.Text.Json;
using TapeToss.Engine.Storage;

namespace Tolvan.Local;

/// <summary>Reads the event files of a data folder back, for the <c>events</c> command and for tests.</summary>
public static class EventLogReader
{
    /// <summary>The longest line read, in bytes; longer lines are skipped and counted. Events are far shorter.</summary>
    public const int MaxLineBytes = 1 << 20;

    /// <summary>
    /// What was read: the events, oldest first, the number of lines that could not be read, the event files read, the
    /// lines skipped for being longer than the limit, and the event files not read (a named pipe, a device, one that
    /// cannot be opened), each as "path: why".
    /// </summary>
    public sealed record Result(IReadOnlyList<RecordedEvent> Events, int MalformedLines, int Files, int TooLongLines = 0, IReadOnlyList<string>? UnreadFiles = null)
    {
        /// <summary>The event files not read, each as "path: why"; empty when every file was read.</summary>
        public IReadOnlyList<string> Unread => UnreadFiles ?? [];
    }

    /// <summary>
    /// Reads every event file below <paramref name="dataFolder"/>, keeps the events of the service named
    /// <paramref name="service"/> whose name contains <paramref name="name"/> (both case-insensitive; null matches
    /// all) and sorts them by time, oldest first; events of the same time keep
    /// their file order. Lines that are not a JSON object with a "time" and a "name" are skipped and counted, and so
    /// are lines longer than <paramref name="maxLineBytes"/>: files are read a line at a time, so neither a big file
    /// nor one huge line is ever held whole.
    /// </summary>
    public static Result Read(string dataFolder, string? service = null, string? name = null, int maxLineBytes = MaxLineBytes)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxLineBytes, 1);
        var folder = EventFolder.Of(dataFolder);
        var events = new EventStore();
        var malformed = 0;
        var tooLong = 0;
        var files = 0;
        var unread = new List<string>();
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
            var kind = CheckedFile.KindOf(path);
            if (kind != FileKind.Regular)
            {
                // A named pipe would wait for a writer forever and a device never ends: neither is an event file.
                unread.Add($"{CheckedFile.Printable(path)}: {CheckedFile.Describe(kind)}, not a regular file");
                continue;
            }
            try
            {
                // The game may be appending while the file is read.
                using var stream = CheckedFile.OpenRead(path, FileShare.ReadWrite | FileShare.Delete);
                var reader = new LineReader(stream, maxLineBytes);
                while (reader.Next())
                {
                    if (reader.TooLong)
                    {
                        tooLong++;
                        continue;
                    }
                    if (reader.Line.Span.Trim(" \t"u8).IsEmpty)
                    {
                        continue;
                    }
                    var e = Parse(fileService, reader.Line);
                    if (e == null)
                    {
                        malformed++;
                    }
                    else if (name == null || e.Name.Contains(name, StringComparison.OrdinalIgnoreCase))
                    {
                        events.Add(fileService, e.Time, reader.Line.Span);
                    }
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                unread.Add($"{CheckedFile.Printable(path)}: {e.Message}");
            }
        }
        events.Sort();
        return new Result(events, malformed, files, tooLong, unread);
    }

    /// <summary>Parses one line; null when it is not a well-formed event.</summary>
    public static RecordedEvent? Parse(string service, string line) => Parse(service, System.Text.Encoding.UTF8.GetBytes(line));

    /// <summary>Parses one line of UTF-8; null when it is not a well-formed event (bytes that are not UTF-8 included).</summary>
    public static RecordedEvent? Parse(string service, ReadOnlyMemory<byte> line)
    {
        // The parser checks the text of strings only when one is read; a bad byte anywhere makes the line malformed.
        if (!System.Text.Unicode.Utf8.IsValid(line.Span))
        {
            return null;
        }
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
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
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

    /// <summary>
    /// Splits a stream into lines (LF or CRLF) through one buffer that grows to the longest line kept; a line longer
    /// than the limit is passed over to its end without being kept, and reported as too long.
    /// </summary>
    private sealed class LineReader(Stream stream, int maxLineBytes)
    {
        private readonly byte[] chunk = new byte[64 * 1024];
        private byte[] line = new byte[4096];
        private int chunkStart, chunkEnd, length;
        private bool first = true;

        public ReadOnlyMemory<byte> Line => line.AsMemory(0, length);

        public bool TooLong { get; private set; }

        public bool Next()
        {
            length = 0;
            TooLong = false;
            var any = false;
            while (true)
            {
                if (chunkStart == chunkEnd)
                {
                    chunkStart = 0;
                    chunkEnd = stream.Read(chunk, 0, chunk.Length);
                    if (chunkEnd == 0)
                    {
                        return any && Finish();
                    }
                    if (first)
                    {
                        first = false;
                        if (chunk.AsSpan(0, chunkEnd).StartsWith("\uFEFF"u8))
                        {
                            chunkStart = 3;
                        }
                    }
                }
                any = true;
                var span = chunk.AsSpan(chunkStart, chunkEnd - chunkStart);
                var nl = span.IndexOf((byte)'\n');
                var part = nl < 0 ? span : span[..nl];
                Append(part);
                chunkStart += part.Length;
                if (nl >= 0)
                {
                    chunkStart++;
                    return Finish();
                }
            }
        }

        private void Append(ReadOnlySpan<byte> part)
        {
            if (TooLong)
            {
                return;
            }
            if (length + part.Length > maxLineBytes)
            {
                TooLong = true;
                length = 0;
                return;
            }
            if (length + part.Length > line.Length)
            {
                Array.Resize(ref line, Math.Min(maxLineBytes, Math.Max(line.Length * 2, length + part.Length)));
            }
            part.CopyTo(line.AsSpan(length));
            length += part.Length;
        }

        private bool Finish()
        {
            if (length > 0 && line[length - 1] == (byte)'\r')
            {
                length--;
            }
            return true;
        }
    }
}
