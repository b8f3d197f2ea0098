using TapeToss.Engine.Core;
using System.Numerics;

namespace TapeToss.Engine.Rendering;

/// <summary>
/// Triangle mesh data: positions, normals, tangents, one texture-coordinate channel, vertex colours and
/// triangle indices split into sub-meshes. Pure data: the GPU copy belongs to the mesh holder
/// that shows the mesh, which re-uploads it when <see cref="Version"/> changes.
/// </summary>
/// <remarks>
/// Setters copy the given data into storage the mesh keeps; storage is only reallocated when it has to grow,
/// so a mesh rewritten every frame with the same vertex count allocates nothing.
/// The <c>Edit*</c> methods hand out the live storage for in-place writes and count as a change.
/// </remarks>
public sealed partial class Mesh : TapeToss.Engine.Content.ISceneScopedAsset
{
    private Vector3[] positions = [];
    private Vector3[] normals = [];
    private Vector4[] tangents = [];
    private Vector2[] uvs = [];
    private Color[] colors = [];
    private int[] indices = [];
    private int vertexCount;
    private int indexCount;
    private bool hasNormals, hasTangents, hasUvs, hasColors;
    private SubMesh[] subMeshes = [new SubMesh(0, 0)];
    private int subMeshCount = 1;

    /// <summary>An empty mesh.</summary>
    public Mesh(string name = "Mesh") => Name = name;

    /// <summary>Shown in logs and editor overlays.</summary>
    public string Name { get; set; }

    /// <summary>Bumps on every change of any data; the GPU copy is refreshed when it differs.</summary>
    public int Version { get; private set; }

    /// <summary>Bumps when vertex or index counts change (the GPU layout may have to grow).</summary>
    public int LayoutVersion { get; private set; }

    /// <summary>Hint that the mesh changes often (cloth, previews); the backend keeps its buffers dynamic.</summary>
    public bool Dynamic { get; set; }

    /// <summary>Number of vertices.</summary>
    public int VertexCount => vertexCount;

    /// <summary>Number of triangle indices over all sub-meshes.</summary>
    public int IndexCount => indexCount;

    /// <summary>Axis-aligned bounds in local space; refreshed by <see cref="RecalculateBounds"/>.</summary>
    public Bounds Bounds { get; set; }

    /// <summary>Vertex positions in local space.</summary>
    public ReadOnlySpan<Vector3> Vertices => positions.AsSpan(0, vertexCount);
    /// <summary>Vertex normals; empty until set or recalculated.</summary>
    public ReadOnlySpan<Vector3> Normals => hasNormals ? normals.AsSpan(0, vertexCount) : default;
    /// <summary>Vertex tangents (xyz direction, w handedness); empty until set or recalculated.</summary>
    public ReadOnlySpan<Vector4> Tangents => hasTangents ? tangents.AsSpan(0, vertexCount) : default;
    /// <summary>Texture coordinates; empty until set.</summary>
    public ReadOnlySpan<Vector2> UV => hasUvs ? uvs.AsSpan(0, vertexCount) : default;
    /// <summary>Vertex colours; empty until set (white is used then).</summary>
    public ReadOnlySpan<Color> Colors => hasColors ? colors.AsSpan(0, vertexCount) : default;
    /// <summary>All triangle indices, sub-mesh after sub-mesh.</summary>
    public ReadOnlySpan<int> Triangles => indices.AsSpan(0, indexCount);

    /// <summary>Number of sub-meshes (at least one).</summary>
    public int SubMeshCount => subMeshCount;

    /// <summary>The index range of one sub-mesh.</summary>
    public SubMesh GetSubMesh(int index) => (uint)index < (uint)subMeshCount ? subMeshes[index] : default;

    /// <summary>The triangle indices of one sub-mesh.</summary>
    public ReadOnlySpan<int> GetTriangles(int subMesh)
    {
        SubMesh s = GetSubMesh(subMesh);
        return indices.AsSpan(s.IndexStart, s.IndexCount);
    }

    /// <summary>Sets the positions; the vertex count follows. Other channels keep their data if the count is unchanged, else they are dropped.</summary>
    public void SetVertices(ReadOnlySpan<Vector3> data)
    {
        if (data.Length != vertexCount)
        {
            Grow(ref positions, data.Length);
            vertexCount = data.Length;
            hasNormals = hasTangents = hasUvs = hasColors = false;
            LayoutVersion++;
        }
        data.CopyTo(positions);
        Version++;
    }

    /// <summary>Sets the normals; ignored with a wrong length.</summary>
    public void SetNormals(ReadOnlySpan<Vector3> data) => SetChannel(data, ref normals, ref hasNormals);
    /// <summary>Sets the tangents; ignored with a wrong length.</summary>
    public void SetTangents(ReadOnlySpan<Vector4> data) => SetChannel(data, ref tangents, ref hasTangents);
    /// <summary>Sets the texture coordinates; ignored with a wrong length.</summary>
    public void SetUV(ReadOnlySpan<Vector2> data) => SetChannel(data, ref uvs, ref hasUvs);
    /// <summary>Sets the vertex colours; ignored with a wrong length.</summary>
    public void SetColors(ReadOnlySpan<Color> data) => SetChannel(data, ref colors, ref hasColors);

