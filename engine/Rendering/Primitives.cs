using TapeToss.Engine.Core;
using System.Numerics;

namespace TapeToss.Engine.Rendering;

/// <summary>
/// Builds the built-in primitive meshes. <see cref="Get"/> returns one shared instance per type, meant to be
/// shared by many holders and never edited; <see cref="Create"/> builds a fresh mesh.
/// Front faces wind counter-clockwise, so (p1 − p0) × (p2 − p0) points outwards.
/// </summary>
public static class Primitives
{
    private static readonly Mesh?[] Shared = new Mesh?[6];
    private static readonly Lock SharedLock = new();

    /// <summary>The shared mesh of a primitive type.</summary>
    public static Mesh Get(PrimitiveType type)
    {
        lock (SharedLock)
        {
            return Shared[(int)type] ??= Create(type);
        }
    }

    /// <summary>Parses a primitive name ("cube", "Sphere", ...), case-insensitive.</summary>
    public static bool TryParse(string? name, out PrimitiveType type) => Enum.TryParse(name, true, out type) && Enum.IsDefined(type);

    /// <summary>A new mesh of the given type.</summary>
    public static Mesh Create(PrimitiveType type) => type switch
    {
        PrimitiveType.Cube => Cube(),
        PrimitiveType.Sphere => Sphere(0.5f, 24, 16),
        PrimitiveType.Cylinder => Cylinder(0.5f, 2f, 24),
        PrimitiveType.Capsule => Capsule(0.5f, 2f, 24, 8),
        PrimitiveType.Plane => Plane(10f, 10),
        PrimitiveType.Quad => Quad(),
        _ => throw new ArgumentOutOfRangeException(nameof(type)),
    };

    private sealed class Builder(string name)
    {
        public readonly List<Vector3> P = [];
        public readonly List<Vector3> N = [];
        public readonly List<Vector2> T = [];
        public readonly List<int> I = [];

        public int Add(Vector3 p, Vector3 n, Vector2 uv)
        {
            P.Add(p);
            N.Add(n);
            T.Add(uv);
            return P.Count - 1;
        }

        /// <summary>Two triangles a-b-c, a-c-d for a counter-clockwise quad.</summary>
        public void Quad(int a, int b, int c, int d)
        {
            I.Add(a); I.Add(b); I.Add(c);
            I.Add(a); I.Add(c); I.Add(d);
        }

        public Mesh Build()
        {
            var m = new Mesh(name);
            m.SetVertices(P.ToArray());
            m.SetNormals(N.ToArray());
            m.SetUV(T.ToArray());
            m.SetTriangles(I.ToArray());
            m.RecalculateBounds();
            m.RecalculateTangents();
            return m;
        }
    }

