/*
 * Changes tweens after they are made: the setters, kill and complete calls and sequence building
 * that the Tween and Sequence handles forward here. TryGet resolves each handle first, so a stale
 * one changes nothing. A sequence's items form a singly linked list through the slots, and its
 * Duration grows to cover them. Killing marks a slot dead, bumps its generation and queues it;
 * Flush returns it to the pool later. That split lets callbacks kill or complete tweens while a
 * step is still walking the same slots.
 */
using TapeToss.Engine.Core;

namespace TapeToss.Engine.Tweening;

public sealed partial class TweenRunner
{
    internal void SetEase(Tween handle, Ease ease)
    {
        if (TryGet(handle, out var i))
        {
            slots[i].Ease = ease;
        }
    }

    internal void SetDelay(Tween handle, float seconds)
    {
        // Progress and start value of a started tween already rest on its old delay, so a late
        // change is dropped.
        if (TryGet(handle, out var i) && !slots[i].Started)
        {
            slots[i].Delay = float.IsFinite(seconds) ? Math.Max(seconds, 0f) : 0f;
            RefreshParentDuration(i);
        }
    }

    internal void SetRealTime(Tween handle, bool realTime)
    {
        // Items take their time from their sequence, so only a top-level tween can switch clocks.
        // The stamp has to move along: with game time at 12 and real time at 40, a stamp left at
        // 12 would count 28 seconds as elapsed. A switch therefore restarts the elapsed time at 0.
        if (TryGet(handle, out var i) && slots[i].Parent < 0 && slots[i].RealTime != realTime)
        {
            ref var s = ref slots[i];
            s.RealTime = realTime;
            s.StartStamp = realTime ? clock.RealTime : clock.GameTime;
        }
    }

    internal void SetOwner(Tween handle, ILifetime? owner)
    {
        if (TryGet(handle, out var i))
        {
            slots[i].Owner = owner;
        }
    }

    /// <summary>
    /// A slot holds one callback: a second call replaces the first, and null removes it.
    /// </summary>
    internal void SetOnComplete(Tween handle, Action? callback)
    {
        if (TryGet(handle, out var i))
        {
            slots[i].OnComplete = callback;
        }
    }

    /// <summary>Kills the tween (and, for a sequence, all its items) without completion callbacks.</summary>
    public void Kill(Tween handle)
    {
        if (!TryGet(handle, out var i))
        {
            return;
        }

        // An item killed on its own leaves its sequence; the sequence's timeline keeps its length.
        var parent = slots[i].Parent;
        if (parent >= 0)
        {
            Unlink(parent, i);
        }

        KillTree(i);
        // During a step the release waits, because callers further up the stack still read these
        // slots by index.
        if (!advancing)
        {
            Flush();
        }
    }

    /// <summary>Jumps the tween to its end, writing end values and running pending callbacks, then releases it.</summary>
    public void Complete(Tween handle)
    {
        if (!TryGet(handle, out var i))
        {
            return;
        }

        ref var s = ref slots[i];
        if (s.Busy || s.Parent >= 0)
        {
            // Asked from inside its own step, or for an item of a sequence: finish it at the next step.
            s.CompleteRequested = true;
            return;
        }

        s.CompleteRequested = true;
        // Callbacks run inside this step, so it counts as advancing and their kills do not flush.
        // Restoring the old value, not false, leaves the flush to the outer call when Complete
        // itself came from a callback.
        var wasAdvancing = advancing;
        advancing = true;
        try
        {
            StepTopLevel(i, handle.Generation);
        }
        finally
        {
            advancing = wasAdvancing;
        }

        if (!advancing)
        {
            Flush();
        }
    }

    /// <summary>Kills every running tween at once (a scene change, a test reset).</summary>
    public void KillAll()
    {
        // Items have slots of their own, so this pass reaches them without walking any sequence.
        for (var i = 0; i < slotCount; i++)
        {
            if (slots[i].State == SlotState.Active)
            {
                slots[i].Generation++;
                slots[i].State = SlotState.Dead;
                QueueRelease(i);
            }
        }

        if (!advancing)
        {
            Flush();
        }
    }

    internal void AddToSequence(Tween sequence, Tween item, SequencePlacement placement, float time)
    {
        if (!TryGet(sequence, out var seq) || slots[seq].Kind != TweenKind.Sequence || !TryGet(item, out var child) || child == seq)
        {
            return;
        }

        ref var c = ref slots[child];
        // An item can have one parent and must not have started. Linking an ancestor below its own
        // descendant would close a loop that the parent walks could not leave.
        if (c.Parent >= 0 || c.Started || IsAncestor(child, seq))
        {
            return;
        }

        ref var q = ref slots[seq];
        // Append A (0.3 s) lands at 0 and B (0.2 s) at 0.3, making the length 0.5. Joining C (0.4
        // s) then also starts at 0.3 and stretches it to 0.7, where the next Append goes.
        var offset = placement switch
        {
            SequencePlacement.Join => q.LastAppendOffset,
            SequencePlacement.Insert => float.IsFinite(time) ? Math.Max(time, 0f) : 0f,
            _ => q.Duration,
        };
        Link(seq, child, offset);
    }

