/*
 * Holds one-shot callbacks in an array of slots until they fall due on the real or the game clock.
 * Delay takes a slot from the free stack, or the next unused one, and returns a handle of slot
 * index and generation. Run fires what is due and drops calls whose owner is gone; Run, Cancel and
 * Clear all give slots back through Release.
 */
using TapeToss.Engine.Core;
using TapeToss.Engine.Logging;

namespace TapeToss.Engine.Timing;

/// <summary>The pooled delayed-call table of one runtime: slots are reused, so scheduling allocates nothing.</summary>
internal sealed class DelayedCalls
{
    private Slot[] slots = new Slot[64];
    private int[] free = new int[64];
    private int freeCount;
    private int used;
    private readonly TimeState time;

    public DelayedCalls(TimeState time) => this.time = time;

    private struct Slot
    {
        /// <summary>
        /// Goes up each time the slot is taken, so a handle to an earlier call stops matching; the
        /// first call gets 1, so a default handle (0, 0) matches nothing.
        /// </summary>
        public int Generation;
        public bool Active;
        public bool RealTime;
        public double At;
        public Action? Callback;
        public ILifetime? Owner;
        public int BlockedRun;
    }

    private int runNumber;
    private bool running;

    public int ActiveCount { get; private set; }

    public DelayHandle Delay(float seconds, Action callback, bool realTime, ILifetime? owner)
    {
        ArgumentNullException.ThrowIfNull(callback);
        int index;
        if (freeCount > 0)
        {
            index = free[--freeCount];
        }
        else
        {
            if (used == slots.Length)
            {
                Array.Resize(ref slots, slots.Length * 2);
                // Grows in step with the slots, so Release has room to push every index.
                Array.Resize(ref free, free.Length * 2);
            }
            index = used++;
        }
        ref var s = ref slots[index];
        s.Generation++;
        s.Active = true;
        s.RealTime = realTime;
        s.At = (realTime ? time.RealTime : time.GameTime) + Math.Max(0f, seconds);
        s.Callback = callback;
        s.Owner = owner;
        // A callback may schedule into a freed slot the loop has yet to reach; this stamp makes
        // Run skip it until the next run.
        s.BlockedRun = running ? runNumber : -1;
        ActiveCount++;
        return new DelayHandle(index, s.Generation);
    }

    public bool IsActive(DelayHandle h) => h.Slot >= 0 && h.Slot < used && slots[h.Slot].Active && slots[h.Slot].Generation == h.Generation;

    public void Cancel(DelayHandle h)
    {
        if (IsActive(h))
        {
            Release(h.Slot);
        }
    }

    private void Release(int index)
    {
        ref var s = ref slots[index];
        s.Active = false;
        s.Callback = null;
        s.Owner = null;
        free[freeCount++] = index;
        ActiveCount--;
    }

    /// <summary>Runs every call that is due, in slot order; calls scheduled meanwhile wait for the next frame.</summary>
    public void Run()
    {
        if (ActiveCount == 0)
        {
            return;
        }
        runNumber++;
        running = true;
        // Slots first used during the loop lie at or past this bound, so they wait too.
        var n = used;
        for (var i = 0; i < n; i++)
        {
            ref var s = ref slots[i];
            if (!s.Active || s.BlockedRun == runNumber)
            {
                continue;
            }
            var now = s.RealTime ? time.RealTime : time.GameTime;
            if (now + 1e-9 < s.At)
            {
                continue;
            }
            var callback = s.Callback!;
            var owner = s.Owner;
            // Frees the slot before the callback, which may reuse it; Release clears both fields,
            // hence the copies above.
            Release(i);
            if (owner is not null && !owner.Exists)
            {
                continue;
            }
            try
            {
                callback();
            }
            catch (Exception ex)
            {
                // Logging here lets the remaining due calls run and the running flag be reset.
                Log.Exception(ex, "delayed call");
            }
        }
        running = false;
    }

    public void Clear()
    {
        for (var i = 0; i < used; i++)
        {
            if (slots[i].Active)
            {
                Release(i);
            }
        }
    }
}
