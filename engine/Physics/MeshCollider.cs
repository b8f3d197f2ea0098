using System.Numerics;
using TapeToss.Engine.Core;

namespace TapeToss.Engine.Physics;

/// <summary>
/// A triangle-mesh collider, for static colliders and kinematic bodies (on a dynamic body it is ignored with a
/// warning). Vertices are in the object's local space and follow its scale exactly. As a trigger it acts as the
/// convex hull of its vertices.
/// </summary>
public sealed class MeshCollider : Collider
{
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

        vertices = localVertices.ToArray();
        scaledFor = new Vector3(float.NaN);
        indices = triangleIndices[..(triangleIndices.Length / 3 * 3)].ToArray();
        MarkShapeChanged();
    }

    internal override ColliderGeometry ComputeGeometry(Vector3 lossyScale)
    {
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
}
