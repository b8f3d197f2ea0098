/*
 * Copies an engine mesh into raylib meshes, one per sub-mesh, and keeps them for reuse. The
 * constructor allocates and uploads at full capacity, then lowers the counts to what the mesh
 * really holds. TryUpdate later writes a changed mesh into the same buffers, or refuses when it
 * does not fit. Drawable says whether a part may be drawn, and Dispose frees the parts and reports
 * that to the device once.
 */
using TapeToss.Engine.Core;
using TapeToss.Engine.Rendering;
using RlMesh = Raylib_cs.Mesh;
using Mesh = TapeToss.Engine.Rendering.Mesh;

namespace TapeToss.App.Rendering;

/// <summary>
/// One engine mesh on the GPU: a raylib mesh per sub-mesh (raylib draws a mesh's whole index list), each
/// sized for a vertex and index capacity so that later meshes up to that size reuse the same buffers.
/// </summary>
internal sealed unsafe class RaylibMeshBuffers : IMeshBuffers
{
    private readonly RaylibDevice device;
    private RlMesh[] parts;
    /// <summary>
    /// The index room of each part, at the same position as in parts. TryUpdate needs it because
    /// SetCounts overwrites the triangle count that the part was allocated with.
    /// </summary>
    private readonly int[] indexCapacity;
    private bool disposed;

    public RaylibMeshBuffers(RaylibDevice device, Mesh mesh)
    {
        this.device = device;
        bool dynamic = mesh.Dynamic;
        // Dynamic meshes (previews that grow row by row, cloth) get headroom so growth rarely reallocates.
        VertexCapacity = dynamic ? RoundUp(mesh.VertexCount) : mesh.VertexCount;
        parts = new RlMesh[mesh.SubMeshCount];
        indexCapacity = new int[mesh.SubMeshCount];
        for (int s = 0; s < parts.Length; s++)
        {
            int ic = mesh.GetSubMesh(s).IndexCount;
            // At least one triangle is reserved, even for an empty sub-mesh. A dynamic list of 18
            // indices gets a capacity of 32, which the next line turns into 10 triangles, or room
            // for 30 indices.
            indexCapacity[s] = Math.Max(3, dynamic ? RoundUp(ic) : ic);
            var m = new RlMesh(VertexCapacity, indexCapacity[s] / 3);
            m.AllocVertices();
            m.AllocTexCoords();
            m.AllocNormals();
            m.AllocTangents();
            m.AllocColors();
            m.AllocIndices();
            Fill(ref m, mesh, s);
            Raylib_cs.Raylib.UploadMesh(ref m, dynamic);
            // Must follow the upload: UploadMesh sizes the GPU buffers from the counts in the
            // mesh, which are still the capacities at that point. Setting the real counts earlier
            // would leave no headroom for TryUpdate.
            SetCounts(ref m, mesh, s);
            parts[s] = m;
        }
        if (VertexCapacity > ushort.MaxValue + 1)
        {
            // raylib draws with 16-bit indices.
            Engine.Logging.Log.Warning($"Mesh '{mesh.Name}' has {mesh.VertexCount} vertices; at most 65536 can be drawn, so it is not shown.");
        }
        device.MeshBuffersCreated();
    }

    public int VertexCapacity { get; }

    public int PartCount => parts.Length;

    public ref RlMesh Part(int subMesh) => ref parts[subMesh];

    /// <summary>
    /// The cast to uint makes a negative index fail the same comparison as one that is too large.
    /// The capacity test matches the constructor's warning: 65536 vertices can still be reached
    /// with 16-bit indices, 65537 cannot.
    /// </summary>
    public bool Drawable(int subMesh) => !disposed && (uint)subMesh < (uint)parts.Length && parts[subMesh].TriangleCount > 0 && VertexCapacity <= ushort.MaxValue + 1;

    /// <summary>Uploads into these buffers since they were made: what they hold changes with it.</summary>
    public int Uploads { get; private set; }

