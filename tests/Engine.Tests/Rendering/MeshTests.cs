/*
 * Checks the mesh class and the built-in primitive shapes on the CPU side, without a device. The
 * mesh tests mostly start from a small strip with known geometry and cover recalculated data,
 * storage growth, cloning, sub-mesh ranges, version counters and refused indices. The primitive
 * tests go through the shapes and compare winding, size and centre with fixed expectations.
 * Setting vertices comes before setting triangles throughout, because indices are checked against
 * the current vertex count.
 */
using System.Numerics;
using TapeToss.Engine.Rendering;

namespace TapeToss.Engine.Tests.Rendering;

public class MeshTests
{
    // A 2 × 1 strip of quads in the XY plane, front towards +Z.
    private static Mesh Strip()
    {
        // Vertices 0 to 2 form the bottom row and 3 to 5 the top row. Triangle 0, 1, 3 has the
        // edges (1,0,0) and (0,1,0), whose cross product is (0,0,1), hence the front towards +Z.
        var m = new Mesh("Strip");
        m.SetVertices([new(0, 0, 0), new(1, 0, 0), new(2, 0, 0), new(0, 1, 0), new(1, 1, 0), new(2, 1, 0)]);
        m.SetUV([new(0, 0), new(0.5f, 0), new(1, 0), new(0, 1), new(0.5f, 1), new(1, 1)]);
        m.SetTriangles([0, 1, 3, 3, 1, 4, 1, 2, 4, 4, 2, 5]);
        return m;
    }

    [Fact]
    public void Recalculation_gives_bounds_front_normals_and_tangents_along_u()
    {
        Mesh m = Strip();
        m.RecalculateBounds();
        m.RecalculateNormals();
        m.RecalculateTangents();

        Assert.Equal(new Vector3(0, 0, 0), m.Bounds.Min);
        Assert.Equal(new Vector3(2, 1, 0), m.Bounds.Max);
        foreach (Vector3 n in m.Normals)
        {
            Assert.True(Vector3.Distance(n, Vector3.UnitZ) < 1e-5f);
        }
        foreach (Vector4 t in m.Tangents)
        {
            // U grows with X, so the tangent is +X. The w of 1 gives the sign of the bitangent: Z
            // × X = +Y, the direction in which V grows.
            Assert.True(Vector4.Distance(t, new Vector4(1, 0, 0, 1)) < 1e-5f);
        }
    }

    [Fact]
    public void Growing_one_vertex_at_a_time_reallocates_by_doubling_and_shrinking_keeps_the_storage()
    {
        var m = new Mesh("Growing");
        // The source arrays are allocated before counting starts, so they don't add to the
        // measured bytes. The indices are all zero and so stay valid for any vertex count.
        var source = new Vector3[4000];
        var uv = new Vector2[4000];
        var tris = new int[3 * 4000];
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int n = 3; n <= 4000; n++)
        {
            m.SetVertices(source.AsSpan(0, n));
            m.SetUV(uv.AsSpan(0, n));
            // The integer division rounds down to whole triangles: 4000 vertices give 3 × 1333 =
            // 3999 indices.
            m.SetTriangles(tris.AsSpan(0, 3 * (n / 3)));
        }

        long grown = GC.GetAllocatedBytesForCurrentThread() - before;
        // Exact-size growth would allocate about n²/2 × 32 bytes (over 250 MB); doubling stays within four times the final size
        // (the storage is at most twice what is asked, and all earlier storage together as much again).
        Assert.True(grown < (4 * 4000 * (12 + 8 + 12)) + 4096, $"{grown} bytes allocated while growing");

