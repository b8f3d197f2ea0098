using System.Numerics;
using System.Text.Json;
using TapeToss.Engine.Core;
using TapeToss.Engine.Storage;

namespace TapeToss.Engine.Hosting;

/// <summary>Receives the events of a run for its JSON report.</summary>
public interface IReport
{
    /// <summary>Records one event of <paramref name="type"/> with its fields, stamped with the runtime's frame and clocks.</summary>
    void Emit(string type, ReadOnlySpan<(string Key, object? Value)> fields);
}

/// <summary>
/// The current run's report. Emitting costs an allocation, so callers check <see cref="Enabled"/> first:
/// <c>if (Report.Enabled) Report.Emit(ReportEvents.Sound, ("name", name));</c>
/// </summary>
public static class Report
{
    /// <summary>Whether the current runtime records a report; check it before building an event's fields.</summary>
    public static bool Enabled => Runtime.CurrentOrNull?.Report is not null;

    /// <summary>Records an event in the current runtime's report; does nothing without one.</summary>
    public static void Emit(string type, params ReadOnlySpan<(string Key, object? Value)> fields) =>
        Runtime.CurrentOrNull?.Report?.Emit(type, fields);
}

/// <summary>One event of a run.</summary>
public sealed record ReportEvent(int Frame, double RealTime, double GameTime, string Type, (string Key, object? Value)[] Fields)
{
    /// <summary>The value of the field named <paramref name="key"/>, or null when the event has none.</summary>
    public object? this[string key]
    {
        get
        {
            foreach (var (k, v) in Fields)
            {
                if (k == key)
                {
                    return v;
                }
            }
            return null;
        }
    }
}

/// <summary>Collects events in memory and writes them as <c>{ "events": [...] }</c>.</summary>
public sealed class MemoryReport : IReport
{
    /// <summary>Lists inside lists deeper than this are written as text (a list that holds itself ends there).</summary>
    private const int MaxDepth = 16;

    private readonly Runtime runtime;

    /// <summary>Creates the report of <paramref name="runtime"/>, whose clocks stamp its events.</summary>
    public MemoryReport(Runtime runtime) => this.runtime = runtime;

    /// <summary>The events recorded so far, in the order they came (none when <see cref="KeepsEvents"/> is off).</summary>
    public List<ReportEvent> Events { get; } = [];

    /// <summary>Whether events are kept in <see cref="Events"/> for writing; off, they only reach <see cref="Recorded"/>.</summary>
    public bool KeepsEvents { get; init; } = true;

    /// <summary>Raised for every event as it is recorded (the scenario's stop condition listens).</summary>
    public event Action<ReportEvent>? Recorded;

    /// <inheritdoc/>
    public void Emit(string type, ReadOnlySpan<(string Key, object? Value)> fields)
    {
        var recorded = Recorded;
        if (!KeepsEvents && recorded is null)
        {
            return;
        }
        var t = runtime.TimeState;
        var e = new ReportEvent(t.FrameCount, Math.Round(t.RealTime, 6), Math.Round(t.GameTime, 6), type, fields.ToArray());
        if (KeepsEvents)
        {
            Events.Add(e);
        }
        recorded?.Invoke(e);
    }

    /// <summary>Numbers that were not finite (NaN, infinities) in the last write, written as null.</summary>
    public int NonFiniteWritten { get; private set; }

