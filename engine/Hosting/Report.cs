using System.Numerics;
using System.Text.Json;
using TapeToss.Engine.Core;

namespace TapeToss.Engine.Hosting;

/// <summary>Receives the events of a run for its JSON report.</summary>
public interface IReport
{
    void Emit(string type, ReadOnlySpan<(string Key, object? Value)> fields);
}

/// <summary>
/// The current run's report. Emitting costs an allocation, so callers check <see cref="Enabled"/> first:
/// <c>if (Report.Enabled) Report.Emit("sound", ("name", name));</c>
/// </summary>
public static class Report
{
    public static bool Enabled => Runtime.CurrentOrNull?.Report is not null;

    public static void Emit(string type, params ReadOnlySpan<(string Key, object? Value)> fields) =>
        Runtime.CurrentOrNull?.Report?.Emit(type, fields);
}

/// <summary>One event of a run.</summary>
public sealed record ReportEvent(int Frame, double RealTime, double GameTime, string Type, (string Key, object? Value)[] Fields)
{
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
    private readonly Runtime runtime;

    public MemoryReport(Runtime runtime) => this.runtime = runtime;

    public List<ReportEvent> Events { get; } = [];

    /// <summary>Raised for every event as it is recorded (the scenario's stop condition listens).</summary>
    public event Action<ReportEvent>? Recorded;

    public void Emit(string type, ReadOnlySpan<(string Key, object? Value)> fields)
    {
        var t = runtime.TimeState;
        var e = new ReportEvent(t.FrameCount, Math.Round(t.RealTime, 6), Math.Round(t.GameTime, 6), type, fields.ToArray());
        Events.Add(e);
        Recorded?.Invoke(e);
    }

    public void WriteTo(Stream stream)
    {
        using var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
        w.WriteStartObject();
        w.WriteStartArray("events");
        foreach (var e in Events)
        {
            w.WriteStartObject();
            w.WriteNumber("frame", e.Frame);
            w.WriteNumber("realTime", e.RealTime);
            w.WriteNumber("gameTime", e.GameTime);
            w.WriteString("type", e.Type);
            foreach (var (k, v) in e.Fields)
            {
                w.WritePropertyName(k);
                WriteValue(w, v);
            }
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    public void WriteTo(string path)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        using var fs = File.Create(full);
        WriteTo(fs);
    }

    private static void WriteValue(Utf8JsonWriter w, object? v)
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
                w.WriteNumberValue(Math.Round((double)f, 5));
                break;
            case double d:
                w.WriteNumberValue(Math.Round(d, 6));
                break;
            case Enum en:
                w.WriteStringValue(en.ToString());
                break;
            case Vector2 v2:
                w.WriteStartArray();
                w.WriteNumberValue(Math.Round(v2.X, 5));
                w.WriteNumberValue(Math.Round(v2.Y, 5));
                w.WriteEndArray();
                break;
            case Vector3 v3:
                w.WriteStartArray();
                w.WriteNumberValue(Math.Round(v3.X, 5));
                w.WriteNumberValue(Math.Round(v3.Y, 5));
                w.WriteNumberValue(Math.Round(v3.Z, 5));
                w.WriteEndArray();
                break;
            case SceneObject o:
                w.WriteStringValue(o.Path);
                break;
            case Component c:
                w.WriteStringValue(c.Exists ? c.SceneObject.Path : c.ToString());
                break;
            case System.Collections.IEnumerable list:
                w.WriteStartArray();
                foreach (var item in list)
                {
                    WriteValue(w, item);
                }
                w.WriteEndArray();
                break;
            default:
                w.WriteStringValue(Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture));
                break;
        }
    }
}