    internal void AppendCallback(Tween sequence, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (!TryGet(sequence, out var seq) || slots[seq].Kind != TweenKind.Sequence)
        {
            return;
        }

        // Allocate may replace the slot array, so the sequence's Duration is read only afterwards.
        // The callback has length 0 and does not move the end of the timeline.
        ref var c = ref Allocate(TweenKind.Callback, 0f, null, out var handle);
        c.Callback = callback;
        Link(seq, handle.Index, slots[seq].Duration);
    }

    internal void AppendInterval(Tween sequence, float seconds)
    {
        if (!TryGet(sequence, out var seq) || slots[seq].Kind != TweenKind.Sequence)
        {
            return;
        }

        // Allocate turns a negative or non-finite length into 0.
        Allocate(TweenKind.Interval, seconds, null, out var handle);
        Link(seq, handle.Index, slots[seq].Duration);
    }

    /// <summary>
    /// Items are stepped in the order they were linked, not by offset. LastAppendOffset is set for
    /// every placement, so a Join after an Insert starts with the inserted item.
    /// </summary>
    private void Link(int seq, int child, float offset)
    {
        ref var q = ref slots[seq];
        ref var c = ref slots[child];
        c.Parent = seq;
        c.Offset = offset;
        c.NextSibling = -1;
        if (q.LastChild >= 0)
        {
            slots[q.LastChild].NextSibling = child;
        }
        else
        {
            q.FirstChild = child;
        }

        q.LastChild = child;
        q.LastAppendOffset = offset;
        RefreshParentDuration(child);
    }

    /// <summary>
    /// The list has no back links, so the walk carries the previous item along. Duration and
    /// LastAppendOffset stay, and a later Join still uses the removed item's start.
    /// </summary>
    private void Unlink(int seq, int child)
    {
        ref var q = ref slots[seq];
        var prev = -1;
        for (var c = q.FirstChild; c >= 0; c = slots[c].NextSibling)
        {
            if (c == child)
            {
                var next = slots[c].NextSibling;
                if (prev >= 0)
                {
                    slots[prev].NextSibling = next;
                }
                else
                {
                    q.FirstChild = next;
                }

                if (q.LastChild == child)
                {
                    q.LastChild = prev;
                }

                slots[child].Parent = -1;
                slots[child].NextSibling = -1;
                return;
            }

            prev = c;
        }
    }

    /// <summary>
    /// Climbs through all enclosing sequences, since a longer inner one may lengthen the outer. An
    /// inner sequence at offset 1 with delay 0.5 that grows to 0.6 needs 2.1 from its parent.
    /// Lengths only rise here.
    /// </summary>
    private void RefreshParentDuration(int child)
    {
        for (var p = slots[child].Parent; p >= 0; child = p, p = slots[p].Parent)
        {
            ref var c = ref slots[child];
            var end = c.Offset + c.Delay + c.Duration;
            if (end > slots[p].Duration)
            {
                slots[p].Duration = end;
            }
        }
    }

    private bool IsAncestor(int candidate, int of)
    {
        for (var p = slots[of].Parent; p >= 0; p = slots[p].Parent)
        {
            if (p == candidate)
            {
                return true;
            }
        }

        return false;
    }

    private void KillTree(int index)
    {
        ref var s = ref slots[index];
        if (s.State != SlotState.Active)
        {
            return;
        }

        // The new generation makes handles stale at once, while the sibling links stay readable
        // until Flush resets the slot.
        s.Generation++;
        s.State = SlotState.Dead;
        QueueRelease(index);
        for (var c = s.FirstChild; c >= 0; c = slots[c].NextSibling)
        {
            KillTree(c);
        }
    }

    /// <summary>
    /// Callers queue a slot only as it goes from Active to Dead, so it enters once and the array,
    /// as long as the slot array, cannot overflow.
    /// </summary>
    private void QueueRelease(int index) => pendingRelease[pendingReleaseCount++] = index;

    /// <summary>Drops finished entries from the running list, then returns dead slots to the pool.</summary>
    private void Flush()
    {
        // Compacts in place, keeping the order. Entries must go before their slots can be reused,
        // or a reused slot would be listed, and stepped, twice. Sequence items leave the list here
        // too, as their parent steps them.
        var w = 0;
        for (var r = 0; r < runningCount; r++)
        {
            var i = running[r];
            ref var s = ref slots[i];
            if (s.State == SlotState.Active && s.Parent < 0)
            {
                running[w++] = i;
            }
        }

        runningCount = w;
        for (var k = 0; k < pendingReleaseCount; k++)
        {
            var i = pendingRelease[k];
            slots[i].Reset();
            slots[i].State = SlotState.Free;
            free[freeCount++] = i;
        }

        pendingReleaseCount = 0;
    }
}
