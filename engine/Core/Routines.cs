using System.Collections;
using TapeToss.Engine.Logging;
using TapeToss.Engine.Timing;

namespace TapeToss.Engine.Core;

/// <summary>Handle of a running routine; keeps working as a no-op after the routine ended.</summary>
public readonly record struct Routine(int Id);

/// <summary>Yield this from a routine to wait a number of game seconds (scaled by the time scale).</summary>
public sealed class WaitSeconds(float seconds)
{
    /// <summary>How long the routine waits, in game seconds.</summary>
    public float Seconds { get; } = seconds;
}

/// <summary>Yield this from a routine to wait a number of real seconds (unaffected by the time scale).</summary>
public sealed class WaitRealSeconds(float seconds)
{
    /// <summary>How long the routine waits, in real seconds.</summary>
    public float Seconds { get; } = seconds;
}

/// <summary>
/// Resumable routines owned by behaviours. A routine advances once per frame after the per-frame calls; it stops when
/// it ends, when stopped, or when its owner is disabled, deactivated or destroyed (it does not resume on re-enable).
/// </summary>
internal sealed class Routines
{
    private readonly List<Entry> entries = [];
    private int nextId = 1;
    private bool running;

    private struct Entry
    {
        public int Id;
        public Behaviour Owner;
        public IEnumerator Body;
        public double WakeAt;
        public bool RealTime;
        public bool Dead;
    }

    public Routine Start(Behaviour owner, IEnumerator body)
    {
        var e = new Entry { Id = nextId++, Owner = owner, Body = body };
        entries.Add(e);
        var index = entries.Count - 1;
        // A routine runs to its first yield at once, like a call.
        Advance(index);
        return new Routine(e.Id);
    }

    public void Stop(Routine r)
    {
        for (var i = 0; i < entries.Count; i++)
        {
            if (entries[i].Id == r.Id)
            {
                Kill(i);
            }
        }
    }

    public void StopAll(Behaviour owner)
    {
        for (var i = 0; i < entries.Count; i++)
        {
            if (entries[i].Owner == owner)
            {
                Kill(i);
            }
        }
    }

    private void Kill(int i)
    {
        var e = entries[i];
        e.Dead = true;
        entries[i] = e;
    }

    public int Count => entries.Count;

    public void RunFrame()
    {
        running = true;
        var count = entries.Count;
        for (var i = 0; i < count; i++)
        {
            var e = entries[i];
            if (e.Dead)
            {
                continue;
            }
            var now = e.RealTime ? Time.RealTimeAsDouble : Time.GameTimeAsDouble;
            if (now + 1e-9 < e.WakeAt)
            {
                continue;
            }
            Advance(i);
        }
        running = false;
        entries.RemoveAll(static e => e.Dead);
    }

    private void Advance(int index)
    {
        var e = entries[index];
        if (!e.Owner.Exists || !e.Owner.IsEnabledNow)
        {
            Kill(index);
            return;
        }
        bool more;
        try
        {
            more = e.Body.MoveNext();
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"{e.Owner}: routine");
            more = false;
        }
        e = entries[index];
        if (!more || e.Dead)
        {
            Kill(index);
            return;
        }
        switch (e.Body.Current)
        {
            case WaitSeconds w:
                e.RealTime = false;
                e.WakeAt = Time.GameTimeAsDouble + w.Seconds;
                break;
            case WaitRealSeconds w:
                e.RealTime = true;
                e.WakeAt = Time.RealTimeAsDouble + w.Seconds;
                break;
            default:
                // Next frame.
                e.RealTime = true;
                e.WakeAt = running ? double.NegativeInfinity : Time.RealTimeAsDouble + 1e-7;
                break;
        }
        entries[index] = e;
    }
}
