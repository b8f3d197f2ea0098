using System.Numerics;
using TapeToss.Engine.Core;

namespace TapeToss.Engine.Cloth;

/// <summary>
/// The one list of physics colliders that every cloth solver of a runtime collides its particles with.
/// </summary>
/// <remarks>
/// <para>Contract with the physics side (engine/Physics):</para>
/// <list type="bullet">
/// <item>One registry per runtime, reached through <see cref="Current"/>. All cloth solvers of that runtime share it.</item>
/// <item>A collider component calls <see cref="Add"/> when it becomes enabled in an active object (and is not a trigger), and
/// <see cref="Remove"/> when it is disabled, deactivated or destroyed. Trigger colliders and disabled colliders are never in the
/// registry: cloth neither collides with them nor reports them. A pin to a removed collider is dropped by every solver before its
/// next step (the particle is free again: phase 1).</item>
/// <item>Every fixed step, after the rigid-body step and before the cloth step, the physics side writes the collider's current
/// world pose, size and motion into <see cref="GetShape"/> (a <c>ref</c> to the registry's own storage; write in place).</item>
/// <item>Sizes in <see cref="ClothColliderShape"/> are world sizes: the object's scale is already applied.</item>
/// <item>For <see cref="ClothColliderKind.Mesh"/> the solver calls <see cref="IClothCollider.ClosestPoint"/> for the exact surface
/// and uses <see cref="ClothColliderShape.LocalCenter"/> and <see cref="ClothColliderShape.HalfExtents"/> (the mesh's local bounds)
/// only to gather candidates.</item>
/// <item>Cloth pushes dynamic bodies back through <see cref="IClothCollider.ApplyImpulse"/>, called once per contact or pin at the
/// end of a cloth step (never from a substep), then hands the rest of the step's angular impulse through
/// <see cref="IClothCollider.ApplyAngularImpulse"/> and moves them by the step's displacement through
/// <see cref="IClothCollider.MoveBody"/>; a contact's <c>ColliderIndex</c> is the handle's <see cref="ColliderHandle.Index"/>,
/// so <c>Colliders[contact.ColliderIndex]</c> names the collider.</item>
/// </list>
/// Handles carry a generation: a slot freed by <see cref="Remove"/> is reused by a later <see cref="Add"/>, and an old handle to it
/// then reads as not alive.
/// </remarks>
public sealed partial class ColliderRegistry
{
    private IClothCollider?[] colliders = new IClothCollider?[16];
    private ClothColliderShape[] shapes = new ClothColliderShape[16];
    private int[] generations = new int[16];
    private int[] freeSlots = new int[16];
    private int freeCount;
    private int count;
    private readonly SlotList slotList;

    /// <summary>Creates an empty registry. Runtimes own one each; tests may make their own.</summary>
    public ColliderRegistry() => slotList = new SlotList(this);

    /// <summary>Colliders by slot index (the collider index of a cloth contact); null for a free slot.</summary>
    public IReadOnlyList<IClothCollider?> Colliders => slotList;

    /// <summary>Number of slots ever used (live or free); slot indices are below this.</summary>
    public int SlotCount => count;

    /// <summary>Bumps whenever a collider is removed, so solvers know to drop pins and candidates that name it.</summary>
    public int RemovalVersion { get; private set; }

    /// <summary>Adds a collider and returns its handle. Its shape starts zeroed and disabled until the physics side writes it.</summary>
    public ColliderHandle Add(IClothCollider collider)
    {
        ArgumentNullException.ThrowIfNull(collider);
        int slot;
        if (freeCount > 0)
        {
            slot = freeSlots[--freeCount];
        }
        else
        {
            if (count == colliders.Length)
            {
                Grow();
            }

            slot = count++;
        }

        colliders[slot] = collider;
        shapes[slot] = default;
        generations[slot]++;
        return new ColliderHandle(slot, generations[slot]);
    }

    /// <summary>Removes a collider. Unknown or stale handles are ignored.</summary>
    public void Remove(ColliderHandle handle)
    {
        if (!IsAlive(handle))
        {
            return;
        }

        colliders[handle.Index] = null;
        shapes[handle.Index] = default;
        generations[handle.Index]++;
        if (freeCount == freeSlots.Length)
        {
            Array.Resize(ref freeSlots, freeSlots.Length * 2);
        }

        freeSlots[freeCount++] = handle.Index;
        RemovalVersion++;
    }

    /// <summary>True while the handle's collider is in the registry.</summary>
    public bool IsAlive(ColliderHandle handle) =>
        handle.Index >= 0 && handle.Index < count && generations[handle.Index] == handle.Generation && colliders[handle.Index] != null;

