/*
 * Lays out the result of an event-file read as padded text columns, followed by a count of the
 * events and of the lines skipped. The events are walked twice, once to measure the columns and
 * once to print, because the list parses an event again each time it is asked for and no rows are
 * kept in between. Header and events go through the same local function, which shares one text
 * buffer and the measured widths, so measuring must be finished before the first row.
 */
using System.Globalization;
using System.Text;

namespace Tolvan.Local;

/// <summary>Prints recorded events as a table a designer can read: time, service, event and its fields.</summary>
public static class EventTable
{
    /// <summary>Writes <paramref name="result"/> to <paramref name="output"/>, newest last, with a summary line.</summary>
    public static void Write(EventLogReader.Result result, TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(result);
        ArgumentNullException.ThrowIfNull(output);
        const string TimeFormat = "yyyy-MM-dd HH:mm:ss.fff";
        string[] header = ["TIME (UTC)", "SERVICE", "EVENT", "FIELDS"];
        if (result.Events.Count == 0)
        {
            // Files counts only the files that passed the service filter, so zero means no file
            // was read, while a higher count means none of the lines read gave a matching event.
            output.WriteLine(result.Files == 0 ? "No events recorded." : "No events match.");
        }
        else
        {
            // Column widths first, then one row at a time: a long event file is never held twice as text.
            int[] widths = [Math.Max(header[0].Length, TimeFormat.Length), header[1].Length, header[2].Length];
            foreach (var e in result.Events)
            {
                widths[1] = Math.Max(widths[1], e.Service.Length);
                widths[2] = Math.Max(widths[2], e.Name.Length);
            }
            var line = new StringBuilder();
            void Row(string time, string service, string name, RecordedEvent? e)
            {
                line.Clear();
                line.Append(time.PadRight(widths[0])).Append("  ").Append(service.PadRight(widths[1])).Append("  ").Append(name.PadRight(widths[2])).Append("  ");
                // A null event marks the heading row.
                if (e is null)
                {
                    line.Append(header[3]);
                }
                else
                {
                    var firstField = true;
                    foreach (var (key, value) in e.Fields)
                    {
                        if (!firstField)
                        {
                            line.Append("  ");
                        }
                        firstField = false;
                        line.Append(key).Append('=').Append(value);
                    }
                }
                // Trimming removes the padding left when an event has no fields.
                output.WriteLine(line.ToString().TrimEnd());
            }
            Row(header[0], header[1], header[2], null);
            foreach (var e in result.Events)
            {
                Row(e.Time.UtcDateTime.ToString(TimeFormat, CultureInfo.InvariantCulture), e.Service, e.Name, e);
            }
            output.WriteLine();
            output.WriteLine(result.Events.Count == 1 ? "1 event." : $"{result.Events.Count} events.");
        }
        // Skipped lines are reported even when no event was printed.
        if (result.MalformedLines > 0)
        {
            output.WriteLine(result.MalformedLines == 1
                ? "Skipped 1 malformed line."
                : $"Skipped {result.MalformedLines} malformed lines.");
        }
        if (result.TooLongLines > 0)
        {
            output.WriteLine(result.TooLongLines == 1
                ? "Skipped 1 line too long to be an event."
                : $"Skipped {result.TooLongLines} lines too long to be events.");
        }
    }
}
