using System.Numerics;
using TapeToss.Engine.Core;
using TapeToss.Engine.Rendering;

namespace TapeToss.Engine.Physics;

/// <summary>
/// A triangle-mesh collider, for static colliders and kinematic bodies (on a dynamic body it is ignored with a
/// warning). Vertices are in the object's local space and follow its scale exactly. As a trigger it acts as the
/// convex hull of its vertices. Its triangles come from code (<see cref="SetTriangles"/>), else from the
/// <see cref="mesh"/> set in content, else from the mesh holder on the same object.
/// </summary>
public sealed class MeshCollider : Collider
{
    /// <summary>The mesh whose triangles (all sub-meshes) make the collider; empty: the object's mesh holder's.</summary>
    public Mesh? mesh;

    private bool fromCode;
    private Vector3[] vertices = [];
    private int[] indices = [];
    private Vector3[] scaled = [];
    private Vector3 scaledFor = new(float.NaN);

    /// <inheritdoc/>
    public override ColliderKind Kind => ColliderKind.Mesh;

    /// <summary>The local vertices.</summary>
    public ReadOnlySpan<Vector3> Vertices => vertices;

    /// <summary>The triangle indices, three per triangle.</summary>
    public ReadOnlySpan<int> Indices => indices;

    /// <summary>Sets the triangles (copied). Indices outside the vertices are rejected.</summary>
    public void SetTriangles(ReadOnlySpan<Vector3> localVertices, ReadOnlySpan<int> triangleIndices)
    {
        for (int i = 0; i < triangleIndices.Length; i++)
        {
            if ((uint)triangleIndices[i] >= (uint)localVertices.Length)
            {
                throw new ArgumentException(
                    $"{SceneObject.Path}: MeshCollider index {triangleIndices[i]} at {i} is outside the {localVertices.Length} vertices.",
                    nameof(triangleIndices));
            }
        }

        fromCode = true;
        vertices = localVertices.ToArray();
        scaledFor = new Vector3(float.NaN);
        indices = triangleIndices[..(triangleIndices.Length / 3 * 3)].ToArray();
        MarkShapeChanged();
    }

    internal override ColliderGeometry ComputeGeometry(Vector3 lossyScale)
    {
        if (!fromCode && vertices.Length == 0)
        {
            TakeTriangles(mesh ?? SceneObject.GetComponent<MeshHolder>()?.SharedMesh);
        }
        // A moving mesh asks for its geometry every step; only a new scale makes new vertices.
        if (lossyScale != scaledFor)
        {
            scaled = new Vector3[vertices.Length];
            for (int i = 0; i < vertices.Length; i++)
            {
                scaled[i] = vertices[i] * lossyScale;
            }

            scaledFor = lossyScale;
        }

        return ColliderGeometry.Mesh(scaled, indices);
    }

    private void TakeTriangles(Mesh? source)
    {
        if (source is null || source.VertexCount == 0)
        {
            return;
        }
        vertices = source.Vertices.ToArray();
        indices = source.Triangles[..(source.Triangles.Length / 3 * 3)].ToArray();
        scaledFor = new Vector3(float.NaN);
    }
}