        // Dropping to 10 vertices and returning to 4000 must fit the storage already held, so not
        // a single byte may be allocated on this thread.
        before = GC.GetAllocatedBytesForCurrentThread();
        m.SetVertices(source.AsSpan(0, 10));
        m.SetTriangles(tris.AsSpan(0, 9));
        m.SetVertices(source.AsSpan(0, 4000));
        m.SetUV(uv.AsSpan(0, 4000));
        m.SetTriangles(tris.AsSpan(0, 3 * 1333));
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(4000, m.VertexCount);
    }

    [Fact]
    public void Clone_is_a_private_copy()
    {
        Mesh shared = Strip();
        Mesh copy = shared.Clone();
        // Writes through the copy, so the shared mesh would change too if both used one vertex
        // array.
        copy.EditVertices()[0] = new Vector3(9, 9, 9);

        Assert.Equal(Vector3.Zero, shared.Vertices[0]);
        Assert.Equal(shared.Triangles.ToArray(), copy.Triangles.ToArray());
        Assert.Equal(shared.UV.ToArray(), copy.UV.ToArray());
        Assert.Equal("Strip", copy.Name);
    }

    [Fact]
    public void Sub_meshes_keep_their_own_ranges_when_one_changes()
    {
        Mesh m = Strip();
        m.SetSubMeshCount(2);
        // The first sub-mesh still holds the strip's 12 indices at this point. Cutting it to 3 on
        // the next line moves the start of this range from 12 to 3, and its contents must survive
        // that.
        m.SetTriangles([1, 2, 4], 1);
        m.SetTriangles([0, 1, 3], 0);   // shrinking the first moves the second

        Assert.Equal([0, 1, 3], m.GetTriangles(0).ToArray());
        Assert.Equal([1, 2, 4], m.GetTriangles(1).ToArray());
        Assert.Equal(6, m.IndexCount);
    }

    [Fact]
    public void Same_size_rewrites_keep_the_layout_and_bad_indices_are_refused()
    {
        Mesh m = Strip();
        // Two counters are compared: Version has to rise with new contents, while LayoutVersion
        // has to stay as long as the vertex count is unchanged.
        int layout = m.LayoutVersion, version = m.Version;
        m.SetVertices(m.Vertices.ToArray());
        Assert.Equal(layout, m.LayoutVersion);
        Assert.True(m.Version > version);
        Assert.Equal(6, m.UV.Length);   // other channels survive a same-count rewrite

        // Index 6 is one past the last of the six vertices, and two indices don't make a whole
        // triangle. Assert.Throws wants the exact exception type, so the two refusals can't be
        // swapped.
        Assert.Throws<ArgumentOutOfRangeException>(() => m.SetTriangles([0, 1, 6]));
        Assert.Throws<ArgumentException>(() => m.SetTriangles([0, 1]));
    }

    [Theory]
    [InlineData(PrimitiveType.Cube)]
    [InlineData(PrimitiveType.Sphere)]
    [InlineData(PrimitiveType.Cylinder)]
    [InlineData(PrimitiveType.Capsule)]
    [InlineData(PrimitiveType.Plane)]
    [InlineData(PrimitiveType.Quad)]
    public void Primitives_wind_their_front_faces_along_their_normals(PrimitiveType type)
    {
        Mesh m = Primitives.Create(type);
        ReadOnlySpan<int> t = m.Triangles;
        Assert.True(t.Length > 0);
        int facing = 0, degenerate = 0;
        for (int i = 0; i < t.Length; i += 3)
        {
            Vector3 a = m.Vertices[t[i]], b = m.Vertices[t[i + 1]], c = m.Vertices[t[i + 2]];
            // The cross product points to the side from which the corners run counter-clockwise,
            // and its length is twice the triangle's area. Collapsed triangles have no usable
            // direction and are counted apart.
            Vector3 face = Vector3.Cross(b - a, c - a);
            if (face.LengthSquared() < 1e-12f)
            {
                degenerate++;   // the poles of the sphere and capsule
                continue;
            }
            // The sum isn't normalised because only the sign of the dot product matters.
            Vector3 n = m.Normals[t[i]] + m.Normals[t[i + 1]] + m.Normals[t[i + 2]];
            Assert.True(Vector3.Dot(face, n) > 0f, $"{type}: triangle {i / 3} faces inwards");
            facing++;
        }
        // Keeps a shape from passing merely because most of its triangles were skipped.
        Assert.True(facing > degenerate);
        Assert.Equal(m.VertexCount, m.Tangents.Length);
    }

    [Theory]
    [InlineData(PrimitiveType.Cube, 1f, 1f, 1f)]
    [InlineData(PrimitiveType.Sphere, 1f, 1f, 1f)]
    [InlineData(PrimitiveType.Cylinder, 1f, 2f, 1f)]
    [InlineData(PrimitiveType.Capsule, 1f, 2f, 1f)]
    [InlineData(PrimitiveType.Plane, 10f, 0f, 10f)]
    [InlineData(PrimitiveType.Quad, 1f, 1f, 0f)]
    public void Primitives_have_their_documented_sizes(PrimitiveType type, float x, float y, float z)
    {
        // The flat shapes have a size of exactly zero along one axis: Y for the plane and Z for
        // the quad.
        Bounds b = Primitives.Get(type).Bounds;
        Assert.True(Vector3.Distance(new Vector3(x, y, z), b.Size) < 1e-3f, $"{type}: {b.Size}");
        Assert.True(b.Center.Length() < 1e-4f);
    }

    [Fact]
    public void Quad_faces_a_camera_looking_along_plus_z()
    {
        // A normal of -Z points back at a viewer who looks along +Z.
        Assert.Equal(-Vector3.UnitZ, Primitives.Get(PrimitiveType.Quad).Normals[0]);
    }
}
