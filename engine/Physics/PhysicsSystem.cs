using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using TapeToss.Engine.Core;
using TapeToss.Engine.Hosting;
using TapeToss.Engine.Logging;

namespace TapeToss.Engine.Physics;

/// <summary>
/// The rigid-body world of one runtime (one per loaded scene set: objects kept across loads stay in it). Every fixed
/// step, after the behaviours' fixed-step calls: bring colliders and bodies up to date with their transforms, drive
/// kinematic bodies by velocity, step Jitter2 once (0.02 s, single-threaded, <see cref="PhysicsWorld.Substeps"/>
/// substeps), write dynamic bodies' transforms, then find trigger overlaps. The trigger reports are delivered later in
/// the same fixed step by <see cref="TriggerReportSystem"/>, after the cloth step.
/// </summary>
public sealed partial class PhysicsSystem : IFrameSystem
{
    private readonly List<Collider> colliders = [];
    private readonly List<RigidBody> bodies = [];
    private readonly List<RigidBodyShape> scratchShapes = [];
    private readonly List<object> scratchOwners = [];
    private List<TriggerEvent> deliver = [];
    private bool attachDirty = true;
    private Runtime? runtime;
    private bool shutDown;

    internal PhysicsWorld World { get; } = new();

    int IFrameSystem.Order => FrameOrder.PhysicsStep;

    /// <summary>The physics of the current runtime.</summary>
    public static PhysicsSystem Current => Runtime.Current.GetSystem<PhysicsSystem>();

    /// <summary>Gravity, world units per second squared (default (0, −9.81, 0)).</summary>
    public Vector3 Gravity
    {
        get => World.World.Gravity;
        set => World.World.Gravity = value;
    }

    /// <summary>
    /// How far the frame is between the last fixed step and the next, 0..1: draw a dynamic body at
    /// <see cref="RigidBody.GetDrawnPose(float, out Vector3, out Quaternion)"/> with this to hide the 50 Hz steps.
    /// </summary>
    public float InterpolationAlpha =>
        runtime is null ? 1f : (float)Math.Clamp(runtime.TimeState.FixedAccumulator / Timing.Time.FixedDeltaTime, 0.0, 1.0);

    /// <summary>Colliders in the world (enabled, on active objects).</summary>
    public int ColliderCount => colliders.Count;

    /// <summary>Rigid bodies in the world.</summary>
    public int BodyCount => bodies.Count;

    internal static PhysicsSystem? For(Component c) => c.SceneObject.Runtime?.GetSystem<PhysicsSystem>();

    void IFrameSystem.Attach(Runtime r)
    {
        runtime = r;
        r.GetSystem<TriggerReportSystem>();
    }

    void IFrameSystem.FixedStep(float dt) => Step(dt);

    void IFrameSystem.Shutdown()
    {
        if (shutDown)
        {
            return;
        }

        UnregisterAllCloth();
        shutDown = true;
        World.Dispose();
    }

    /// <summary>One rigid-body step (the frame loop calls this; tests may too).</summary>
    internal void Step(float dt)
    {
        if (shutDown)
        {
            return;
        }

        Sync(dt, drive: true);
        GuardBodies();
        World.World.Step(dt, multiThread: false);
        GuardBodies();
        WriteBack();
        UpdateTriggerPoses();
        World.Triggers.Update(World.World.DynamicTree);
        WriteClothShapes();
    }

    /// <summary>Brings the Jitter2 side up to date with transforms before a query outside the step.</summary>
    internal void EnsureSynced()
    {
        if (!shutDown)
        {
            Sync(Timing.Time.FixedDeltaTime, drive: false);
        }
    }

    // ---- registration ----

    internal void AddBody(RigidBody rb)
    {
        if (shutDown)
        {
            return;
        }

        if (rb.Slot >= 0)
        {
            return;
        }

        rb.Slot = bodies.Count;
        bodies.Add(rb);
        var t = rb.Transform;
        var body = World.World.CreateRigidBody();
        body.Tag = rb;
        rb.NonFiniteWarned = false;
        if (IsFinite(t.Position) && IsFinite(t.Rotation))
        {
            body.Position = t.Position;
            body.Orientation = t.Rotation;
        }
        else
        {
            if (!HasWarned(rb))
            {
                WarnNonFinite(rb, $"its transform ({t.Position}, {t.Rotation}) is not finite; the body starts at the origin");
            }

        }

        body.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        rb.Body = body;
        SeedFinite(rb, body, rb.NonFiniteWarned);
        rb.CenterOfMass = Vector3.Zero;
        rb.MassDirty = rb.SettingsDirty = true;
        rb.WrittenVersion = t.Version;
        rb.ResetPoses(t.Position, t.Rotation);
        if (!rb.IsKinematic)
        {
            body.Velocity = rb.StoredVelocity;
            body.AngularVelocity = rb.StoredAngularVelocity;
        }

        attachDirty = true;
    }

