using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using TapeToss.Engine.Content;
using TapeToss.Engine.Core;
using TapeToss.Engine.Rendering;
using JBody = Jitter2.Dynamics.RigidBody;

namespace TapeToss.Engine.Physics;

/// <summary>
/// A collision shape on an object. It belongs to the nearest enabled <see cref="RigidBody"/> on its object or an
/// ancestor; without one it is static. The shape follows the object's world scale (rules in engine/Physics/README.md).
/// A trigger collider takes part in no contact: the behaviours on its object hear
/// <see cref="Behaviour.OnTriggerEnter"/> and <see cref="Behaviour.OnTriggerExit"/> instead.
/// </summary>
public abstract partial class Collider : Behaviour
{
    [Field] private bool isTrigger;
    [Field] private float friction = 0.5f;
    [Field] private float bounciness;
    [Field] private Vector3 center;

    /// <summary>True: a trigger volume, not a solid.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger != value)
            {
                isTrigger = value;
                System?.Reregister(this);
            }
        }
    }

    /// <summary>Friction coefficient (0 = ice). A body with several colliders uses their mean.</summary>
    public float Friction
    {
        get => friction;
        set
        {
            friction = value;
            MaterialDirty = true;
        }
    }

    /// <summary>Bounciness in 0..1 (restitution). A body with several colliders uses their mean.</summary>
    public float Bounciness
    {
        get => bounciness;
        set
        {
            bounciness = value;
            MaterialDirty = true;
        }
    }

    /// <summary>Centre of the shape in the object's local space (scaled with the object).</summary>
    public Vector3 Center
    {
        get => center;
        set
        {
            center = value;
            ShapeDirty = true;
        }
    }

    /// <summary>The rigid body this collider belongs to, or null when it is static.</summary>
    public RigidBody? AttachedRigidBody => Carrier;

    /// <summary>The shape kind.</summary>
    public abstract ColliderKind Kind { get; }

    /// <summary>World axis-aligned bounds of the collider at its object's current pose.</summary>
    public Bounds Bounds
    {
        get
        {
            var g = CurrentGeometry();
            var t = Transform;
            g.LocalBounds(out var c, out var h);
            var rot = t.Rotation;
            var m = Matrix4x4.CreateFromQuaternion(rot);
            var e = new Vector3(
                MathF.Abs(m.M11) * h.X + MathF.Abs(m.M21) * h.Y + MathF.Abs(m.M31) * h.Z,
                MathF.Abs(m.M12) * h.X + MathF.Abs(m.M22) * h.Y + MathF.Abs(m.M32) * h.Z,
                MathF.Abs(m.M13) * h.X + MathF.Abs(m.M23) * h.Y + MathF.Abs(m.M33) * h.Z);
            return new Bounds(t.Position + Vector3.Transform(c, rot), e);
        }
    }

    /// <summary>
    /// The point of the collider's surface closest to <paramref name="point"/> (world space), with the outward
    /// normal there. For a point inside, the nearest surface point (the normal still points out). Returns the
    /// signed distance, negative inside; <see cref="float.PositiveInfinity"/> when the collider has no shape.
    /// </summary>
    public float ClosestPoint(Vector3 point, out Vector3 surfacePoint, out Vector3 normal)
    {
        if (Kind == ColliderKind.Mesh)
        {
            var sys = System;
            if (sys is null || Shapes.Count == 0)
            {
                surfacePoint = point;
                normal = new Vector3(0, 1, 0);
                return float.PositiveInfinity;
            }

            sys.EnsureSynced();
            if (!sys.World.ClosestPointMesh(this, point, out surfacePoint, out normal))
            {
                return float.PositiveInfinity;
            }

            float d = Vector3.Distance(point, surfacePoint);
            return Vector3.Dot(point - surfacePoint, normal) < 0 ? -d : d;
        }

        var t = Transform;
        return ShapeMath.ClosestPoint(CurrentGeometry(), t.Position, t.Rotation, point, out surfacePoint, out normal);
    }

    /// <summary>The point of <see cref="Bounds"/> closest to <paramref name="point"/> (the point itself inside).</summary>
    public Vector3 ClosestPointOnBounds(Vector3 point) => Bounds.ClosestPoint(point);

    /// <summary>Casts a ray against this collider only.</summary>
    public bool RayCast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var sys = System;
        if (sys is null || IsTrigger)
        {
            return false;
        }

        sys.EnsureSynced();
        float len = direction.Length();
        if (!(len > 0) || ShapeBody is null)
        {
            return false;
        }

        var dir = direction / len;
        bool found = false;
        float best = maxDistance;
        for (int i = 0; i < Shapes.Count; i++)
        {
            JVector o = origin;
            JVector d = dir;
            if (Shapes[i].RayCast(o, d, out var n, out float lambda) && lambda <= best)
            {
                best = lambda;
                hit = new RaycastHit(this, origin + dir * lambda, Vector3.Normalize(n), lambda);
                found = true;
            }
        }

        return found;
    }

    /// <summary>
    /// Reports a friction that is not a number of at least 0, a bounciness outside 0..1, a centre that is not finite, and sizes of
    /// the kind that are not numbers of at least 0.
    /// </summary>
    protected internal override void Validate(IValidationReport report)
    {
        if (!float.IsFinite(friction) || friction < 0)
        {
            report.Problem(nameof(friction), $"must be a number of at least 0, not {friction}");
        }

        if (!float.IsFinite(bounciness) || bounciness < 0 || bounciness > 1)
        {
            report.Problem(nameof(bounciness), $"must be between 0 and 1, not {bounciness}");
        }

        if (!float.IsFinite(center.X) || !float.IsFinite(center.Y) || !float.IsFinite(center.Z))
        {
            report.Problem(nameof(center), "must be finite");
        }

        ValidateSize(report);
    }

    /// <summary>Checks the kind's own sizes.</summary>
    private protected virtual void ValidateSize(IValidationReport report)
    {
    }

    /// <summary>Reports a size field that is negative or not a number.</summary>
    private protected static void CheckSize(IValidationReport report, string field, float value)
    {
        if (!float.IsFinite(value) || value < 0)
        {
            report.Problem(field, $"must be a number of at least 0, not {value}");
        }
    }

    /// <summary>Shape in the object's frame with the object's world scale applied.</summary>
    internal abstract ColliderGeometry ComputeGeometry(Vector3 lossyScale);

    internal ColliderGeometry CurrentGeometry()
    {
        var t = Transform;
        int v = t.Version;
        if (v != GeometryVersion || ShapeDirty || !HasGeometry)
        {
            Geometry = ComputeGeometry(t.LossyScale);
            GeometryVersion = v;
            HasGeometry = true;
        }

        return Geometry;
    }

    /// <summary>Marks the shape for a rebuild at the next fixed step (a derived class changed a size).</summary>
    protected void MarkShapeChanged() => ShapeDirty = true;

    // ---- run-time state kept by the physics system ----

    internal PhysicsSystem? System;
    internal int Slot = -1;
    internal RigidBody? Carrier;
    internal JBody? OwnBody;
    internal JBody? ShapeBody;
    internal readonly List<RigidBodyShape> Shapes = [];
    internal TriggerVolume? Trigger;
    internal ColliderGeometry Geometry;
    internal bool HasGeometry;
    internal int GeometryVersion = -1;
    internal int SeenVersion = -1;
    internal bool ShapeDirty = true;
    internal bool MaterialDirty = true;
    internal ColliderGeometry BuiltGeometry;
    internal bool HasBuilt;

    /// <summary>True once the warning about a non-finite transform was given for this collider.</summary>
    internal bool NonFiniteWarned;
    internal Vector3 BuiltRelPosition;
    internal Quaternion BuiltRelRotation = Quaternion.Identity;

    /// <summary>
    /// Joins the physics system of its runtime: its shape is built before the next step, and a solid collider enters the cloth
    /// registry.
    /// </summary>
    protected internal override void OnEnable() => (System = PhysicsSystem.For(this))?.AddCollider(this);

    /// <summary>
    /// Leaves the physics system: its shapes and its cloth registry entry go, and trigger volumes stop seeing it.
    /// </summary>
    protected internal override void OnDisable()
    {
        System?.RemoveCollider(this);
        System = null;
    }
}
