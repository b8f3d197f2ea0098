using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace TapeToss.Engine.Physics;

/// <summary>Turns collider geometry into Jitter2 shapes and sums up mass properties.</summary>
internal static class ShapeBuilder
{
    /// <summary>Smallest size we hand to Jitter2; a zero-sized shape has no support and no mass.</summary>
    public const float MinSize = 1e-4f;

    /// <summary>
    /// Adds the shapes of <paramref name="g"/> to <paramref name="output"/>, placed in a body frame where the
    /// collider's object frame sits at <paramref name="framePosition"/>, <paramref name="frameRotation"/>.
    /// </summary>
    public static void Build(in ColliderGeometry g, Vector3 framePosition, Quaternion frameRotation, object? owner,
        List<RigidBodyShape> output)
    {
        if (g.Kind == ColliderKind.Mesh)
        {
            BuildMesh(g, framePosition, frameRotation, owner, output);
            return;
        }

        var translation = (JVector)(framePosition + Vector3.Transform(g.Center, frameRotation));
        var rotation = JMatrix.CreateFromQuaternion(frameRotation * g.Rotation);
        output.Add(new ColliderShape(BaseShape(g), translation, rotation, owner));
    }

    /// <summary>A convex shape centred at the origin of the shape's own frame.</summary>
    public static RigidBodyShape BaseShape(in ColliderGeometry g) => g.Kind switch
    {
        ColliderKind.Sphere => new SphereShape(MathF.Max(g.Radius, MinSize)),
        ColliderKind.Box => new BoxShape(
            MathF.Max(2 * g.HalfExtents.X, MinSize), MathF.Max(2 * g.HalfExtents.Y, MinSize), MathF.Max(2 * g.HalfExtents.Z, MinSize)),
        ColliderKind.Capsule => new CapsuleShape(MathF.Max(g.Radius, MinSize), MathF.Max(2 * g.HalfHeight, 0f)),
        _ => throw new ArgumentException("Meshes are not convex.", nameof(g)),
    };

    /// <summary>
    /// A convex stand-in for a trigger volume, in the collider object's frame: the shape itself, or the convex hull
    /// of a mesh's vertices (a trigger mesh acts as its hull).
    /// </summary>
    public static RigidBodyShape TriggerShape(in ColliderGeometry g, object? owner)
    {
        if (g.Kind != ColliderKind.Mesh)
        {
            var rotation = JMatrix.CreateFromQuaternion(g.Rotation);
            return new ColliderShape(BaseShape(g), (JVector)g.Center, rotation, owner);
        }

        var verts = g.Vertices ?? [];
        if (verts.Length < 4)
        {
            g.LocalBounds(out var c, out var h);
            return new ColliderShape(new BoxShape(
                MathF.Max(2 * h.X, MinSize), MathF.Max(2 * h.Y, MinSize), MathF.Max(2 * h.Z, MinSize)), (JVector)c, JMatrix.Identity, owner);
        }

        var points = new JVector[verts.Length];
        for (int i = 0; i < verts.Length; i++)
        {
            points[i] = verts[i];
        }

        try
        {
            return new ColliderShape(new PointCloudShape(points), JVector.Zero, JMatrix.Identity, owner);
        }
        catch (InvalidOperationException)
        {
            // A flat mesh has no volume: use its (padded) bounds instead.
            g.LocalBounds(out var c, out var h);
            return new ColliderShape(new BoxShape(
                MathF.Max(2 * h.X, MinSize), MathF.Max(2 * h.Y, MinSize), MathF.Max(2 * h.Z, MinSize)), (JVector)c, JMatrix.Identity, owner);
        }
    }

    private static void BuildMesh(in ColliderGeometry g, Vector3 framePosition, Quaternion frameRotation, object? owner,
        List<RigidBodyShape> output)
    {
        var verts = g.Vertices;
        var idx = g.Indices;
        if (verts is null || idx is null || idx.Length < 3)
        {
            return;
        }

        var placed = new JVector[verts.Length];
        for (int i = 0; i < verts.Length; i++)
        {
            placed[i] = framePosition + Vector3.Transform(verts[i], frameRotation);
        }

        int triangles = idx.Length / 3 * 3;
        for (int i = 0; i < triangles; i++)
        {
            if ((uint)idx[i] >= (uint)verts.Length)
            {
                throw new ArgumentException($"Mesh index {idx[i]} at {i} is outside the {verts.Length} vertices.", nameof(g));
            }
        }

        ColliderMesh mesh;
        try
        {
            mesh = new ColliderMesh(placed, idx.AsSpan(0, triangles), owner);
        }
        catch (TriangleMesh.DegenerateTriangleException)
        {
            return;
        }

        for (int i = 0; i < mesh.Indices.Length; i++)
        {
            output.Add(new TriangleShape(mesh, i));
        }
    }

    /// <summary>
    /// Mass properties of the convex shapes in <paramref name="shapes"/> (meshes have none), at unit density:
    /// total mass, centre of mass and the inertia about that centre, all in the body frame.
    /// </summary>
    public static void MassProperties(List<RigidBodyShape> shapes, out float mass, out JVector centerOfMass, out JSymmetricMatrix inertia)
    {
        mass = 0;
        var moment = JVector.Zero;
        var inertiaAtOrigin = JSymmetricMatrix.Zero;
        for (int i = 0; i < shapes.Count; i++)
        {
            if (shapes[i] is TriangleShape)
            {
                continue;
            }

            shapes[i].CalculateMassInertia(out var si, out var sc, out float sm);
            mass += sm;
            moment += sc * sm;
            inertiaAtOrigin = JSymmetricMatrix.Add(inertiaAtOrigin, si);
        }

        if (mass <= 0)
        {
            centerOfMass = JVector.Zero;
            inertia = JSymmetricMatrix.Identity;
            return;
        }

        centerOfMass = moment * (1f / mass);

        // Parallel axis theorem: I_com = I_origin - m (|c|^2 E - c c^T).
        var c = centerOfMass;
        float cc = JVector.Dot(c, c);
        var shift = new JSymmetricMatrix(
            mass * (cc - c.X * c.X), -mass * c.X * c.Y, -mass * c.X * c.Z,
            mass * (cc - c.Y * c.Y), -mass * c.Y * c.Z,
            mass * (cc - c.Z * c.Z));
        inertia = JSymmetricMatrix.Subtract(inertiaAtOrigin, shift);
    }

    /// <summary>Moves every shape by <paramref name="delta"/> in the body frame (to put the centre of mass at the body origin).</summary>
    public static void Translate(List<RigidBodyShape> shapes, JVector delta)
    {
        if (delta.LengthSquared() == 0)
        {
            return;
        }

        for (int i = 0; i < shapes.Count; i++)
        {
            if (shapes[i] is ColliderShape s)
            {
                s.Translation += delta;
            }
        }
    }
}