    internal void RemoveBody(RigidBody rb)
    {
        if (shutDown)
        {
            return;
        }

        int slot = rb.Slot;
        if (slot < 0 || slot >= bodies.Count || bodies[slot] != rb)
        {
            return;
        }

        var body = rb.Body!;
        if (body.MotionType == MotionType.Dynamic)
        {
            rb.StoreVelocities(body.Velocity, body.AngularVelocity);
        }

        for (int i = rb.AttachedColliders.Count - 1; i >= 0; i--)
        {
            var c = rb.AttachedColliders[i];
            DropShapes(c);
            c.Carrier = null;
        }

        rb.AttachedColliders.Clear();
        World.World.Remove(body);
        rb.Body = null;
        rb.PosesValid = false;

        int last = bodies.Count - 1;
        bodies[slot] = bodies[last];
        bodies[slot].Slot = slot;
        bodies.RemoveAt(last);
        rb.Slot = -1;
        attachDirty = true;
    }

    internal void AddCollider(Collider c)
    {
        if (shutDown)
        {
            return;
        }

        if (c.Slot >= 0)
        {
            return;
        }

        c.Slot = colliders.Count;
        colliders.Add(c);
        c.ShapeDirty = c.MaterialDirty = true;
        c.HasBuilt = false;
        c.SeenVersion = -1;
        if (!c.IsTrigger)
        {
            RegisterCloth(c);
        }

        attachDirty = true;
    }

    internal void RemoveCollider(Collider c)
    {
        if (shutDown)
        {
            return;
        }

        int slot = c.Slot;
        if (slot < 0 || slot >= colliders.Count || colliders[slot] != c)
        {
            return;
        }

        bool wasTrigger = c.Trigger is not null;
        DropShapes(c);
        if (c.Carrier is { } rb)
        {
            rb.AttachedColliders.Remove(c);
            rb.MassDirty = true;
            c.Carrier = null;
        }

        if (!wasTrigger)
        {
            World.Triggers.ColliderRemoved(c);
        }

        UnregisterCloth(c);

        int last = colliders.Count - 1;
        colliders[slot] = colliders[last];
        colliders[slot].Slot = slot;
        colliders.RemoveAt(last);
        c.Slot = -1;
    }

    /// <summary>A collider turned into a trigger or back: it leaves as one kind and comes back as the other.</summary>
    internal void Reregister(Collider c)
    {
        if (c.Slot < 0)
        {
            return;
        }

        RemoveCollider(c);
        AddCollider(c);
    }

    // ---- queries ----

    /// <summary>The nearest solid collider along a ray (triggers are not hit).</summary>
    public bool RayCast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        EnsureSynced();
        if (!shutDown && World.RayCast(origin, direction, maxDistance, out var owner, out var p, out var n, out float d) && owner is Collider c)
        {
            hit = new RaycastHit(c, p, n, d);
            return true;
        }

        hit = default;
        return false;
    }

    /// <summary>Adds every solid collider overlapping the sphere to <paramref name="results"/> (each once).</summary>
    public void OverlapSphere(Vector3 center, float radius, List<Collider> results)
    {
        if (shutDown)
        {
            return;
        }

        EnsureSynced();
        scratchOwners.Clear();
        World.OverlapSphere(center, radius, scratchOwners);
        for (int i = 0; i < scratchOwners.Count; i++)
        {
            if (scratchOwners[i] is Collider c && !results.Contains(c))
            {
                results.Add(c);
            }
        }

        scratchOwners.Clear();
    }

    // ---- trigger reports ----

    /// <summary>Calls OnTriggerEnter/OnTriggerExit on the behaviours of each trigger's object.</summary>
    internal void DeliverTriggerEvents()
    {
        var events = World.Triggers.TakeEvents(deliver);
        deliver = events;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e.Trigger.Owner is not Collider trigger || e.Other is not Collider other || !trigger.Exists)
            {
                continue;
            }

            var comps = trigger.SceneObject.Components;
            for (int k = 0; k < comps.Count; k++)
            {
                if (comps[k] is not Behaviour b || !b.IsActiveAndEnabled)
                {
                    continue;
                }

                try
                {
                    if (e.Entered)
                    {
                        b.OnTriggerEnter(other);
                    }
                    else
                    {
                        b.OnTriggerExit(other);
                    }
                }
                catch (Exception ex) when (ex is not OutOfMemoryException)
                {
                    Log.Exception(ex, $"{b.GetType().Name}.{(e.Entered ? "OnTriggerEnter" : "OnTriggerExit")} on {trigger.SceneObject.Path}");
                }
            }
        }

        events.Clear();
    }
}

/// <summary>
/// Delivers the trigger enters and exits found by the rigid-body step, at the end of the fixed step (after cloth),
/// so handlers see the world of this step settled.
/// </summary>
public sealed class TriggerReportSystem : IFrameSystem
{
    private Runtime? runtime;

    int IFrameSystem.Order => FrameOrder.TriggerReports;

    void IFrameSystem.Attach(Runtime r) => runtime = r;

    void IFrameSystem.FixedStep(float dt) => runtime?.FindSystem<PhysicsSystem>()?.DeliverTriggerEvents();
}
