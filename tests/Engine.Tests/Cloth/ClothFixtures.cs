/*
 * Supplies the colliders, blueprints and measurements that the cloth tests share. A collider
 * registers itself on construction and fills in the shape kept by the registry, which is what the
 * solver is given to collide with. TestCollider also keeps its own body state in fields: a test
 * changes those, then calls WriteShape, or Advance, which ends with it, to bring the shape up to
 * date before the solver steps. PlaneMeshCollider instead answers closest-point queries from a
 * fixed plane. The static helpers build strips and measure the result from the solver's arrays.
 */
using System.Numerics;
using TapeToss.Engine.Cloth;
using TapeToss.Engine.Core;

namespace TapeToss.Engine.Tests.Cloth;

/// <summary>A collider for solver tests: a static/kinematic shape, or a small rigid body integrated by the test.</summary>
internal sealed class TestCollider : IClothCollider
{
    private readonly ColliderRegistry registry;

    public TestCollider(ColliderRegistry registry, ClothColliderKind kind, Vector3 position, Vector3 halfExtents, float radius = 0f,
                        float halfHeight = 0f, float friction = 0.5f)
    {
        this.registry = registry;
        // Registration comes first because the handle it returns is needed to reach the shape
        // filled in below.
        Handle = registry.Add(this);
        ref var s = ref registry.GetShape(Handle);
        s.Kind = kind;
        s.Position = position;
        s.Rotation = Quaternion.Identity;
        s.HalfExtents = halfExtents;
        s.Radius = radius;
        s.HalfHeight = halfHeight;
        s.Friction = friction;
        s.Enabled = true;
        Position = position;
    }

    public ColliderHandle Handle { get; }

    public Component? Owner => null;

    /// <summary>
    /// Body state owned by the test. Setting Position, Rotation, either velocity, Mass or
    /// LockRotation leaves the registry's shape as it was until WriteShape runs.
    /// </summary>
    public Vector3 Position;
    public Quaternion Rotation = Quaternion.Identity;
    public Vector3 Velocity;
    public Vector3 AngularVelocity;
    /// <summary>
    /// Zero means static or kinematic: gravity, impulses and MoveBody then leave the body's motion
    /// alone, though Advance still moves it by its velocities.
    /// </summary>
    public float Mass;
    public bool LockRotation;
    /// <summary>
    /// Summed for bodies without mass too, so a test can measure the push on a static collider.
    /// </summary>
    public Vector3 TotalImpulse;
    public int ImpulseCalls;

    /// <summary>
    /// Returns a reference into the registry, so assigning through it changes the registered shape
    /// itself and not a copy.
    /// </summary>
    public ref ClothColliderShape Shape => ref registry.GetShape(Handle);

    public static TestCollider Box(ColliderRegistry r, Vector3 position, Vector3 halfExtents, float friction = 0.5f) =>
        new(r, ClothColliderKind.Box, position, halfExtents, friction: friction);

    /// <summary>Makes this a dynamic box body of the given mass (solid box inertia).</summary>
    public TestCollider MakeDynamic(float mass)
    {
        // Sets only the field; the shape becomes dynamic at the next WriteShape or Advance.
        Mass = mass;
        return this;
    }

    /// <summary>
    /// Inverse inertia of a solid box, turned into world axes. About x the inertia is m/12 × (y² +
    /// z²) with full edge lengths, hence the doubled half extents. A unit cube of mass 12 gives k =
    /// 1 and 1 / (1 + 1) = 0.5 on each axis. Callers must check that Mass is above zero, as it is
    /// divided by here.
    /// </summary>
    private Matrix4x4 InverseInertiaWorld()
    {
        Vector3 e = Shape.HalfExtents * 2f;
        float k = Mass / 12f;
        var local = new Matrix4x4(1f / (k * ((e.Y * e.Y) + (e.Z * e.Z))), 0, 0, 0, 0, 1f / (k * ((e.X * e.X) + (e.Z * e.Z))), 0, 0,
                                  0, 0, 1f / (k * ((e.X * e.X) + (e.Y * e.Y))), 0, 0, 0, 0, 1);
        var r = Matrix4x4.CreateFromQuaternion(Rotation);
        // With row vectors the product reads left to right: world to local, scale by the local
        // inverse inertia, back to world.
        return Matrix4x4.Transpose(r) * local * r;
    }

