using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;
using Jitter2.LinearMath;

namespace TapeToss.Engine.Physics;

/// <summary>
/// One trigger volume as the tracker sees it: a convex shape at a world pose, and the colliders inside it now.
/// Trigger volumes are not bodies in the Jitter2 world, so nothing ever collides with them.
/// </summary>
internal sealed class TriggerVolume(object owner)
{
    /// <summary>The trigger's collider (any object in tests).</summary>
    public object Owner { get; } = owner;

    /// <summary>Convex shape in the trigger's own frame; null while it has no shape.</summary>
    public RigidBodyShape? Shape;

    /// <summary>World pose of the trigger's frame.</summary>
    public JVector Position;

    /// <summary>World pose of the trigger's frame.</summary>
    public JQuaternion Orientation = JQuaternion.Identity;

    /// <summary>True when no rigid body carries the trigger: it then ignores static colliders, as two static things never meet.</summary>
    public bool IsStatic = true;

    /// <summary>The Jitter2 body of the rigid body that carries the trigger: its own colliders are not reported.</summary>
    public JBody? CarrierBody;

    /// <summary>Colliders overlapping the volume at the last update, in the order they entered.</summary>
    internal List<object> Inside = [];

    /// <summary>Scratch for the next update.</summary>
    internal List<object> Next = [];

    /// <summary>Index in the tracker's list, -1 when not tracked.</summary>
    internal int Slot = -1;
}

/// <summary>An enter or exit of a collider into or out of a trigger volume.</summary>
internal readonly record struct TriggerEvent(TriggerVolume Trigger, object Other, bool Entered);

/// <summary>
/// Finds what overlaps each trigger volume with queries that do not care whether bodies sleep: every step each
/// trigger asks the broad-phase tree for shapes near its bounds and tests each candidate exactly (MPR overlap).
/// Comparing with the previous step's set gives the enters and exits. A collider removed from the world while
/// inside a trigger leaves it at once (<see cref="ColliderRemoved"/>).
/// </summary>
internal sealed class TriggerTracker
{
    private readonly List<TriggerVolume> triggers = [];
    private List<TriggerEvent> events = [];
    private readonly List<IDynamicTreeProxy> candidates = [];

    /// <summary>Number of trigger volumes tracked.</summary>
    public int Count => triggers.Count;

    /// <summary>Events gathered since the last <see cref="ClearEvents"/>, in order.</summary>
    public IReadOnlyList<TriggerEvent> Events => events;

    /// <summary>Starts tracking a trigger; it is empty until the next update.</summary>
    public void Add(TriggerVolume trigger)
    {
        if (trigger.Slot >= 0)
        {
            return;
        }

        trigger.Slot = triggers.Count;
        trigger.Inside.Clear();
        triggers.Add(trigger);
    }

    /// <summary>Stops tracking a trigger. What was inside is forgotten without exits: the trigger itself went away.</summary>
    public void Remove(TriggerVolume trigger)
    {
        int slot = trigger.Slot;
        if (slot < 0 || slot >= triggers.Count || triggers[slot] != trigger)
        {
            return;
        }

        int last = triggers.Count - 1;
        triggers[slot] = triggers[last];
        triggers[slot].Slot = slot;
        triggers.RemoveAt(last);
        trigger.Slot = -1;
        trigger.Inside.Clear();

        // Exits already queued for it are dropped too.
        for (int i = events.Count - 1; i >= 0; i--)
        {
            if (events[i].Trigger == trigger)
            {
                events.RemoveAt(i);
            }
        }
    }

    /// <summary>A collider left the world (disabled, deactivated or destroyed): every trigger it was in reports an exit.</summary>
    public void ColliderRemoved(object collider)
    {
        for (int t = 0; t < triggers.Count; t++)
        {
            var trig = triggers[t];
            int i = trig.Inside.IndexOf(collider);
            if (i >= 0)
            {
                trig.Inside.RemoveAt(i);
                events.Add(new TriggerEvent(trig, collider, false));
            }
        }
    }

    /// <summary>Tests every trigger against the tree and queues the enters and exits since the last update.</summary>
    public void Update(DynamicTree tree)
    {
        for (int t = 0; t < triggers.Count; t++)
        {
            var trig = triggers[t];
            var next = trig.Next;
            next.Clear();
            if (trig.Shape is not null)
            {
                Gather(tree, trig, next);
            }

            var inside = trig.Inside;
            for (int i = 0; i < next.Count; i++)
            {
                if (!inside.Contains(next[i]))
                {
                    events.Add(new TriggerEvent(trig, next[i], true));
                }
            }

            for (int i = 0; i < inside.Count; i++)
            {
                if (!next.Contains(inside[i]))
                {
                    events.Add(new TriggerEvent(trig, inside[i], false));
                }
            }

            trig.Inside = next;
            trig.Next = inside;
        }
    }

    /// <summary>Hands out the queued events and starts a new queue in <paramref name="spare"/> (emptied).</summary>
    public List<TriggerEvent> TakeEvents(List<TriggerEvent> spare)
    {
        var taken = events;
        spare.Clear();
        events = spare;
        return taken;
    }

    /// <summary>Forgets the queued events once they have been delivered.</summary>
    public void ClearEvents() => events.Clear();

    private void Gather(DynamicTree tree, TriggerVolume trig, List<object> found)
    {
        var shape = trig.Shape!;
        shape.CalculateBoundingBox(trig.Orientation, trig.Position, out var box);
        candidates.Clear();
        tree.Query(candidates, box);
        for (int i = 0; i < candidates.Count; i++)
        {
            if (candidates[i] is not RigidBodyShape other || other.RigidBody is not { } body)
            {
                continue;
            }

            object? owner = ColliderShape.OwnerOf(other);
            if (owner is null || owner == trig.Owner || body == trig.CarrierBody)
            {
                continue;
            }

            if (trig.IsStatic && body.MotionType == MotionType.Static)
            {
                continue;
            }

            if (found.Contains(owner))
            {
                continue; // another triangle or part of a collider already inside
            }

            var bodyOri = body.Orientation;
            var bodyPos = body.Position;
            if (NarrowPhase.Overlap(shape, other, trig.Orientation, bodyOri, trig.Position, bodyPos))
            {
                found.Add(owner);
            }
        }
    }
}