    /// <summary>The live handle of a slot, or <see cref="ColliderHandle.None"/> for a free slot.</summary>
    public ColliderHandle HandleAt(int index) =>
        index >= 0 && index < count && colliders[index] != null ? new ColliderHandle(index, generations[index]) : ColliderHandle.None;

    /// <summary>The live handle of the collider whose <see cref="IClothCollider.Owner"/> is <paramref name="owner"/> (a scan of
    /// the slots), or <see cref="ColliderHandle.None"/>.</summary>
    public ColliderHandle FindHandle(Component owner)
    {
        for (int i = 0; i < count; i++)
        {
            if (colliders[i] is { } c && ReferenceEquals(c.Owner, owner))
            {
                return new ColliderHandle(i, generations[i]);
            }
        }

        return ColliderHandle.None;
    }

    /// <summary>The shape storage of a live collider, written in place by the physics side every fixed step.</summary>
    public ref ClothColliderShape GetShape(ColliderHandle handle)
    {
        if (!IsAlive(handle))
        {
            throw new ArgumentException("The collider handle is not alive.", nameof(handle));
        }

        return ref shapes[handle.Index];
    }

    internal ref ClothColliderShape ShapeAt(int index) => ref shapes[index];

    internal IClothCollider? ColliderAt(int index) => colliders[index];

    internal int GenerationAt(int index) => generations[index];

    private void Grow()
    {
        int n = colliders.Length * 2;
        Array.Resize(ref colliders, n);
        Array.Resize(ref shapes, n);
        Array.Resize(ref generations, n);
    }

    private sealed class SlotList(ColliderRegistry owner) : IReadOnlyList<IClothCollider?>
    {
        public IClothCollider? this[int index] => (uint)index < (uint)owner.count ? owner.colliders[index] : null;

        public int Count => owner.count;

        public IEnumerator<IClothCollider?> GetEnumerator()
        {
            for (int i = 0; i < owner.count; i++)
            {
                yield return owner.colliders[i];
            }
        }

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }
}

/// <summary>Names one collider of a <see cref="ColliderRegistry"/>: its slot and the generation of that slot.</summary>
public readonly record struct ColliderHandle(int Index, int Generation)
{
    /// <summary>No collider.</summary>
    public static readonly ColliderHandle None = new(-1, 0);

    /// <summary>True unless this is <see cref="None"/>.</summary>
    public bool IsValid => Index >= 0;
}

/// <summary>Shape kinds the cloth solver collides with.</summary>
public enum ClothColliderKind
{
    /// <summary>A sphere of <see cref="ClothColliderShape.Radius"/>.</summary>
    Sphere,

    /// <summary>A box of <see cref="ClothColliderShape.HalfExtents"/>.</summary>
    Box,

    /// <summary>A capsule: <see cref="ClothColliderShape.Radius"/>, cylinder half length <see cref="ClothColliderShape.HalfHeight"/>, axis local Y.</summary>
    Capsule,

    /// <summary>A triangle mesh, queried through <see cref="IClothCollider.ClosestPoint"/>.</summary>
    Mesh,
}

/// <summary>
/// What the cloth solver needs to know of one collider, written by the physics side every fixed step. World space, world sizes.
/// </summary>
public struct ClothColliderShape
{
    /// <summary>Shape kind.</summary>
    public ClothColliderKind Kind;

    /// <summary>World position of the shape's centre (sphere, box, capsule) or of the body's origin (mesh).</summary>
    public Vector3 Position;

    /// <summary>World rotation of the shape.</summary>
    public Quaternion Rotation;

    /// <summary>Box: half extents. Mesh: half extents of the mesh's local bounds (for gathering only).</summary>
    public Vector3 HalfExtents;

    /// <summary>Mesh: centre of the mesh's local bounds, in the body's local space. Zero for the other kinds.</summary>
    public Vector3 LocalCenter;

    /// <summary>Sphere and capsule radius.</summary>
    public float Radius;

    /// <summary>Capsule: half the length of the cylinder part (the axis is local Y).</summary>
    public float HalfHeight;

    /// <summary>Linear velocity of the body's centre of mass, units per second (zero for static colliders). The velocity of a
    /// surface point p is Velocity + AngularVelocity × (p − CenterOfMass).</summary>
    public Vector3 Velocity;

    /// <summary>Angular velocity of the body, radians per second, world axes.</summary>
    public Vector3 AngularVelocity;

