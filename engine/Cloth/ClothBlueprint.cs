using System.Numerics;

namespace TapeToss.Engine.Cloth;

/// <summary>
/// A piece of cloth generated from a triangle mesh: one particle per distinct vertex position, stretch constraints along the edges,
/// shear constraints across quads, bending constraints across straight runs of edges, and the triangles to draw.
/// </summary>
/// <remarks>
/// Quads are found as two triangles sharing their longest edge; both diagonals of such a quad become shear constraints, the other
/// edges stretch constraints. A bending constraint joins a and c when the edges a–b and b–c run on (nearly) straight. Everything is
/// generated synchronously by <see cref="Generate"/>; a blueprint is immutable afterwards and may be shared by many cloths.
/// </remarks>
public sealed class ClothBlueprint
{
    /// <summary>Filter word of cloth made from a mesh: category 1, every category accepted.</summary>
    public const uint DefaultFilter = 0xFFFF0002u;

    /// <summary>Particle radius; 0 or less picks a quarter of the mean edge length at generation.</summary>
    public float ParticleRadius { get; set; }

    /// <summary>Mass of every particle (inverse mass 1 ÷ mass). Must be positive.</summary>
    public float ParticleMass { get; set; } = 1f;

    /// <summary>Compliance of stretch constraints (inverse stiffness, units per newton); 0 is inextensible.</summary>
    public float StretchCompliance { get; set; }

    /// <summary>Compliance of shear constraints.</summary>
    public float ShearCompliance { get; set; } = 1e-3f;

    /// <summary>Compliance of bending constraints.</summary>
    public float BendCompliance { get; set; } = 2e-3f;

    /// <summary>Phase of new particles: collision group in the low 24 bits, flags above.</summary>
    public int Phase { get; set; } = ParticlePhase.Free;

    /// <summary>Filter word of new particles (mask of accepted categories in the upper 16 bits, own category bit below).</summary>
    public uint Filter { get; set; } = DefaultFilter;

    /// <summary>True once <see cref="Generate"/> ran.</summary>
    public bool IsGenerated { get; private set; }

    /// <summary>Rest positions of the particles, in the mesh's space.</summary>
    public Vector3[] RestPositions { get; private set; } = [];

    /// <summary>Particle of every input vertex (vertices at the same position share one).</summary>
    public int[] VertexToParticle { get; private set; } = [];

    /// <summary>Triangles by particle index, three per triangle, degenerate ones left out.</summary>
    public int[] Triangles { get; private set; } = [];

    /// <summary>Input triangles by vertex index (for drawing with the mesh's own vertex layout).</summary>
    public int[] VertexTriangles { get; private set; } = [];

    /// <summary>Constraint end points, two per constraint, grouped: stretch, then shear, then bending.</summary>
    public int[] ConstraintParticles { get; private set; } = [];

    /// <summary>Rest length of every constraint.</summary>
    public float[] RestLengths { get; private set; } = [];

    /// <summary>Number of stretch constraints (they come first).</summary>
    public int StretchCount { get; private set; }

    /// <summary>Number of shear constraints (after the stretch ones).</summary>
    public int ShearCount { get; private set; }

    /// <summary>Number of bending constraints (last).</summary>
    public int BendCount { get; private set; }

    /// <summary>Mean rest length of the stretch and shear-free edges.</summary>
    public float MeanEdgeLength { get; private set; }

    /// <summary>Radius given to the particles (set at generation).</summary>
    public float Radius { get; private set; }

    /// <summary>Number of particles.</summary>
    public int ParticleCount => RestPositions.Length;

    /// <summary>Number of constraints of all kinds.</summary>
    public int ConstraintCount => RestLengths.Length;

    /// <summary>Compliance of constraint <paramref name="k"/> by its group.</summary>
    public float ComplianceOf(int k) => k < StretchCount ? StretchCompliance : k < StretchCount + ShearCount ? ShearCompliance : BendCompliance;

