using System.Numerics;

namespace TapeToss.Engine.Physics;

/// <summary>The four collider shapes.</summary>
public enum ColliderKind
{
    /// <summary>A sphere.</summary>
    Sphere,

    /// <summary>A box.</summary>
    Box,

    /// <summary>A capsule: a cylinder with hemispherical caps.</summary>
    Capsule,

    /// <summary>A triangle mesh (static or kinematic bodies only).</summary>
    Mesh,
}

/// <summary>
/// One collider's shape in its own object's frame (the object's world position and rotation, no scale), with the
/// object's world scale already applied. The scale rules are in engine/Physics/README.md.
/// </summary>
internal struct ColliderGeometry
{
    public ColliderKind Kind;

    /// <summary>Centre of the shape in the object's frame.</summary>
    public Vector3 Center;

    /// <summary>Extra rotation of the shape in the object's frame (a capsule's axis is the local Y of this).</summary>
    public Quaternion Rotation;

    /// <summary>Box half extents.</summary>
    public Vector3 HalfExtents;

    /// <summary>Sphere and capsule radius.</summary>
    public float Radius;

    /// <summary>Capsule: half length of the cylinder part, along local Y of <see cref="Rotation"/>.</summary>
    public float HalfHeight;

    /// <summary>Mesh vertices in the object's frame (scaled); null for the other kinds.</summary>
    public Vector3[]? Vertices;

    /// <summary>Mesh triangle indices, three per triangle.</summary>
    public int[]? Indices;

    public static ColliderGeometry Sphere(Vector3 center, float radius) =>
        new() { Kind = ColliderKind.Sphere, Center = center, Rotation = Quaternion.Identity, Radius = radius };

    public static ColliderGeometry Box(Vector3 center, Vector3 halfExtents) =>
        new() { Kind = ColliderKind.Box, Center = center, Rotation = Quaternion.Identity, HalfExtents = halfExtents };

    public static ColliderGeometry Capsule(Vector3 center, Quaternion rotation, float radius, float halfHeight) =>
        new() { Kind = ColliderKind.Capsule, Center = center, Rotation = rotation, Radius = radius, HalfHeight = halfHeight };

    public static ColliderGeometry Mesh(Vector3[] vertices, int[] indices) =>
        new() { Kind = ColliderKind.Mesh, Rotation = Quaternion.Identity, Vertices = vertices, Indices = indices };

    /// <summary>Local bounds of the shape in the object's frame.</summary>
    public readonly void LocalBounds(out Vector3 center, out Vector3 halfExtents)
    {
        switch (Kind)
        {
            case ColliderKind.Sphere:
                center = Center;
                halfExtents = new Vector3(Radius);
                return;
            case ColliderKind.Box:
                center = Center;
                halfExtents = RotatedHalfExtents(HalfExtents, Rotation);
                return;
            case ColliderKind.Capsule:
                center = Center;
                halfExtents = RotatedHalfExtents(new Vector3(0, HalfHeight, 0), Rotation) + new Vector3(Radius);
                return;
            default:
                if (Vertices is null || Vertices.Length == 0)
                {
                    center = Vector3.Zero;
                    halfExtents = Vector3.Zero;
                    return;
                }

                Vector3 min = Vertices[0], max = Vertices[0];
                for (int i = 1; i < Vertices.Length; i++)
                {
                    min = Vector3.Min(min, Vertices[i]);
                    max = Vector3.Max(max, Vertices[i]);
                }

                center = (min + max) * 0.5f;
                halfExtents = (max - min) * 0.5f;
                return;
        }
    }

    private static Vector3 RotatedHalfExtents(Vector3 h, Quaternion q)
    {
        var m = Matrix4x4.CreateFromQuaternion(q);
        return new Vector3(
            MathF.Abs(m.M11) * h.X + MathF.Abs(m.M21) * h.Y + MathF.Abs(m.M31) * h.Z,
            MathF.Abs(m.M12) * h.X + MathF.Abs(m.M22) * h.Y + MathF.Abs(m.M32) * h.Z,
            MathF.Abs(m.M13) * h.X + MathF.Abs(m.M23) * h.Y + MathF.Abs(m.M33) * h.Z);
    }
}