    /// <summary>Moves the body over one step (kinematic by its velocities, dynamic with gravity too) and writes the shape.</summary>
    public void Advance(float dt, Vector3 gravity, float floorY = float.NegativeInfinity)
    {
        if (Mass > 0f)
        {
            // Velocity is updated before position, so the move below already includes this step's
            // gravity.
            Velocity += gravity * dt;
        }

        Position += Velocity * dt;
        // The default floor of negative infinity never passes this test. On contact the box is
        // lifted to rest on the floor, downward speed is removed, upward speed is kept, and
        // sideways speed loses a tenth per call as simple friction.
        if (Mass > 0f && Position.Y - Shape.HalfExtents.Y < floorY)
        {
            Position.Y = floorY + Shape.HalfExtents.Y;
            Velocity.Y = Math.Max(0f, Velocity.Y);
            Velocity.X *= 0.9f;
            Velocity.Z *= 0.9f;
        }

        float w = AngularVelocity.Length();
        // Without spin there is no axis, and dividing by w would give NaN.
        if (w > 0f)
        {
            // The turn stands on the left so that it acts about world axes, after the present
            // rotation; normalising stops rounding errors from building up over many steps.
            Rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(AngularVelocity / w, w * dt) * Rotation);
        }

        WriteShape();
    }

    public void WriteShape()
    {
        ref var s = ref Shape;
        s.Position = Position;
        s.Rotation = Rotation;
        s.CenterOfMass = Position;
        s.Velocity = Velocity;
        s.AngularVelocity = AngularVelocity;
        s.IsDynamic = Mass > 0f;
        // Zero inverse mass and inertia tell the solver that nothing can move the body; a mass of
        // 4 gives 0.25. A locked rotation zeroes the inertia alone, so the body can still be
        // pushed along.
        s.InverseMass = Mass > 0f ? 1f / Mass : 0f;
        s.InverseInertiaWorld = Mass > 0f && !LockRotation ? InverseInertiaWorld() : default;
    }

    public bool ClosestPoint(Vector3 p, out Vector3 point, out Vector3 normal)
    {
        // Returns false, with the query point and world up as filler, because these colliders are
        // described by their shape data alone.
        point = p;
        normal = MathUtil.WorldUp;
        return false;
    }

    public void MoveBody(Vector3 displacement, Quaternion turn)
    {
        if (Mass > 0f)
        {
            Position += displacement;
            Rotation = LockRotation ? Rotation : Quaternion.Normalize(turn * Rotation);
            // A direct move is written out at once, so whatever reads the shape next sees the new
            // pose.
            WriteShape();
        }
    }

    public void ApplyAngularImpulse(Vector3 angularImpulse)
    {
        if (Mass > 0f && !LockRotation)
        {
            AngularVelocity += Vector3.TransformNormal(angularImpulse, InverseInertiaWorld());
        }
    }

    public void ApplyImpulse(Vector3 impulse, Vector3 worldPoint)
    {
        // Recorded before the mass check, so impulses on static bodies are counted as well.
        TotalImpulse += impulse;
        ImpulseCalls++;
        if (Mass > 0f)
        {
            Velocity += impulse / Mass;
            // The spin gained is the lever arm crossed with the impulse, times the inverse
            // inertia; an impulse through the centre adds none.
            AngularVelocity += LockRotation ? Vector3.Zero : Vector3.TransformNormal(Vector3.Cross(worldPoint - Position, impulse), InverseInertiaWorld());
        }
    }
}

internal static class ClothFixtures
{
    public const float Dt = 0.02f;

