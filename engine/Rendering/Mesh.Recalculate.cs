using TapeToss.Engine.Core;
using System.Numerics;

namespace TapeToss.Engine.Rendering;

public sealed partial class Mesh
{
    private Vector3[] tangentScratch = [];

    /// <summary>Sets <see cref="Bounds"/> to the box around all vertices (zero box for an empty mesh).</summary>
    public void RecalculateBounds()
    {
        if (vertexCount == 0)
        {
            Bounds = default;
            return;
        }
        Vector3 min = positions[0], max = positions[0];
        for (int i = 1; i < vertexCount; i++)
        {
            min = Vector3.Min(min, positions[i]);
            max = Vector3.Max(max, positions[i]);
        }
        Bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>
    /// Smooth normals: each vertex gets the sum of the area-weighted face normals (counter-clockwise front,
    /// the cross product (p1 − p0) × (p2 − p0)) of the triangles using it, normalised. Vertices that share a
    /// position but not an index keep separate normals (hard edges stay hard).
    /// </summary>
    public void RecalculateNormals()
    {
        Grow(ref normals, vertexCount);
        Span<Vector3> n = normals.AsSpan(0, vertexCount);
        n.Clear();
        for (int t = 0; t + 2 < indexCount; t += 3)
        {
            int a = indices[t], b = indices[t + 1], c = indices[t + 2];
            Vector3 face = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
            n[a] += face;
            n[b] += face;
            n[c] += face;
        }
        for (int i = 0; i < n.Length; i++)
        {
            float len = n[i].Length();
            n[i] = len > 1e-12f ? n[i] / len : Vector3.UnitZ;
        }
        hasNormals = true;
        Version++;
    }

    /// <summary>
    /// Tangents from positions, texture coordinates and normals, after Lengyel, "Computing Tangent Space Basis
    /// Vectors for an Arbitrary Mesh" (2001): per-triangle s/t directions accumulated per vertex, Gram-Schmidt
    /// orthogonalised against the normal; w = ±1 gives the bitangent's handedness. Without texture coordinates
    /// every tangent is a unit vector perpendicular to the normal.
    /// </summary>
    public void RecalculateTangents()
    {
        if (!hasNormals)
        {
            RecalculateNormals();
        }
        Grow(ref tangents, vertexCount);
        // Scratch kept with the mesh, so meshes recalculated every frame (cloth) allocate nothing.
        Grow(ref tangentScratch, vertexCount * 2);
        Span<Vector3> tan1 = tangentScratch.AsSpan(0, vertexCount);
        Span<Vector3> tan2 = tangentScratch.AsSpan(vertexCount, vertexCount);
        tan1.Clear();
        tan2.Clear();
        if (hasUvs)
        {
            for (int t = 0; t + 2 < indexCount; t += 3)
            {
                int a = indices[t], b = indices[t + 1], c = indices[t + 2];
                Vector3 e1 = positions[b] - positions[a], e2 = positions[c] - positions[a];
                Vector2 d1 = uvs[b] - uvs[a], d2 = uvs[c] - uvs[a];
                float det = d1.X * d2.Y - d2.X * d1.Y;
                if (MathF.Abs(det) < 1e-12f)
                {
                    continue;
                }
                float r = 1f / det;
                Vector3 s = (e1 * d2.Y - e2 * d1.Y) * r;
                Vector3 u = (e2 * d1.X - e1 * d2.X) * r;
                tan1[a] += s; tan1[b] += s; tan1[c] += s;
                tan2[a] += u; tan2[b] += u; tan2[c] += u;
            }
        }
        for (int i = 0; i < vertexCount; i++)
        {
            Vector3 n = normals[i];
            Vector3 t = tan1[i] - n * Vector3.Dot(n, tan1[i]);
            if (t.LengthSquared() < 1e-12f)
            {
                // No usable texture direction: any perpendicular will do.
                Vector3 axis = MathF.Abs(n.X) < 0.9f ? Vector3.UnitX : MathUtil.WorldUp;
                t = axis - n * Vector3.Dot(n, axis);
            }
            t = Vector3.Normalize(t);
            float w = Vector3.Dot(Vector3.Cross(n, t), tan2[i]) < 0f ? -1f : 1f;
            tangents[i] = new Vector4(t, w);
        }
        hasTangents = true;
        Version++;
    }
}
