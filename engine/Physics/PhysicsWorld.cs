using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;
using Jitter2.LinearMath;

namespace TapeToss.Engine.Physics;

/// <summary>
/// Our one Jitter2 world of a runtime with its settings, the trigger tracker and the queries. Knows nothing of
/// scene objects: shapes carry their collider as an owner object.
/// </summary>
internal sealed class PhysicsWorld : IDisposable
{
    /// <summary>Substeps per fixed step. Two are enough for our stacks of a few boxes and keep kinematic carrying smooth.</summary>
    public const int Substeps = 2;

    private readonly List<IDynamicTreeProxy> candidates = [];
    private readonly DynamicTree.RayCastFilterPre ownRayFilter = static p => ColliderShape.OwnerOf(p) is not null;
    private readonly DynamicTree.FindNearestFilterPre nearestFilter;
    private object? nearestOwner;

    public PhysicsWorld()
    {
        World = new World
        {
            SubstepCount = Substeps,
            // Jitter2's broadphase pair set is ordered by System.HashCode, which is seeded anew in every process; the
            // regular solver solves contacts in the order that set yields them, so two processes played the same input
            // to different results. The deterministic mode sorts contacts and constraints by their creation ids first.
            SolveMode = SolveMode.Deterministic,
            AllowDeactivation = true,
        };
        nearestFilter = p => ColliderShape.OwnerOf(p) == nearestOwner;
    }

    public World World { get; }

    public TriggerTracker Triggers { get; } = new();

    /// <summary>Steps the world once, single-threaded, then updates the trigger volumes.</summary>
    public void Step(float dt)
    {
        World.Step(dt, multiThread: false);
        Triggers.Update(World.DynamicTree);
    }

    /// <summary>The nearest collider shape hit by a ray within <paramref name="maxDistance"/>.</summary>
    public bool RayCast(Vector3 origin, Vector3 direction, float maxDistance, out object? owner, out Vector3 point,
        out Vector3 normal, out float distance)
    {
        owner = null;
        point = normal = Vector3.Zero;
        distance = 0;
        float len = direction.Length();
        if (!(len > 0) || !(maxDistance > 0) || !float.IsFinite(len))
        {
            return false;
        }

        var dir = direction / len;
        float max = float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance;
        if (!World.DynamicTree.RayCast(origin, dir, max, ownRayFilter, null, out var proxy, out var n, out float lambda))
        {
            return false;
        }

        owner = ColliderShape.OwnerOf(proxy);
        distance = lambda;
        point = origin + dir * lambda;
        normal = Vector3.Normalize(n);
        return owner is not null;
    }

    /// <summary>Adds to <paramref name="results"/> every collider that overlaps the sphere (each once).</summary>
    public void OverlapSphere(Vector3 center, float radius, List<object> results)
    {
        if (!(radius >= 0))
        {
            return;
        }

        var sphere = SupportPrimitives.CreateSphere(MathF.Max(radius, ShapeBuilder.MinSize));
        var box = new JBoundingBox(center - new Vector3(radius), center + new Vector3(radius));
        candidates.Clear();
        World.DynamicTree.Query(candidates, box);
        var identity = JQuaternion.Identity;
        JVector c = center;
        for (int i = 0; i < candidates.Count; i++)
        {
            if (candidates[i] is not RigidBodyShape shape || shape.RigidBody is not { } body)
            {
                continue;
            }

            object? owner = ColliderShape.OwnerOf(shape);
            if (owner is null || results.Contains(owner))
            {
                continue;
            }

            var ori = body.Orientation;
            var pos = body.Position;
            if (NarrowPhase.Overlap(sphere, shape, identity, ori, c, pos))
            {
                results.Add(owner);
            }
        }
    }

    /// <summary>
    /// The closest point to <paramref name="p"/> on the triangles of one mesh collider, with the face normal turned
    /// outwards (so for a point behind the faces, dot(p - point, normal) is negative).
    /// </summary>
    public bool ClosestPointMesh(object owner, Vector3 p, out Vector3 point, out Vector3 normal)
    {
        nearestOwner = owner;
        bool found = World.DynamicTree.FindNearestPoint(p, nearestFilter, null, out var proxy, out _, out var onShape,
            out _, out float dist);
        nearestOwner = null;
        point = onShape;
        normal = new Vector3(0, 1, 0);
        if (!found || proxy is not TriangleShape tri)
        {
            return false;
        }

        tri.GetWorldVertices(out var a, out var b, out var c);
        var face = Vector3.Cross((Vector3)b - a, (Vector3)c - a);
        float fl = face.Length();
        face = fl > 0 ? face / fl : new Vector3(0, 1, 0);
        var d = p - point;
        if (dist > 1e-6f)
        {
            normal = d / d.Length();
            if (Vector3.Dot(normal, face) < 0)
            {
                normal = -normal;
            }
        }
        else
        {
            normal = face;
        }

        return true;
    }

    /// <summary>World bounds of a set of shapes on one body.</summary>
    public static void Bounds(List<RigidBodyShape> shapes, JBody body, out Vector3 min, out Vector3 max)
    {
        min = max = body.Position;
        var ori = body.Orientation;
        var pos = body.Position;
        for (int i = 0; i < shapes.Count; i++)
        {
            shapes[i].CalculateBoundingBox(ori, pos, out var box);
            if (i == 0)
            {
                min = box.Min;
                max = box.Max;
            }
            else
            {
                min = Vector3.Min(min, box.Min);
                max = Vector3.Max(max, box.Max);
            }
        }
    }

    public void Dispose() => World.Dispose();
}