    /// <summary>Builds particles, constraints and triangles from a mesh. Throws <see cref="ArgumentException"/> on bad input.</summary>
    public void Generate(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> triangles)
    {
        if (triangles.Length % 3 != 0)
        {
            throw new ArgumentException("The triangle list length is not a multiple of 3.", nameof(triangles));
        }

        if (!(ParticleMass > 0f) || !float.IsFinite(ParticleMass))
        {
            throw new ArgumentException("ParticleMass must be positive.", nameof(vertices));
        }

        var map = new int[vertices.Length];
        var byPosition = new Dictionary<Vector3, int>();
        var rest = new List<Vector3>();
        for (int v = 0; v < vertices.Length; v++)
        {
            if (!float.IsFinite(vertices[v].X) || !float.IsFinite(vertices[v].Y) || !float.IsFinite(vertices[v].Z))
            {
                throw new ArgumentException($"Vertex {v} is not finite.", nameof(vertices));
            }

            if (!byPosition.TryGetValue(vertices[v], out int p))
            {
                p = rest.Count;
                byPosition.Add(vertices[v], p);
                rest.Add(vertices[v]);
            }

            map[v] = p;
        }

        var tris = new List<int>(triangles.Length);
        var vtris = new List<int>(triangles.Length);
        for (int t = 0; t < triangles.Length; t += 3)
        {
            for (int c = 0; c < 3; c++)
            {
                if ((uint)triangles[t + c] >= (uint)vertices.Length)
                {
                    throw new ArgumentException($"Triangle {t / 3} names vertex {triangles[t + c]}, outside 0..{vertices.Length - 1}.", nameof(triangles));
                }
            }

            int a = map[triangles[t]], b = map[triangles[t + 1]], d = map[triangles[t + 2]];
            if (a == b || b == d || a == d)
            {
                continue;
            }

            tris.Add(a);
            tris.Add(b);
            tris.Add(d);
            vtris.Add(triangles[t]);
            vtris.Add(triangles[t + 1]);
            vtris.Add(triangles[t + 2]);
        }

        // Edge -> the triangles on it, to find quads (two triangles sharing their longest edge).
        var edgeTris = new Dictionary<long, (int First, int Second)>();
        int triCount = tris.Count / 3;
        for (int t = 0; t < triCount; t++)
        {
            for (int e = 0; e < 3; e++)
            {
                long key = EdgeKey(tris[(3 * t) + e], tris[(3 * t) + ((e + 1) % 3)]);
                edgeTris[key] = edgeTris.TryGetValue(key, out var had) ? (had.First, t) : (t, -1);
            }
        }

        var diagonals = new HashSet<long>();
        var shear = new List<(int, int)>();
        foreach (var (key, pair) in edgeTris)
        {
            if (pair.Second < 0)
            {
                continue;
            }

            int a = (int)(key >> 32), b = (int)(key & 0xFFFFFFFF);
            if (IsLongestEdge(rest, tris, pair.First, a, b) && IsLongestEdge(rest, tris, pair.Second, a, b))
            {
                diagonals.Add(key);
                shear.Add((a, b));
                shear.Add((Opposite(tris, pair.First, a, b), Opposite(tris, pair.Second, a, b)));
            }
        }

        // Stretch edges in triangle order (stable, so the solve order follows the mesh layout).
        var stretch = new List<(int, int)>();
        var seen = new HashSet<long>();
        var neighbours = new List<int>[rest.Count];
        for (int i = 0; i < neighbours.Length; i++)
        {
            neighbours[i] = [];
        }

        for (int t = 0; t < tris.Count; t += 3)
        {
            for (int e = 0; e < 3; e++)
            {
                int a = tris[t + e], b = tris[t + ((e + 1) % 3)];
                long key = EdgeKey(a, b);
                if (diagonals.Contains(key) || !seen.Add(key))
                {
                    continue;
                }

                stretch.Add((Math.Min(a, b), Math.Max(a, b)));
                neighbours[a].Add(b);
                neighbours[b].Add(a);
            }
        }

        var bend = new List<(int, int)>();
        var bendSeen = new HashSet<long>();
        for (int b = 0; b < neighbours.Length; b++)
        {
            var nb = neighbours[b];
            for (int i = 0; i < nb.Count; i++)
            {
                for (int j = i + 1; j < nb.Count; j++)
                {
                    Vector3 u = rest[b] - rest[nb[i]], w = rest[nb[j]] - rest[b];
                    float lu = u.Length(), lw = w.Length();
                    if (lu > 0f && lw > 0f && Vector3.Dot(u, w) > 0.95f * lu * lw && bendSeen.Add(EdgeKey(nb[i], nb[j])))
                    {
                        bend.Add((Math.Min(nb[i], nb[j]), Math.Max(nb[i], nb[j])));
                    }
                }
            }
        }

        bend.Sort();
        int n = stretch.Count + shear.Count + bend.Count;
        var ends = new int[2 * n];
        var lengths = new float[n];
        int k = 0;
        double edgeSum = 0;
        foreach (var list in (ReadOnlySpan<List<(int, int)>>)[stretch, shear, bend])
        {
            foreach (var (a, b) in list)
            {
                ends[2 * k] = a;
                ends[(2 * k) + 1] = b;
                lengths[k] = Vector3.Distance(rest[a], rest[b]);
                if (list == stretch)
                {
                    edgeSum += lengths[k];
                }

                k++;
            }
        }

        RestPositions = [.. rest];
        VertexToParticle = map;
        Triangles = [.. tris];
        VertexTriangles = [.. vtris];
        ConstraintParticles = ends;
        RestLengths = lengths;
        StretchCount = stretch.Count;
        ShearCount = shear.Count;
        BendCount = bend.Count;
        MeanEdgeLength = stretch.Count > 0 ? (float)(edgeSum / stretch.Count) : 0f;
        Radius = ParticleRadius > 0f ? ParticleRadius : MeanEdgeLength > 0f ? 0.25f * MeanEdgeLength : 0.01f;
        IsGenerated = true;
    }