    /// <summary>
    /// A strip of w by h squares with edge q has (w + 1) × (h + 1) particles: the defaults give 4 ×
    /// 41 = 164 on a strip 0.3 by 4.
    /// </summary>
    public static ClothBlueprint Strip(int w = 3, int h = 40, float q = 0.1f)
    {
        var (v, t) = ClothGrid.Create(w, h, q);
        var bp = new ClothBlueprint();
        bp.Generate(v, t);
        return bp;
    }

    /// <summary>Lays the strip mesh flat (local +Y → world +Z, local +Z → world +Y) at a position.</summary>
    public static Matrix4x4 Flat(Vector3 at) => Matrix4x4.CreateRotationX(MathF.PI / 2f) * Matrix4x4.CreateTranslation(at);

    /// <summary>Total stretch (sum of stretch edge lengths over their rest sum, minus 1) and the worst single edge.</summary>
    public static (float Total, float Worst) Stretch(ClothSolverCore solver, SolverCloth cloth)
    {
        var bp = cloth.Blueprint;
        double cur = 0, rest = 0;
        float worst = 0f;
        var x = solver.Positions;
        var ends = bp.ConstraintParticles;
        var idx = cloth.SolverIndices;
        for (int k = 0; k < bp.StretchCount; k++)
        {
            // Constraint ends are stored in pairs as the blueprint's own particle numbers, so idx
            // has to turn them into solver slots before positions are read.
            float l = Vector3.Distance(x[idx[ends[2 * k]]], x[idx[ends[(2 * k) + 1]]]);
            cur += l;
            rest += bp.RestLengths[k];
            // Starting from 0, the worst value ignores shortened edges. Two edges of rest length
            // 0.1 now at 0.10 and 0.12 give a total of 0.1 and a worst of 0.2.
            worst = Math.Max(worst, (l / bp.RestLengths[k]) - 1f);
        }

        return ((float)((cur / rest) - 1.0), worst);
    }

    public static Vector3 CenterOfMass(ClothSolverCore solver, SolverCloth cloth)
    {
        Vector3 s = Vector3.Zero;
        float m = 0f;
        foreach (int i in cloth.SolverIndices)
        {
            float w = solver.InverseMasses[i];
            // Mass is 1 / w, so particles with zero inverse mass have no finite mass and are left
            // out. At least one particle must have w above zero, or the division at the end is 0 /
            // 0.
            if (w > 0f)
            {
                s += solver.Positions[i] / w;
                m += 1f / w;
            }
        }

        return s / m;
    }
}

/// <summary>A "mesh" collider for tests: the half-space below a tilted plane through a point, answered through ClosestPoint.</summary>
internal sealed class PlaneMeshCollider : IClothCollider
{
    private readonly Vector3 point;
    private readonly Vector3 normal;

    public PlaneMeshCollider(ColliderRegistry registry, Vector3 point, Vector3 normal)
    {
        this.point = point;
        // Unit length is needed for the dot product in ClosestPoint to be a distance.
        this.normal = Vector3.Normalize(normal);
        Handle = registry.Add(this);
        ref var s = ref registry.GetShape(Handle);
        s.Kind = ClothColliderKind.Mesh;
        s.Position = point;
        s.Rotation = Quaternion.Identity;
        s.HalfExtents = new Vector3(5f, 1f, 5f);
        s.Friction = 0.5f;
        s.Enabled = true;
    }

    public ColliderHandle Handle { get; }

    public int Queries { get; private set; }

    public TapeToss.Engine.Core.Component? Owner => null;

    public bool ClosestPoint(Vector3 p, out Vector3 closest, out Vector3 n)
    {
        Queries++;
        // Steps back along the normal by the signed distance, so points on either side land on the
        // plane. With the plane through the origin facing up, (1, -2, 3) has distance -2 and gives
        // (1, 0, 3).
        closest = p - (normal * Vector3.Dot(p - point, normal));
        n = normal;
        return true;
    }

    /// <summary>
    /// Does nothing: the plane is fixed and keeps no record of what pushes on it.
    /// </summary>
    public void ApplyImpulse(Vector3 impulse, Vector3 worldPoint)
    {
    }
}
