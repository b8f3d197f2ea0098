using System.Globalization;
using System.Text;

namespace Tolvan.Local;

/// <summary>
/// Prints recorded events as a table a designer can read: time, service, event and its fields. What an event file
/// holds is shown, never obeyed: control and formatting characters (a terminal's escape, a line break, a
/// right-to-left override) are printed as <c>\uXXXX</c>, and a value longer than <see cref="MaxValueChars"/> is cut.
/// </summary>
public static class EventTable
{
    /// <summary>The most characters of one name or value printed; the rest is cut and counted.</summary>
    public const int MaxValueChars = 200;

    /// <summary>
    /// <paramref name="text"/> as it is printed: control and formatting characters as <c>\uXXXX</c>, cut after
    /// <see cref="MaxValueChars"/> characters with the number left out.
    /// </summary>
    public static string Printable(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var clean = true;
        foreach (var c in text)
        {
            if (NeedsEscape(c))
            {
                clean = false;
                break;
            }
        }
        if (clean && text.Length <= MaxValueChars)
        {
            return text;
        }
        var sb = new StringBuilder(Math.Min(text.Length, MaxValueChars) + 24);
        var shown = 0;
        var i = 0;
        for (; i < text.Length && shown < MaxValueChars; i++)
        {
            var c = text[i];
            if (NeedsEscape(c))
            {
                sb.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
            }
            else
            {
                sb.Append(c);
            }
            shown++;
        }
        if (i < text.Length)
        {
            sb.Append($"... ({text.Length - i} more characters)");
        }
        return sb.ToString();
    }

    // Controls (C0, DEL, C1), formatting characters (bidirectional overrides, zero-width ones), line and paragraph
    // separators.
    private static bool NeedsEscape(char c) =>
        char.IsControl(c)
        || CharUnicodeInfo.GetUnicodeCategory(c) is UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator;

    /// <summary>Writes <paramref name="result"/> to <paramref name="output"/>, newest last, with a summary line.</summary>
    public static void Write(EventLogReader.Result result, TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(result);
        ArgumentNullException.ThrowIfNull(output);
        const string TimeFormat = "yyyy-MM-dd HH:mm:ss.fff";
        string[] header = ["TIME (UTC)", "SERVICE", "EVENT", "FIELDS"];
        if (result.Events.Count == 0)
        {
            output.WriteLine(result.Files == 0 ? "No events recorded." : "No events match.");
        }
        else
        {
            // Column widths first, then one row at a time: a long event file is never held twice as text.
            int[] widths = [Math.Max(header[0].Length, TimeFormat.Length), header[1].Length, header[2].Length];
            foreach (var e in result.Events)
            {
                widths[1] = Math.Max(widths[1], Printable(e.Service).Length);
                widths[2] = Math.Max(widths[2], Printable(e.Name).Length);
            }
            var line = new StringBuilder();
            void Row(string time, string service, string name, RecordedEvent? e)
            {
                line.Clear();
                line.Append(time.PadRight(widths[0])).Append("  ").Append(service.PadRight(widths[1])).Append("  ").Append(name.PadRight(widths[2])).Append("  ");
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
                        line.Append(Printable(key)).Append('=').Append(Printable(value));
                    }
                }
                output.WriteLine(line.ToString().TrimEnd());
            }
            Row(header[0], header[1], header[2], null);
            foreach (var e in result.Events)
            {
                Row(e.Time.UtcDateTime.ToString(TimeFormat, CultureInfo.InvariantCulture), Printable(e.Service), Printable(e.Name), e);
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
        foreach (var file in result.Unread)
        {
            output.WriteLine($"Not read: {file}.");
        }
        if (result.TooLongLines > 0)
        {
            output.WriteLine(result.TooLongLines == 1
                ? "Skipped 1 line too long to be an event."
                : $"Skipped {result.TooLongLines} lines too long to be events.");
        }
    }
}