    /// <summary>
    /// Writes the report as JSON. Numbers that are not finite have no JSON form: they are written as null and
    /// counted in <see cref="NonFiniteWritten"/>.
    /// </summary>
    public void WriteTo(Stream stream)
    {
        var nonFinite = 0;
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartArray("events");
            foreach (var e in Events)
            {
                w.WriteStartObject();
                w.WriteNumber("frame", e.Frame);
                w.WritePropertyName("realTime");
                WriteNumber(w, e.RealTime, 6, ref nonFinite);
                w.WritePropertyName("gameTime");
                WriteNumber(w, e.GameTime, 6, ref nonFinite);
                w.WriteString("type", e.Type);
                foreach (var (k, v) in e.Fields)
                {
                    w.WritePropertyName(k);
                    WriteValue(w, v, ref nonFinite, 0);
                }
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        NonFiniteWritten = nonFinite;
    }

    /// <summary>
    /// Writes the report to a file atomically: into a temporary file beside it, flushed to disk, then renamed over
    /// it, so the file is always either the previous report or the complete new one. A symbolic link is written
    /// through (the file it leads to is replaced); a device, named pipe or folder is refused (<see cref="OutputFile"/>).
    /// A number that was not finite is written as null, with one warning. Throws <see cref="IOException"/> naming the
    /// file when it cannot be written.
    /// </summary>
    public void WriteTo(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        string full, temp;
        try
        {
            full = OutputFile.Target(path);
            var dir = Path.GetDirectoryName(full)!;
            Directory.CreateDirectory(dir);
            temp = TempName(full);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new IOException($"The report '{path}' cannot be written: {ex.Message}", ex);
        }
        try
        {
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                WriteTo(fs);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
            throw new IOException($"The report '{path}' cannot be written: {ex.Message}", ex);
        }
        if (NonFiniteWritten > 0)
        {
            Logging.Log.Warning($"Report '{path}': {NonFiniteWritten} number(s) that were not finite (NaN or infinite) were written as null.");
        }
    }

    /// <summary>
    /// Checks before a run that a report can be written at <paramref name="path"/> (the folder exists or can be made,
    /// a file can be made in it, and the path leads to a regular file or to nothing: not a folder, device or named
    /// pipe); returns the problem in words, or null.
    /// </summary>
    public static string? CheckPath(string path) => OutputFile.Check(path, "the report");

    /// <summary>
    /// The temporary file beside a report: one fixed name, so a write cut short (a killed run) leaves at most one
    /// stale file, which the next write replaces.
    /// </summary>
    private static string TempName(string full) => Path.Combine(Path.GetDirectoryName(full)!, $".{Path.GetFileName(full)}.tmp");

    private static void TryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A temporary file left behind is harmless: it is never read.
        }
    }

    private static void WriteNumber(Utf8JsonWriter w, double d, int digits, ref int nonFinite)
    {
        if (double.IsFinite(d))
        {
            w.WriteNumberValue(Math.Round(d, digits));
        }
        else
        {
            nonFinite++;
            w.WriteNullValue();
        }
    }

    private static void WriteValue(Utf8JsonWriter w, object? v, ref int nonFinite, int depth)
    {
        switch (v)
        {
            case null:
                w.WriteNullValue();
                break;
            case string s:
                w.WriteStringValue(s);
                break;
            case bool b:
                w.WriteBooleanValue(b);
                break;
            case int i:
                w.WriteNumberValue(i);
                break;
            case long l:
                w.WriteNumberValue(l);
                break;
            case float f:
                WriteNumber(w, f, 5, ref nonFinite);
                break;
            case double d:
                WriteNumber(w, d, 6, ref nonFinite);
                break;
            case Vector2 v2:
                w.WriteStartArray();
                WriteNumber(w, v2.X, 5, ref nonFinite);
                WriteNumber(w, v2.Y, 5, ref nonFinite);
                w.WriteEndArray();
                break;
            case Vector3 v3:
                w.WriteStartArray();
                WriteNumber(w, v3.X, 5, ref nonFinite);
                WriteNumber(w, v3.Y, 5, ref nonFinite);
                WriteNumber(w, v3.Z, 5, ref nonFinite);
                w.WriteEndArray();
                break;
            case Enum en:
                w.WriteStringValue(en.ToString());
                break;
            case SceneObject o:
                w.WriteStringValue(o.Path);
                break;
            case Component c:
                w.WriteStringValue(c.Exists ? c.SceneObject.Path : c.ToString());
                break;
            case System.Collections.IEnumerable list when depth < MaxDepth:
                w.WriteStartArray();
                foreach (var item in list)
                {
                    WriteValue(w, item, ref nonFinite, depth + 1);
                }
                w.WriteEndArray();
                break;
            default:
                w.WriteStringValue(Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture));
                break;
        }
    }
}