    private static Mesh Cube()
    {
        var b = new Builder("Cube");
        // For each face: its normal and two in-plane axes u, v with u × v = normal.
        ReadOnlySpan<Vector3> normals = [Vector3.UnitX, -Vector3.UnitX, MathUtil.WorldUp, -MathUtil.WorldUp, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (Vector3 n in normals)
        {
            Vector3 u = MathF.Abs(n.Y) > 0.5f ? new Vector3(n.Y, 0, 0) : new Vector3(n.Z, 0, -n.X);
            if (MathF.Abs(n.Y) > 0.5f)
            {
                u = Vector3.UnitX;
            }
            Vector3 v = Vector3.Cross(n, u);
            int a = b.Add((n - u - v) * 0.5f, n, new Vector2(0, 0));
            int c1 = b.Add((n + u - v) * 0.5f, n, new Vector2(1, 0));
            int c2 = b.Add((n + u + v) * 0.5f, n, new Vector2(1, 1));
            int d = b.Add((n - u + v) * 0.5f, n, new Vector2(0, 1));
            // u × v = n: (−u−v) → (u−v) → (u+v) is counter-clockwise seen from outside.
            b.Quad(a, c1, c2, d);
        }
        return b.Build();
    }

    private static Mesh Sphere(float r, int segments, int rings)
    {
        var b = new Builder("Sphere");
        for (int y = 0; y <= rings; y++)
        {
            float v = (float)y / rings;
            float phi = MathF.PI * v;
            for (int x = 0; x <= segments; x++)
            {
                float u = (float)x / segments;
                float theta = 2f * MathF.PI * u;
                Vector3 n = new(MathF.Sin(phi) * MathF.Sin(theta), -MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(theta));
                b.Add(n * r, n, new Vector2(u, v));
            }
        }
        Grid(b, 0, segments, rings);
        return b.Build();
    }

    /// <summary>Outward quads of a (columns + 1) × (rows + 1) vertex grid laid out ring by ring from the bottom up.</summary>
    private static void Grid(Builder b, int start, int columns, int rows)
    {
        int stride = columns + 1;
        for (int y = 0; y < rows; y++)
        {
            for (int x = 0; x < columns; x++)
            {
                int a = start + y * stride + x;
                b.Quad(a, a + 1, a + stride + 1, a + stride);
            }
        }
    }

    private static void Ring(Builder b, float r, float y, int segments, float v, Vector3 normalY, float normalScale)
    {
        for (int x = 0; x <= segments; x++)
        {
            float u = (float)x / segments;
            float theta = 2f * MathF.PI * u;
            Vector3 radial = new(MathF.Sin(theta), 0, MathF.Cos(theta));
            Vector3 n = Vector3.Normalize(radial * normalScale + normalY);
            b.Add(new Vector3(radial.X * r, y, radial.Z * r), n, new Vector2(u, v));
        }
    }

    private static void Cap(Builder b, float r, float y, int segments, bool up)
    {
        Vector3 n = up ? MathUtil.WorldUp : -MathUtil.WorldUp;
        int centre = b.Add(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
        int first = b.P.Count;
        for (int x = 0; x <= segments; x++)
        {
            float theta = 2f * MathF.PI * x / segments;
            float s = MathF.Sin(theta), c = MathF.Cos(theta);
            b.Add(new Vector3(s * r, y, c * r), n, new Vector2(0.5f + s * 0.5f, 0.5f + c * 0.5f));
        }
        for (int x = 0; x < segments; x++)
        {
            if (up)
            {
                b.I.Add(centre); b.I.Add(first + x); b.I.Add(first + x + 1);
            }
            else
            {
                b.I.Add(centre); b.I.Add(first + x + 1); b.I.Add(first + x);
            }
        }
    }

    private static Mesh Cylinder(float r, float h, int segments)
    {
        var b = new Builder("Cylinder");
        Ring(b, r, -h * 0.5f, segments, 0f, Vector3.Zero, 1f);
        Ring(b, r, h * 0.5f, segments, 1f, Vector3.Zero, 1f);
        Grid(b, 0, segments, 1);
        Cap(b, r, h * 0.5f, segments, true);
        Cap(b, r, -h * 0.5f, segments, false);
        return b.Build();
    }

    private static Mesh Capsule(float r, float h, int segments, int capRings)
    {
        var b = new Builder("Capsule");
        float half = h * 0.5f - r;
        int rows = 0;
        // Bottom hemisphere from the pole up to the equator, then the top one; the straight part is the
        // quad band between the two equators.
        for (int y = 0; y <= capRings; y++)
        {
            float phi = MathF.PI * 0.5f * y / capRings;
            float ny = -MathF.Cos(phi);
            float rr = MathF.Sin(phi);
            Ring(b, r * rr, -half + ny * r, segments, (float)y / (2 * capRings + 1), new Vector3(0, ny, 0), rr);
            rows++;
        }
        for (int y = 0; y <= capRings; y++)
        {
            float phi = MathF.PI * 0.5f + MathF.PI * 0.5f * y / capRings;
            float ny = -MathF.Cos(phi);
            float rr = MathF.Sin(phi);
            Ring(b, r * rr, half + ny * r, segments, (float)(y + capRings + 1) / (2 * capRings + 1), new Vector3(0, ny, 0), rr);
            rows++;
        }
        Grid(b, 0, segments, rows - 1);
        return b.Build();
    }

    private static Mesh Plane(float size, int cells)
    {
        var b = new Builder("Plane");
        for (int z = 0; z <= cells; z++)
        {
            for (int x = 0; x <= cells; x++)
            {
                float u = (float)x / cells, v = (float)z / cells;
                b.Add(new Vector3((u - 0.5f) * size, 0, (v - 0.5f) * size), MathUtil.WorldUp, new Vector2(u, v));
            }
        }
        int stride = cells + 1;
        for (int z = 0; z < cells; z++)
        {
            for (int x = 0; x < cells; x++)
            {
                int a = z * stride + x;
                // Seen from +Y: +Z then +X is counter-clockwise.
                b.Quad(a, a + stride, a + stride + 1, a + 1);
            }
        }
        return b.Build();
    }

    private static Mesh Quad()
    {
        var b = new Builder("Quad");
        Vector3 n = -Vector3.UnitZ;
        // Seen from −Z, +X is to the left, so go around with decreasing X first.
        int a = b.Add(new Vector3(0.5f, -0.5f, 0), n, new Vector2(0, 0));
        int c1 = b.Add(new Vector3(-0.5f, -0.5f, 0), n, new Vector2(1, 0));
        int c2 = b.Add(new Vector3(-0.5f, 0.5f, 0), n, new Vector2(1, 1));
        int d = b.Add(new Vector3(0.5f, 0.5f, 0), n, new Vector2(0, 1));
        b.Quad(a, c1, c2, d);
        return b.Build();
    }
}
