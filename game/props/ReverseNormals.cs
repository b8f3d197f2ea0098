using TapeToss.Engine.Core;
using TapeToss.Engine.Rendering;

namespace TapeToss.Game.Props;

/// <summary>Turns the mesh of its object inside out before the first frame: normals point inward and every triangle winds
/// the other way.</summary>
/// <remarks>
/// Works on the holder's shared mesh, so every object using the same mesh turns inside out with it, and a second
/// inversion of the same mesh restores it. Meshes are shared within the loaded scenes only, so a level that inverts its
/// cubes leaves the next level's cubes as they are.
/// </remarks>
public sealed class ReverseNormals : Behaviour
{
    /// <summary>Negates the normals of <paramref name="mesh"/> and swaps the first two indices of every triangle of every sub-mesh.</summary>
    public static void Invert(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        if (!mesh.Normals.IsEmpty)
        {
            var normals = mesh.EditNormals();
            for (var i = 0; i < normals.Length; i++)
            {
                normals[i] = -normals[i];
            }
        }

        for (var s = 0; s < mesh.SubMeshCount; s++)
        {
            var triangles = mesh.GetTriangles(s).ToArray();
            for (var k = 0; k + 2 < triangles.Length; k += 3)
            {
                (triangles[k], triangles[k + 1]) = (triangles[k + 1], triangles[k]);
            }

            mesh.SetTriangles(triangles, s);
        }
    }

    protected override void OnStart()
    {
        if (GetComponent<MeshHolder>()?.SharedMesh is { } mesh)
        {
            Invert(mesh);
        }
    }
}