    /// <summary>Live positions for in-place writes; counts as a change.</summary>
    public Span<Vector3> EditVertices() { Version++; return positions.AsSpan(0, vertexCount); }
    /// <summary>Live normals for in-place writes (created if missing); counts as a change.</summary>
    public Span<Vector3> EditNormals() => Edit(ref normals, ref hasNormals);
    /// <summary>Live tangents for in-place writes (created if missing); counts as a change.</summary>
    public Span<Vector4> EditTangents() => Edit(ref tangents, ref hasTangents);
    /// <summary>Live texture coordinates for in-place writes (created if missing); counts as a change.</summary>
    public Span<Vector2> EditUV() => Edit(ref uvs, ref hasUvs);

    /// <summary>Live colours for in-place writes (created white if missing); counts as a change.</summary>
    public Span<Color> EditColors()
    {
        if (!hasColors)
        {
            Grow(ref colors, vertexCount);
            colors.AsSpan(0, vertexCount).Fill(Color.White);
            hasColors = true;
        }
        Version++;
        return colors.AsSpan(0, vertexCount);
    }

    /// <summary>Sets the number of sub-meshes; new ones start empty, dropped ones lose their triangles.</summary>
    public void SetSubMeshCount(int count)
    {
        count = Math.Max(1, count);
        if (count == subMeshCount)
        {
            return;
        }
        if (count < subMeshCount)
        {
            indexCount = subMeshes[count - 1].IndexStart + subMeshes[count - 1].IndexCount;
        }
        Grow(ref subMeshes, count);
        for (int i = subMeshCount; i < count; i++)
        {
            subMeshes[i] = new SubMesh(indexCount, 0);
        }
        subMeshCount = count;
        LayoutVersion++;
        Version++;
    }

    /// <summary>
    /// Sets the triangles of one sub-mesh (three indices per triangle). Indices out of range or an incomplete
    /// last triangle are a caller error and throw, since drawing them would read past the vertex data.
    /// </summary>
    public void SetTriangles(ReadOnlySpan<int> triangles, int subMesh = 0)
    {
        if (triangles.Length % 3 != 0)
        {
            throw new ArgumentException($"Mesh '{Name}': triangle index count {triangles.Length} is not a multiple of 3.", nameof(triangles));
        }
        foreach (int i in triangles)
        {
            if ((uint)i >= (uint)vertexCount)
            {
                throw new ArgumentOutOfRangeException(nameof(triangles), $"Mesh '{Name}': index {i} is outside the {vertexCount} vertices.");
            }
        }
        if (subMesh >= subMeshCount)
        {
            SetSubMeshCount(subMesh + 1);
        }
        SubMesh old = subMeshes[subMesh];
        int delta = triangles.Length - old.IndexCount;
        int tailStart = old.IndexStart + old.IndexCount;
        int tailLength = indexCount - tailStart;
        if (delta != 0)
        {
            Grow(ref indices, indexCount + delta);
            Array.Copy(indices, tailStart, indices, tailStart + delta, tailLength);
            for (int s = subMesh + 1; s < subMeshCount; s++)
            {
                subMeshes[s] = subMeshes[s] with { IndexStart = subMeshes[s].IndexStart + delta };
            }
            indexCount += delta;
            LayoutVersion++;
        }
        triangles.CopyTo(indices.AsSpan(old.IndexStart));
        subMeshes[subMesh] = new SubMesh(old.IndexStart, triangles.Length);
        Version++;
    }

    /// <summary>Removes all data (keeps the storage for reuse).</summary>
    public void Clear()
    {
        vertexCount = 0;
        indexCount = 0;
        subMeshCount = 1;
        subMeshes[0] = new SubMesh(0, 0);
        hasNormals = hasTangents = hasUvs = hasColors = false;
        Bounds = default;
        LayoutVersion++;
        Version++;
    }

    /// <summary>An independent deep copy (a "private copy" of a shared mesh).</summary>
    public Mesh Clone()
    {
        var m = new Mesh(Name) { Dynamic = Dynamic, Bounds = Bounds };
        m.CopyFrom(this);
        return m;
    }

    /// <summary>Replaces this mesh's data with a copy of another mesh's.</summary>
    public void CopyFrom(Mesh source)
    {
        ArgumentNullException.ThrowIfNull(source);
        SetVertices(source.Vertices);
        if (source.hasNormals) SetNormals(source.Normals);
        if (source.hasTangents) SetTangents(source.Tangents);
        if (source.hasUvs) SetUV(source.UV);
        if (source.hasColors) SetColors(source.Colors);
        SetSubMeshCount(1);
        SetTriangles(ReadOnlySpan<int>.Empty);
        SetSubMeshCount(source.subMeshCount);
        for (int s = 0; s < source.subMeshCount; s++)
        {
            SetTriangles(source.GetTriangles(s), s);
        }
        Bounds = source.Bounds;
    }

    private void SetChannel<T>(ReadOnlySpan<T> data, ref T[] store, ref bool has)
    {
        if (data.Length != vertexCount)
        {
            return;
        }
        Grow(ref store, vertexCount);
        data.CopyTo(store);
        has = true;
        Version++;
    }

    private Span<T> Edit<T>(ref T[] store, ref bool has)
    {
        if (!has)
        {
            Grow(ref store, vertexCount);
            Array.Clear(store, 0, vertexCount);
            has = true;
        }
        Version++;
        return store.AsSpan(0, vertexCount);
    }

    // Storage grows by doubling and never shrinks: a mesh that follows a growing count (the particle quads, cloth) reallocates a
    // few times, not at every new maximum.
    private static void Grow<T>(ref T[] store, int needed)
    {
        if (store.Length < needed)
        {
            Array.Resize(ref store, Math.Max(needed, store.Length * 2));
        }
    }
}
