/*
 * Computes closest surface points by composing the collider's local centre and rotation with the
 * object pose, then handing the shape to one of two solvers. Round serves spheres directly, and
 * capsules as a sphere centred on the nearest point of their core segment. Box solves in the box's
 * own frame and rotates the results back. Only position and rotation are applied here, so sizes
 * and centre must already include the object's scale.
 */
using System.Numerics;

namespace TapeToss.Engine.Physics;

/// <summary>Exact closest points on spheres, capsules and boxes (meshes go through Jitter2's tree queries).</summary>
internal static class ShapeMath
{
    /// <summary>
    /// The point of a convex collider's surface closest to <paramref name="p"/> and the outward normal there, for the
    /// geometry placed at the object pose (<paramref name="position"/>, <paramref name="rotation"/>). Returns the
    /// signed distance, negative inside.
    /// </summary>
    public static float ClosestPoint(in ColliderGeometry g, Vector3 position, Quaternion rotation, Vector3 p,
        out Vector3 point, out Vector3 normal)
    {
        var rot = rotation * g.Rotation;
        var center = position + Vector3.Transform(g.Center, rotation);
        switch (g.Kind)
        {
            case ColliderKind.Sphere:
                return Round(center, g.Radius, p, out point, out normal);
            case ColliderKind.Capsule:
            {
                var axis = Vector3.Transform(new Vector3(0, 1, 0), rot) * g.HalfHeight;
                var a = center - axis;
                var ab = axis * 2;
                float len2 = ab.LengthSquared();
                // Projects p onto the core segment and clamps to its ends; the length check avoids
                // 0/0 when HalfHeight is zero. With HalfHeight 1 at the origin and p (2, 3, 0),
                // 8/4 = 2 clamps to 1, the top end.
                float t = len2 > 0 ? Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
                return Round(a + ab * t, g.Radius, p, out point, out normal);
            }

            case ColliderKind.Box:
                return Box(center, rot, g.HalfExtents, p, out point, out normal);
            default:
                point = p;
                normal = new Vector3(0, 1, 0);
                return float.PositiveInfinity;
        }
    }

    private static float Round(Vector3 c, float r, Vector3 p, out Vector3 point, out Vector3 normal)
    {
        var d = p - c;
        float l = d.Length();
        // At the centre no direction exists, so up is used instead of dividing by zero.
        normal = l > 1e-12f ? d / l : new Vector3(0, 1, 0);
        point = c + normal * r;
        return l - r;
    }

    private static float Box(Vector3 c, Quaternion rot, Vector3 h, Vector3 p, out Vector3 point, out Vector3 normal)
    {
        // The conjugate is the inverse only for unit quaternions.
        var inv = Quaternion.Conjugate(rot);
        var lp = Vector3.Transform(p - c, inv);
        var q = Vector3.Clamp(lp, -h, h);
        // Clamping changes only points outside, so d is nonzero in this branch.
        if (q != lp)
        {
            var d = lp - q;
            float l = d.Length();
            point = c + Vector3.Transform(q, rot);
            normal = Vector3.Transform(d / l, rot);
            return l;
        }

        // Inside: the nearest face wins.
        float dx = h.X - MathF.Abs(lp.X), dy = h.Y - MathF.Abs(lp.Y), dz = h.Z - MathF.Abs(lp.Z);
        Vector3 n;
        float depth;
        // Ties prefer X, then Y. For h (1, 2, 3) and lp (0.5, 0, 0), dx 0.5 is smallest, giving q
        // (1, 0, 0) and distance -0.5.
        if (dx <= dy && dx <= dz)
        {
            n = new Vector3(lp.X < 0 ? -1 : 1, 0, 0);
            depth = dx;
            q.X = n.X * h.X;
        }
        else if (dy <= dz)
        {
            n = new Vector3(0, lp.Y < 0 ? -1 : 1, 0);
            depth = dy;
            q.Y = n.Y * h.Y;
        }
        else
        {
            n = new Vector3(0, 0, lp.Z < 0 ? -1 : 1);
            depth = dz;
            q.Z = n.Z * h.Z;
        }

        point = c + Vector3.Transform(q, rot);
        normal = Vector3.Transform(n, rot);
        return -depth;
    }
}
