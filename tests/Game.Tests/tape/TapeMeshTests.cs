/*
 * Checks the mesh built by TapeGenerator.GenerateTapeMesh as a plain function, with no world or
 * scene. Vertices run row by row from the bottom, and the tests pin their positions, texture
 * coordinates, winding and bounds, then rebuild a mesh in place.
 */
using System.Numerics;
using TapeToss.Game.Tape;

namespace TapeToss.Game.Tests.Tape;

public sealed class TapeMeshTests
{
    [Fact]
    public void The_strip_mesh_is_centred_runs_along_y_repeats_its_texture_every_w_rows_and_faces_z()
    {
        const int w = 3, h = 5;
        const float q = 0.1f;
        var mesh = TapeGenerator.GenerateTapeMesh(q, w, h);
        Assert.Equal("TapeMesh", mesh.Name);
        Assert.Equal((w + 1) * (h + 1), mesh.VertexCount);
        Assert.Equal(6 * w * h, mesh.Triangles.Length);
        for (int y = 0; y <= h; y++)
        {
            for (int x = 0; x <= w; x++)
            {
                int i = (y * (w + 1)) + x;
                Assert.Equal(new Vector3((x * q) - (w * q * 0.5f), y * q, 0f), mesh.Vertices[i]);
                // Both coordinates are divided by w, so a quad covers a square of texture; at h =
                // 5, v ends at 5/3.
                Assert.Equal(new Vector2(x / (float)w, y / (float)w), mesh.UV[i]);
                Assert.Equal(Vector3.UnitZ, mesh.Normals[i]);
                Assert.Equal(new Vector4(1f, 0f, 0f, 1f), mesh.Tangents[i]);
            }
        }
        // Vertices 0 and 1 lie on the bottom edge, 4 and 5 just above them.
        Assert.Equal([0, 1, 4, 4, 1, 5], mesh.Triangles[..6].ToArray());
        var t = mesh.Triangles;
        for (int k = 0; k < t.Length; k += 3)
        {
            var n = Vector3.Cross(mesh.Vertices[t[k + 1]] - mesh.Vertices[t[k]], mesh.Vertices[t[k + 2]] - mesh.Vertices[t[k]]);
            Assert.True(n.Z > 0f && MathF.Abs(n.X) + MathF.Abs(n.Y) < 1e-6f);
        }
        Assert.True(Vector3.Distance(new Vector3(-0.15f, 0f, 0f), mesh.Bounds.Min) < 1e-6f);
        Assert.True(Vector3.Distance(new Vector3(0.15f, 0.5f, 0f), mesh.Bounds.Max) < 1e-6f);
    }

    [Fact]
    public void A_mesh_rebuilt_into_itself_takes_the_new_size()
    {
        var mesh = TapeGenerator.GenerateTapeMesh(0.1f, 3, 9);
        // Shrinks the mesh from 40 vertices to 3 × 5 = 15, so leftovers of the larger strip would
        // show in the counts.
        TapeGenerator.GenerateTapeMesh(0.2f, 2, 4, mesh);
        Assert.Equal(15, mesh.VertexCount);
        Assert.Equal(48, mesh.Triangles.Length);
        Assert.Equal(new Vector2(1f, 2f), mesh.UV[14]);
    }
}
