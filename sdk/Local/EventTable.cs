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
        var rows = new List<string[]>(result.Events.Count + 1) { new[] { "TIME (UTC)", "SERVICE", "EVENT", "FIELDS" } };
        var fields = new StringBuilder();
        foreach (var e in result.Events)
        {
            fields.Clear();
            foreach (var (key, value) in e.Fields)
            {
                if (fields.Length > 0)
                {
                    fields.Append("  ");
                }
                fields.Append(key).Append('=').Append(value);
            }
            rows.Add([e.Time.UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture), e.Service, e.Name, fields.ToString()]);
        }

        if (result.Events.Count == 0)
        {
            output.WriteLine(result.Files == 0 ? "No events recorded." : "No events match.");
        }
        else
        {
            var widths = new int[3];
            foreach (var row in rows)
            {
                for (var c = 0; c < widths.Length; c++)
                {
                    widths[c] = Math.Max(widths[c], row[c].Length);
                }
            }
            var line = new StringBuilder();
            foreach (var row in rows)
            {
                line.Clear();
                for (var c = 0; c < widths.Length; c++)
                {
                    line.Append(row[c].PadRight(widths[c])).Append("  ");
                }
                line.Append(row[3]);
                output.WriteLine(line.ToString().TrimEnd());
            }
            output.WriteLine();
            output.WriteLine(result.Events.Count == 1 ? "1 event." : $"{result.Events.Count} events.");
        }
        if (result.MalformedLines > 0)
        {
            output.WriteLine(result.MalformedLines == 1
                ? "Skipped 1 malformed line."
                : $"Skipped {result.MalformedLines} malformed lines.");
        }
    }
}