    /// <summary>World position of the body's centre of mass (Jitter2's body position); equals <see cref="Position"/> for a collider
    /// centred on its body. Left zero on a static or kinematic collider, <see cref="Position"/> is used.</summary>
    public Vector3 CenterOfMass;

    /// <summary>
    /// Local-to-world matrix of the collider's scene object, scale included (System.Numerics row-vector convention). Pin offsets
    /// are points in this space. Left zero, the shape's <see cref="Position"/> and <see cref="Rotation"/> stand in for it.
    /// </summary>
    public Matrix4x4 ObjectToWorld;

    /// <summary>Friction coefficient against cloth.</summary>
    public float Friction;

    /// <summary>Inverse mass of a dynamic body; 0 for static and kinematic colliders.</summary>
    public float InverseMass;

    /// <summary>World-space inverse inertia of a dynamic body (System.Numerics row-vector convention; only the 3×3 part is used).</summary>
    public Matrix4x4 InverseInertiaWorld;

    /// <summary>True for dynamic bodies: contacts and pins push them back through <see cref="IClothCollider.ApplyImpulse"/>.</summary>
    public bool IsDynamic;

    /// <summary>
    /// A dynamic body held to the world by a joint: cloth then moves it only as the joint lets it (<see cref="JointAnchor"/>,
    /// <see cref="JointAxis"/>, <see cref="JointInverseMass"/>). <see cref="ClothBodyJoint.None"/> for a free body.
    /// </summary>
    public ClothBodyJoint Joint;

    /// <summary>A hinge's point on its axis, world space (fixed in the world).</summary>
    public Vector3 JointAnchor;

    /// <summary>The hinge's turning axis or the slider's direction, world space, unit length.</summary>
    public Vector3 JointAxis;

    /// <summary>A hinge: 1 ÷ the body's moment of inertia about the hinge line. A slider: 1 ÷ its mass.</summary>
    public float JointInverseMass;

    /// <summary>False until the physics side wrote the shape; a disabled shape takes no contacts and keeps no pins.</summary>
    public bool Enabled;
}

/// <summary>A collider as the cloth solver sees it; the physics side's collider component implements it.</summary>
public interface IClothCollider
{
    /// <summary>The collider component (null in pure solver tests).</summary>
    Component? Owner { get; }

    /// <summary>
    /// Mesh colliders: the closest point of the surface to a world point, with the outward normal there. For a point inside a closed
    /// mesh the normal still points out, so dot(p − point, normal) is negative. False when there is no surface near enough to matter.
    /// Other kinds are never asked.
    /// </summary>
    bool ClosestPoint(Vector3 p, out Vector3 point, out Vector3 normal);

    /// <summary>Applies an impulse (mass × units per second) at a world point to the collider's dynamic body.</summary>
    void ApplyImpulse(Vector3 impulse, Vector3 worldPoint);

    /// <summary>
    /// Applies an angular impulse (world, about the centre of mass) to the collider's dynamic body: its angular velocity changes by
    /// the body's world inverse inertia times it. Called at most once per collider at the end of a cloth step, after
    /// <see cref="ApplyImpulse"/> and before <see cref="MoveBody"/>, with the part of cloth's angular impulse that the contact points
    /// do not give, so the body ends the step turning exactly as cloth saw it turn. Colliders without a dynamic body ignore it.
    /// </summary>
    void ApplyAngularImpulse(Vector3 angularImpulse)
    {
    }

    /// <summary>
    /// Changes the velocities of the collider's dynamic body held by a joint (<see cref="ClothColliderShape.Joint"/>) by what cloth
    /// gave its copy within the step (world; the linear change is the centre of mass's). Such a body gets this once, before
    /// <see cref="MoveBody"/>, instead of impulses: a joint lets only part of an impulse move its body, and a free body handed the
    /// whole of it would leave the joint with a burst to throw back. Colliders without a dynamic body ignore it.
    /// </summary>
    void AddBodyVelocity(Vector3 linear, Vector3 angular)
    {
    }

    /// <summary>
    /// Moves the collider's dynamic body by what cloth pushed it within the step: its centre of mass by
    /// <paramref name="displacement"/> (world) and its orientation by <paramref name="turn"/> (a world rotation about the centre of
    /// mass, applied before the current orientation). Called once per collider at the end of a cloth step that pushed it, after
    /// <see cref="ApplyImpulse"/>; the impulses change the body's velocity, this its pose, so the body stands where cloth saw it go
    /// and the overlap it left is not paid for again in the next step.
    /// </summary>
    void MoveBody(Vector3 displacement, Quaternion turn)
    {
    }
}
