using System.Collections;

namespace Tolvan.Local;

/// <summary>
/// The events an event-file read kept, as their JSON lines packed in large byte blocks and sorted by time: a long
/// event file costs about its own size in memory, not the many times that parsed events and their strings cost. An
/// event is parsed again each time it is asked for.
/// </summary>
internal sealed class EventStore : IReadOnlyList<RecordedEvent>
{
    private const int BlockBytes = 1 << 20;

    private readonly List<byte[]> blocks = [];
    private readonly List<string> services = [];
    private Entry[] entries = new Entry[256];
    private int count, used;

    private readonly record struct Entry(long Ticks, int Order, int Block, int Offset, int Length, int Service);

    public int Count => count;

    public RecordedEvent this[int index]
    {
        get
        {
            ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)index, (uint)count, nameof(index));
            var e = entries[index];
            var service = services[e.Service];
            // The line parsed once already; the fallback only guards the contract.
            return EventLogReader.Parse(service, blocks[e.Block].AsMemory(e.Offset, e.Length))
                ?? new RecordedEvent(service, new DateTimeOffset(e.Ticks, TimeSpan.Zero), "", []);
        }
    }

    /// <summary>Keeps one event's line.</summary>
    public void Add(string service, DateTimeOffset time, ReadOnlySpan<byte> line)
    {
        if (blocks.Count == 0 || used + line.Length > blocks[^1].Length)
        {
            // Blocks grow from small to a megabyte, so a few events cost little.
            var size = blocks.Count == 0 ? 16 * 1024 : Math.Min(BlockBytes, blocks[^1].Length * 2);
            blocks.Add(new byte[Math.Max(size, line.Length)]);
            used = 0;
        }
        line.CopyTo(blocks[^1].AsSpan(used));
        var s = services.Count > 0 && services[^1] == service ? services.Count - 1 : services.IndexOf(service);
        if (s < 0)
        {
            services.Add(service);
            s = services.Count - 1;
        }
        if (count == entries.Length)
        {
            Array.Resize(ref entries, count * 2);
        }
        entries[count] = new Entry(time.UtcTicks, count, blocks.Count - 1, used, line.Length, s);
        count++;
        used += line.Length;
    }

    /// <summary>Orders the events by time; events of the same time keep the order they were added in.</summary>
    public void Sort() => Array.Sort(entries, 0, count, Comparer<Entry>.Create(static (a, b) => a.Ticks != b.Ticks ? a.Ticks.CompareTo(b.Ticks) : a.Order.CompareTo(b.Order)));

    public IEnumerator<RecordedEvent> GetEnumerator()
    {
        for (var i = 0; i < count; i++)
        {
            yield return this[i];
        }
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
