/*
 * Checks what ClothBlueprint derives from a triangle mesh: particles, the three kinds of
 * constraint, rest lengths and radius. The first test uses a regular grid whose counts can be
 * worked out by hand, the second a quad with duplicated vertices, and the last one triangle lists
 * that must be refused.
 */
using System.Numerics;
using TapeToss.Engine.Cloth;

namespace TapeToss.Engine.Tests.Cloth;

public sealed class ClothBlueprintTests
{
    [Fact]
    public void A_strip_mesh_gives_one_particle_per_vertex_and_grid_constraints()
    {
        var bp = ClothFixtures.Strip(3, 40, 0.1f);

        // 3 by 40 cells have 4 by 41 corners, so 164 particles.
        Assert.Equal(4 * 41, bp.ParticleCount);
        Assert.Equal((3 * 41) + (4 * 40), bp.StretchCount);       // edges along rows and columns
        Assert.Equal(2 * 3 * 40, bp.ShearCount);                  // both diagonals of every quad
        Assert.Equal((4 * 39) + (2 * 41), bp.BendCount);          // over every second particle, both ways
        Assert.Equal(6 * 3 * 40, bp.Triangles.Length);
        Assert.Equal(0.1f, bp.MeanEdgeLength, 5);
        Assert.Equal(0.025f, bp.Radius, 5);                        // a quarter of the mean edge
        Assert.Equal(0xFFFF0002u, bp.Filter);
        for (int k = 0; k < bp.StretchCount; k++)
        {
            Assert.Equal(0.1f, bp.RestLengths[k], 5);
        }
    }

    [Fact]
    public void Vertices_at_one_position_share_a_particle()
    {
        // Two triangles with their shared edge duplicated (as meshes with split normals or UV seams have).
        Vector3[] v = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0), new(1, 0, 0), new(1, 1, 0), new(0, 1, 0)];
        var bp = new ClothBlueprint { ParticleRadius = 0.3f };
        bp.Generate(v, [0, 1, 2, 3, 4, 5]);

        Assert.Equal(4, bp.ParticleCount);
        Assert.Equal(bp.VertexToParticle[1], bp.VertexToParticle[3]);
        Assert.Equal(bp.VertexToParticle[2], bp.VertexToParticle[5]);
        Assert.Equal(0.3f, bp.Radius);
        // The six vertices merge into the four corners of a unit square. Its sides are the stretch
        // edges, while the edge shared by both triangles is a diagonal and counts as shear
        // together with the opposite one.
        Assert.Equal(4, bp.StretchCount);
        Assert.Equal(2, bp.ShearCount);
    }

    /// <summary>
    /// Two indices cannot form a triangle, and index 7 points past the three vertices given.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 1 }, "multiple of 3")]
    [InlineData(new[] { 0, 1, 7 }, "outside")]
    public void Bad_triangles_are_rejected_with_the_reason(int[] triangles, string reason)
    {
        var bp = new ClothBlueprint();
        var e = Assert.Throws<ArgumentException>(() => bp.Generate([new(0, 0, 0), new(1, 0, 0), new(0, 1, 0)], triangles));
        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
    }
}
