/*
 * Drives behaviours through create, enable, start, per-frame calls, disable and destroy.
 * Activation, component and enabled changes end in Enable or Disable, which keep three per-frame
 * call lists in step with each behaviour's IsEnabledNow flag and slot numbers. Enable also queues
 * a first start, which RunStarts later drains; the Run methods walk the call lists, and
 * ProcessDestroyQueue tears down what QueueDestroy collected. State flags are set before the
 * matching callback runs, so callbacks may re-enter this class, and an exception from a callback
 * is logged without stopping the others.
 */
using System.Collections.Concurrent;
using System.Reflection;
using TapeToss.Engine.Logging;

namespace TapeToss.Engine.Core;

/// <summary>
/// Runs the life-cycle calls of every live behaviour of one runtime. The rules are written down in docs/lifecycle.md.
/// </summary>
/// <remarks>Main thread only. The per-frame lists are arrays with holes that are compacted after each pass, so a
/// frame allocates nothing once the scene has loaded.</remarks>
internal sealed class ObjectSystem
{
    /// <summary>
    /// Static, so the reflection in OverridesOf is done per type and not per behaviour or per
    /// runtime.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, Overrides> OverrideCache = new();

    private readonly CallList updates = new();
    private readonly CallList fixeds = new();
    private readonly CallList lates = new();
    /// <summary>
    /// Two lists that RunStarts swaps: one collects new entries while the other is walked, and both
    /// keep their capacity for reuse.
    /// </summary>
    private List<Behaviour> startQueue = [];
    private List<Behaviour> startWork = [];
    /// <summary>
    /// Holds SceneObject and Component entries alike; ProcessDestroyQueue tells them apart by type.
    /// </summary>
    private readonly List<object> destroyQueue = [];
    private readonly List<object> destroyWork = [];
    private readonly Routines routines;

    public ObjectSystem(Routines routines) => this.routines = routines;

    [Flags]
    private enum Overrides
    {
        None = 0,
        Update = 1,
        Fixed = 2,
        Late = 4,
    }

    /// <summary>
    /// Counts entries still waiting; a batch that ProcessDestroyQueue has already moved to
    /// destroyWork is not included.
    /// </summary>
    public int PendingDestroyCount => destroyQueue.Count;

    /// <summary>
    /// Finds which per-frame methods a type overrides, so that Enable lists a behaviour only where
    /// there is something to call. A type overriding just OnUpdate yields Update and never takes a
    /// slot in the other two lists.
    /// </summary>
    private static Overrides OverridesOf(Type type) => OverrideCache.GetOrAdd(type, static t =>
    {
        var o = Overrides.None;
        if (Declared(t, nameof(Behaviour.OnUpdate)))
        {
            o |= Overrides.Update;
        }
        if (Declared(t, nameof(Behaviour.OnFixedUpdate)))
        {
            o |= Overrides.Fixed;
        }
        if (Declared(t, nameof(Behaviour.OnLateUpdate)))
        {
            o |= Overrides.Late;
        }
        return o;
    });

