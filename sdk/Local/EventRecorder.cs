using System.Buffers;
using System.Text.Json;

namespace Tolvan.Local;

/// <summary>
/// Writes the events of one local service to its event file as JSON lines with the time and the event's fields.
/// Events recorded before the service starts are held (the newest <see cref="HoldLimit"/>) and written when it starts;
/// if it never starts they are dropped with the process.
/// </summary>
public sealed class EventRecorder : IDisposable
{
    /// <summary>Most events held before the service starts; beyond it the oldest go.</summary>
    public const int HoldLimit = 1000;

    private readonly EventFile? file;
    private readonly Func<DateTimeOffset> clock;
    private readonly Func<double>? gameClock;
    private readonly Action<string> warn;
    private readonly Queue<byte[]> held = new();
    private readonly ArrayBufferWriter<byte> buffer = new(256);
    private readonly Utf8JsonWriter writer;
    private bool overflowWarned;

    /// <summary>Creates a recorder of the service <paramref name="service"/> writing to <paramref name="path"/> (null: nowhere).</summary>
    /// <remarks>With <paramref name="realTime"/>, each line also carries "realTime": the game's seconds since start.</remarks>
    public EventRecorder(string service, string? path, Func<DateTimeOffset> clock, Action<string> warning, Func<double>? realTime = null)
    {
        Service = service;
        this.clock = clock;
        gameClock = realTime;
        warn = warning;
        file = path == null ? null : new EventFile(path, warning);
        writer = new Utf8JsonWriter(buffer);
    }

    /// <summary>The service's name, e.g. "analytics".</summary>
    public string Service { get; }

    /// <summary>Whether the service has started: events are written at once.</summary>
    public bool Started { get; private set; }

    /// <summary>Number of events held, waiting for the start.</summary>
    public int HeldCount => held.Count;

    /// <summary>The event file; null when events are kept nowhere (no data folder).</summary>
    public string? FilePath => file?.Path;

    /// <summary>Marks the service started and writes the held events in the order they came.</summary>
    public void Start()
    {
        if (Started)
        {
            return;
        }
        Started = true;
        while (held.Count > 0)
        {
            file?.Append(held.Dequeue());
        }
    }

    /// <summary>Records one event named <paramref name="name"/> with its fields, stamped with the current time.</summary>
    /// <remarks>Field values may be strings, numbers, booleans, enums (written by name) or null.</remarks>
    public void Record(string name, params ReadOnlySpan<(string Key, object? Value)> fields)
    {
        buffer.ResetWrittenCount();
        writer.Reset(buffer);
        writer.WriteStartObject();
        writer.WriteString("time", clock().UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", System.Globalization.CultureInfo.InvariantCulture));
        writer.WriteString("name", name);
        if (gameClock != null)
        {
            writer.WriteNumber("realTime", Math.Round(gameClock(), 3));
        }
        foreach (var (key, value) in fields)
        {
            writer.WritePropertyName(key);
            WriteValue(value);
        }
        writer.WriteEndObject();
        writer.Flush();

        if (Started)
        {
            file?.Append(buffer.WrittenSpan);
            return;
        }
        if (held.Count == HoldLimit)
        {
            held.Dequeue();
            if (!overflowWarned)
            {
                overflowWarned = true;
                warn($"{Service}: more than {HoldLimit} events before the service started; dropping the oldest.");
            }
        }
        held.Enqueue(buffer.WrittenSpan.ToArray());
    }

    /// <inheritdoc/>
    public void Dispose()
    {
        writer.Dispose();
        file?.Dispose();
    }

    private void WriteValue(object? value)
    {
        switch (value)
        {
            case null: writer.WriteNullValue(); break;
            case string s: writer.WriteStringValue(s); break;
            case bool b: writer.WriteBooleanValue(b); break;
            case int i: writer.WriteNumberValue(i); break;
            case long l: writer.WriteNumberValue(l); break;
            case float f when float.IsFinite(f): writer.WriteNumberValue(f); break;
            case double d when double.IsFinite(d): writer.WriteNumberValue(d); break;
            case float or double: writer.WriteStringValue(Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture)); break;
            case Enum e: writer.WriteStringValue(e.ToString()); break;
            default: writer.WriteStringValue(Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture)); break;
        }
    }
}