    /// <summary>
    /// Returns false when the mesh needs other buffers. Sizes are checked for all parts before the
    /// first write, so a refusal leaves the old contents and the upload count as they were.
    /// </summary>
    public bool TryUpdate(Mesh mesh)
    {
        if (disposed || mesh.VertexCount > VertexCapacity || mesh.SubMeshCount != parts.Length)
        {
            return false;
        }
        for (int s = 0; s < parts.Length; s++)
        {
            if (mesh.GetSubMesh(s).IndexCount > indexCapacity[s])
            {
                return false;
            }
        }
        for (int s = 0; s < parts.Length; s++)
        {
            ref RlMesh m = ref parts[s];
            Fill(ref m, mesh, s);
            int v = mesh.VertexCount, i = mesh.GetSubMesh(s).IndexCount;
            // The second argument picks the vertex buffer and the fourth is a size in bytes: 12
            // for three floats, 8 for two, 4 for a colour and 16 for four floats. Only the
            // vertices in use are sent, not the whole capacity.
            Raylib_cs.Raylib.UpdateMeshBuffer(m, 0, m.Vertices, v * 12, 0);
            Raylib_cs.Raylib.UpdateMeshBuffer(m, 1, m.TexCoords, v * 8, 0);
            Raylib_cs.Raylib.UpdateMeshBuffer(m, 2, m.Normals, v * 12, 0);
            Raylib_cs.Raylib.UpdateMeshBuffer(m, 3, m.Colors, v * 4, 0);
            Raylib_cs.Raylib.UpdateMeshBuffer(m, 4, m.Tangents, v * 16, 0);
            if (i > 0)
            {
                Raylib_cs.Raylib.UpdateMeshBuffer(m, 6, m.Indices, i * 2, 0);
            }
            SetCounts(ref m, mesh, s);
        }
        // UnchangedFrameSkipper compares this count along with the buffer reference. Without the
        // increment, a mesh changed in place would look unchanged and its frame could be skipped.
        Uploads++;
        return true;
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        // Set before freeing, so a second call returns early and the device is told only once.
        // TryUpdate and Drawable answer false from here on.
        disposed = true;
        for (int s = 0; s < parts.Length; s++)
        {
            // Upload counts decide nothing in unloading; the CPU arrays came from raylib's allocator.
            Raylib_cs.Raylib.UnloadMesh(parts[s]);
        }
        parts = [];
        device.MeshBuffersFreed();
    }

    private static void SetCounts(ref RlMesh m, Mesh mesh, int s)
    {
        m.VertexCount = mesh.VertexCount;
        m.TriangleCount = mesh.GetSubMesh(s).IndexCount / 3;
    }

    /// <summary>
    /// Gives the smallest power of two that is at least n, starting from 16: 0 and 16 give 16, 17
    /// gives 32, 100 gives 128.
    /// </summary>
    private static int RoundUp(int n)
    {
        int c = 16;
        while (c < n)
        {
            c *= 2;
        }
        return c;
    }

    /// <summary>
    /// Writes the CPU arrays only; the caller uploads them. Each part receives all vertices of the
    /// mesh, because its indices refer to the shared vertex list. Attributes the mesh lacks get
    /// fixed values, so nothing left in the buffers from an earlier mesh is used.
    /// </summary>
    private static void Fill(ref RlMesh m, Mesh mesh, int subMesh)
    {
        int v = mesh.VertexCount;
        ReadOnlySpan<System.Numerics.Vector3> p = mesh.Vertices;
        ReadOnlySpan<System.Numerics.Vector3> n = mesh.Normals;
        ReadOnlySpan<System.Numerics.Vector2> uv = mesh.UV;
        ReadOnlySpan<System.Numerics.Vector4> t = mesh.Tangents;
        ReadOnlySpan<Color> c = mesh.Colors;
        float* vp = m.Vertices, vn = m.Normals, vt = m.TexCoords, vg = m.Tangents;
        byte* vc = m.Colors;
        for (int k = 0; k < v; k++)
        {
            vp[k * 3] = p[k].X; vp[k * 3 + 1] = p[k].Y; vp[k * 3 + 2] = p[k].Z;
            System.Numerics.Vector3 nn = n.IsEmpty ? MathUtil.WorldUp : n[k];
            vn[k * 3] = nn.X; vn[k * 3 + 1] = nn.Y; vn[k * 3 + 2] = nn.Z;
            System.Numerics.Vector2 tt = uv.IsEmpty ? default : uv[k];
            vt[k * 2] = tt.X; vt[k * 2 + 1] = tt.Y;
            System.Numerics.Vector4 gg = t.IsEmpty ? new System.Numerics.Vector4(1, 0, 0, 1) : t[k];
            vg[k * 4] = gg.X; vg[k * 4 + 1] = gg.Y; vg[k * 4 + 2] = gg.Z; vg[k * 4 + 3] = gg.W;
            Color cc = c.IsEmpty ? Color.White : c[k];
            vc[k * 4] = ColorBytes.ToByte(cc.R); vc[k * 4 + 1] = ColorBytes.ToByte(cc.G); vc[k * 4 + 2] = ColorBytes.ToByte(cc.B); vc[k * 4 + 3] = ColorBytes.ToByte(cc.A);
        }
        ReadOnlySpan<int> idx = mesh.GetTriangles(subMesh);
        ushort* vi = m.Indices;
        for (int k = 0; k < idx.Length; k++)
        {
            // The cast keeps the low 16 bits. Meshes with too many vertices for that are still
            // filled, but Drawable holds them back.
            vi[k] = (ushort)idx[k];
        }
    }
}