    /// <summary>
    /// Builds a chain (a rope) from points: stretch constraints between neighbours, bending constraints over every second point,
    /// no triangles.
    /// </summary>
    public void GenerateChain(ReadOnlySpan<Vector3> points)
    {
        if (!(ParticleMass > 0f) || !float.IsFinite(ParticleMass))
        {
            throw new ArgumentException("ParticleMass must be positive.", nameof(points));
        }

        int n = points.Length;
        int stretch = Math.Max(0, n - 1), bend = Math.Max(0, n - 2);
        var ends = new int[2 * (stretch + bend)];
        var lengths = new float[stretch + bend];
        double sum = 0;
        for (int i = 0; i < stretch; i++)
        {
            ends[2 * i] = i;
            ends[(2 * i) + 1] = i + 1;
            lengths[i] = Vector3.Distance(points[i], points[i + 1]);
            sum += lengths[i];
        }

        for (int i = 0; i < bend; i++)
        {
            int k = stretch + i;
            ends[2 * k] = i;
            ends[(2 * k) + 1] = i + 2;
            lengths[k] = Vector3.Distance(points[i], points[i + 2]);
        }

        var map = new int[n];
        for (int i = 0; i < n; i++)
        {
            map[i] = i;
        }

        RestPositions = points.ToArray();
        VertexToParticle = map;
        Triangles = [];
        VertexTriangles = [];
        ConstraintParticles = ends;
        RestLengths = lengths;
        StretchCount = stretch;
        ShearCount = 0;
        BendCount = bend;
        MeanEdgeLength = stretch > 0 ? (float)(sum / stretch) : 0f;
        Radius = ParticleRadius > 0f ? ParticleRadius : MeanEdgeLength > 0f ? 0.25f * MeanEdgeLength : 0.01f;
        IsGenerated = true;
    }

    private static long EdgeKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    private static bool IsLongestEdge(List<Vector3> rest, List<int> tris, int t, int a, int b)
    {
        int c = Opposite(tris, t, a, b);
        float ab = Vector3.DistanceSquared(rest[a], rest[b]);
        return ab > Vector3.DistanceSquared(rest[a], rest[c]) * 1.0001f && ab > Vector3.DistanceSquared(rest[b], rest[c]) * 1.0001f;
    }

    private static int Opposite(List<int> tris, int t, int a, int b)
    {
        for (int e = 0; e < 3; e++)
        {
            int v = tris[(3 * t) + e];
            if (v != a && v != b)
            {
                return v;
            }
        }

        return tris[3 * t];
    }
}
