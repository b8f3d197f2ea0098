using System.Numerics;
using TapeToss.Engine.Rendering;

namespace TapeToss.Engine.Tests.Rendering;

public sealed class BoundsTests
{
    // Collider and mesh boxes once had two types whose second argument meant a size in one and half extents in the other.
    [Fact]
    public void The_second_argument_is_half_the_size_and_points_clamp_to_the_box()
    {
        var b = new Bounds(new Vector3(1, 0, 0), new Vector3(2, 1, 0.5f));
        Assert.Equal((new Vector3(-1, -1, -0.5f), new Vector3(3, 1, 0.5f), new Vector3(4, 2, 1)), (b.Min, b.Max, b.Size));
        Assert.Equal(b, Bounds.FromMinMax(b.Min, b.Max));
        Assert.True(b.Contains(b.Max));
        Assert.False(b.Contains(new Vector3(3.01f, 0, 0)));
        Assert.Equal(new Vector3(3, 0.5f, -0.5f), b.ClosestPoint(new Vector3(9, 0.5f, -7)));
    }
}