    /// <summary>
    /// The lookup returns the most derived parameterless method, so an override inherited from an
    /// intermediate base class counts too. Only the empty version in Behaviour itself gives false.
    /// </summary>
    private static bool Declared(Type t, string name)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m is not null && m.DeclaringType != typeof(Behaviour);
    }

    /// <summary>The object's active-in-hierarchy state changed: create/enable or disable its subtree.</summary>
    public void ActivationChanged(SceneObject obj, bool nowActive)
    {
        if (nowActive)
        {
            Activate(obj);
        }
        else
        {
            Deactivate(obj);
        }
    }

    /// <summary>
    /// Goes parent first: the object's own components wake before its children. OnCreate or
    /// OnEnable may deactivate the object, hence the Awake test on every turn. A child with
    /// ActiveSelf false is skipped together with its subtree.
    /// </summary>
    private void Activate(SceneObject obj)
    {
        if (!obj.Awake)
        {
            return;
        }
        var comps = obj.ComponentList;
        for (var i = 0; i < comps.Count && obj.Awake; i++)
        {
            Wake(comps[i]);
        }
        var children = obj.Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (child.ActiveSelf)
            {
                Activate(child);
            }
        }
    }

    /// <summary>
    /// Tests IsEnabledNow rather than Enabled, so OnDisable goes only to behaviours that were
    /// really enabled. Enabled itself is left alone, which lets a later activation restore the same
    /// behaviours.
    /// </summary>
    private void Deactivate(SceneObject obj)
    {
        var comps = obj.ComponentList;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Behaviour b && b.IsEnabledNow)
            {
                Disable(b);
            }
        }
        var children = obj.Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (child.ActiveSelf)
            {
                Deactivate(child);
            }
        }
    }

    /// <summary>A component was added to an awake object.</summary>
    public void ComponentAdded(Component c) => Wake(c);

    /// <summary>
    /// Can be called repeatedly on one component: Created limits OnCreate to a single call, and
    /// IsEnabledNow prevents a second OnEnable. OnCreate and OnEnable of one component run back to
    /// back, before the next component's OnCreate.
    /// </summary>
    private void Wake(Component c)
    {
        if (c.Destroyed)
        {
            return;
        }
        if (!c.Created)
        {
            c.Created = true;
            if (c is Behaviour created)
            {
                Call(created, static b => b.OnCreate(), "OnCreate");
            }
        }
        // Everything is tested again because OnCreate may have changed it. If OnCreate switches
        // Enabled off and on, EnabledChanged has already enabled the behaviour, and IsEnabledNow
        // stops a repeat here.
        if (c is Behaviour b && b.Enabled && !b.IsEnabledNow && !b.Destroyed && c.SceneObject.Awake)
        {
            Enable(b);
        }
    }

    public void EnabledChanged(Behaviour b)
    {
        // Nothing is lost by returning: the new Enabled value is stored on the behaviour, and Wake
        // reads it when the object activates.
        if (!b.SceneObject.Awake || !b.Created)
        {
            return;
        }
        if (b.Enabled && !b.IsEnabledNow)
        {
            Enable(b);
        }
        else if (!b.Enabled && b.IsEnabledNow)
        {
            Disable(b);
        }
    }

    /// <summary>
    /// The flag, list slots and start entry are in place before OnEnable, so a behaviour that
    /// disables itself there is removed properly by Disable.
    /// </summary>
    private void Enable(Behaviour b)
    {
        b.IsEnabledNow = true;
        var o = OverridesOf(b.GetType());
        if ((o & Overrides.Update) != 0)
        {
            updates.Add(b, SlotKind.Update);
        }
        if ((o & Overrides.Fixed) != 0)
        {
            fixeds.Add(b, SlotKind.Fixed);
        }
        if ((o & Overrides.Late) != 0)
        {
            lates.Add(b, SlotKind.Late);
        }
        // StartQueued keeps a behaviour that is switched off and on again before its start from
        // being queued twice.
        if (!b.Started && !b.StartQueued)
        {
            b.StartQueued = true;
            startQueue.Add(b);
        }
        Call(b, static x => x.OnEnable(), "OnEnable");
    }

    /// <summary>
    /// IsEnabledNow is cleared first, so setting Enabled to false inside OnDisable does not lead
    /// back here. Routines are stopped before OnDisable runs.
    /// </summary>
    private void Disable(Behaviour b)
    {
        b.IsEnabledNow = false;
        updates.Remove(b, SlotKind.Update);
        fixeds.Remove(b, SlotKind.Fixed);
        lates.Remove(b, SlotKind.Late);
        routines.StopAll(b);
        Call(b, static x => x.OnDisable(), "OnDisable");
    }

    public void QueueDestroy(object target) => destroyQueue.Add(target);

    /// <summary>Runs the first-frame calls of behaviours that have not started, including ones queued meanwhile.</summary>
    public void RunStarts()
    {
        // Behaviours enabled by an OnStart land in the other list after the swap, so the loop
        // repeats until no new ones appear.
        while (startQueue.Count > 0)
        {
            (startQueue, startWork) = (startWork, startQueue);
            for (var i = 0; i < startWork.Count; i++)
            {
                var b = startWork[i];
                b.StartQueued = false;
                // A behaviour disabled since it was queued is dropped without being marked
                // Started; because StartQueued is already false, its next Enable queues it again.
                if (b.Started || !b.IsEnabledNow || b.Destroyed || !b.SceneObject.Exists)
                {
                    continue;
                }
                b.Started = true;
                Call(b, static x => x.OnStart(), "OnStart");
            }
            startWork.Clear();
        }
    }

    public void RunUpdates() => Run(updates, SlotKind.Update);

    public void RunFixedUpdates() => Run(fixeds, SlotKind.Fixed);

    public void RunLateUpdates() => Run(lates, SlotKind.Late);

    private static void Run(CallList list, SlotKind kind)
    {
        // Count and array are captured up front, so behaviours enabled during the pass are
        // appended beyond the count and wait for the next pass.
        var count = list.Count;
        var items = list.Items;
        for (var i = 0; i < count; i++)
        {
            var b = items[i];
            // The flag is needed besides the null test: if Add grows the list during the pass,
            // Remove clears the slot in the new array while this loop still reads the old one.
            if (b is null || !b.IsEnabledNow)
            {
                continue;
            }
            try
            {
                switch (kind)
                {
                    case SlotKind.Update:
                        b.OnUpdate();
                        break;
                    case SlotKind.Fixed:
                        b.OnFixedUpdate();
                        break;
                    default:
                        b.OnLateUpdate();
                        break;
                }
            }
            catch (Exception ex)
            {
                Log.Exception(ex, $"{b}: {kind}");
            }
        }
        // Slots may move only now, when the walk is over; closing holes earlier would make the
        // loop skip behaviours.
        list.Compact(kind);
    }

    /// <summary>End of frame: destroyed objects and components go away, with their disable and destroy calls.</summary>
    public void ProcessDestroyQueue()
    {
        // Destroys queued by OnDisable or OnDestroy callbacks are handled in further rounds of the
        // same call.
        while (destroyQueue.Count > 0)
        {
            destroyWork.AddRange(destroyQueue);
            destroyQueue.Clear();
            for (var i = 0; i < destroyWork.Count; i++)
            {
                switch (destroyWork[i])
                {
                    case SceneObject obj:
                        DestroyNow(obj);
                        break;
                    case Component c:
                        DestroyComponentNow(c);
                        break;
                }
            }
            destroyWork.Clear();
        }
    }

    /// <summary>Takes an object and its subtree away now: disable calls, destroy calls, then detach.</summary>
    public void DestroyNow(SceneObject obj)
    {
        // An object may be queued after an ancestor's teardown has already covered it; TornDown
        // makes the second visit do nothing.
        if (obj.TornDown)
        {
            return;
        }
        Teardown(obj);
        // Only the top object is unlinked, and only after the callbacks, which can therefore still
        // reach the parent. Descendants stay linked to their own torn-down parents.
        obj.Transform.Parent?.ChildList.Remove(obj.Transform);
        obj.Scene?.RemoveRoot(obj);
    }

    /// <summary>
    /// Within one object, all disable calls come before the first OnDestroy. Children follow
    /// afterwards, so a parent's OnDestroy precedes its children's OnDisable.
    /// </summary>
    private void Teardown(SceneObject obj)
    {
        obj.TornDown = true;
        var comps = obj.ComponentList;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Behaviour b && b.IsEnabledNow)
            {
                Disable(b);
            }
        }
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.TornDown)
            {
                continue;
            }
            c.TornDown = true;
            c.Destroyed = true;
            // A component that never woke, for instance on an object that was never active, gets
            // no OnDestroy.
            if (c.Created && c is Behaviour b)
            {
                Call(b, static x => x.OnDestroy(), "OnDestroy");
            }
        }
        // ActiveSelf is not tested here, unlike in Deactivate, because inactive children must be
        // torn down too.
        var children = obj.Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            Teardown(children[i].SceneObject);
        }
    }

    private void DestroyComponentNow(Component c)
    {
        // Skips a component that already went away with its object when both were queued.
        if (!c.Attached || c.TornDown)
        {
            return;
        }
        c.TornDown = true;
        if (c is Behaviour b && b.IsEnabledNow)
        {
            Disable(b);
        }
        if (c.Created && c is Behaviour d)
        {
            Call(d, static x => x.OnDestroy(), "OnDestroy");
        }
        // Removal comes last so that OnDisable and OnDestroy still find the component on its
        // object.
        c.SceneObject.RemoveComponent(c);
    }

    /// <summary>
    /// The callers pass static lambdas, which capture nothing, so no closure is allocated per call.
    /// </summary>
    private static void Call(Behaviour b, Action<Behaviour> call, string what)
    {
        try
        {
            call(b);
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"{b}: {what}");
        }
    }

    internal enum SlotKind
    {
        Update,
        Fixed,
        Late,
    }

    /// <summary>An append-only array with holes; removal nulls the slot, compaction closes the holes.</summary>
    private sealed class CallList
    {
        public Behaviour?[] Items = new Behaviour?[64];
        /// <summary>
        /// Slots in use, holes included, so it can exceed the number of listed behaviours until
        /// Compact runs.
        /// </summary>
        public int Count;
        private bool holes;

        public void Add(Behaviour b, SlotKind kind)
        {
            if (Count == Items.Length)
            {
                Array.Resize(ref Items, Items.Length * 2);
            }
            SetSlot(b, kind, Count);
            Items[Count++] = b;
        }

        /// <summary>
        /// Uses the slot stored on the behaviour instead of searching. A behaviour not in this list
        /// has slot -1 and is ignored, which lets Disable call this on all three lists.
        /// </summary>
        public void Remove(Behaviour b, SlotKind kind)
        {
            var slot = GetSlot(b, kind);
            if (slot < 0 || slot >= Count || Items[slot] != b)
            {
                return;
            }
            Items[slot] = null;
            SetSlot(b, kind, -1);
            holes = true;
        }

        /// <summary>
        /// Moves survivors down in order and rewrites their slots: A, hole, C with Count 3 becomes
        /// A, C with Count 2, and C's slot goes from 2 to 1.
        /// </summary>
        public void Compact(SlotKind kind)
        {
            if (!holes)
            {
                return;
            }
            var w = 0;
            for (var r = 0; r < Count; r++)
            {
                var b = Items[r];
                if (b is null)
                {
                    continue;
                }
                Items[w] = b;
                SetSlot(b, kind, w);
                w++;
            }
            // Clears the leftover tail so the array does not keep removed or moved behaviours
            // referenced.
            Array.Clear(Items, w, Count - w);
            Count = w;
            holes = false;
        }

        private static int GetSlot(Behaviour b, SlotKind kind) => kind switch
        {
            SlotKind.Update => b.UpdateSlot,
            SlotKind.Fixed => b.FixedSlot,
            _ => b.LateSlot,
        };

        private static void SetSlot(Behaviour b, SlotKind kind, int slot)
        {
            switch (kind)
            {
                case SlotKind.Update:
                    b.UpdateSlot = slot;
                    break;
                case SlotKind.Fixed:
                    b.FixedSlot = slot;
                    break;
                default:
                    b.LateSlot = slot;
                    break;
            }
        }
    }
}
