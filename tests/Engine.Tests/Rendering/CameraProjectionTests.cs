/*
 * Checks that the camera's world-to-screen and screen-to-ray conversions agree with each other and
 * with the geometry of the view. One test goes from world point to pixel and back to a ray;
 * another works out the view's edges by trigonometry. Screen points start at the lower left in
 * pixels, with the depth along the camera's forward axis in Z.
 */
using TapeToss.Engine.Core;
using System.Numerics;
using TapeToss.Engine.Rendering;

namespace TapeToss.Engine.Tests.Rendering;

public class CameraProjectionTests
{
    /// <summary>
    /// The position must differ from the target and the view must not be straight up or down, or a
    /// normalization below would divide by zero.
    /// </summary>
    private static CameraProjection LookingAt(Vector3 position, Vector3 target, float fov = 60f, float near = 0.3f, float far = 100f)
    {
        // The engine's look rotation: local +Z onto the forward, local +Y as close as possible to world up.
        Vector3 f = Vector3.Normalize(target - position);
        Vector3 right = Vector3.Normalize(Vector3.Cross(MathUtil.WorldUp, f));   // local +X
        Vector3 up = Vector3.Cross(f, right);
        // The axes go in as rows because System.Numerics multiplies row vectors, so local +X
        // becomes right, +Y up and +Z forward.
        var basis = new Matrix4x4(right.X, right.Y, right.Z, 0, up.X, up.Y, up.Z, 0, f.X, f.Y, f.Z, 0, 0, 0, 0, 1);
        return new CameraProjection(position, Quaternion.CreateFromRotationMatrix(basis), fov, near, far);
    }

    /// <summary>
    /// One portrait and one landscape size, so that mixing up width and height shows.
    /// </summary>
    public static TheoryData<int, int> Sizes => new() { { 540, 960 }, { 1280, 720 } };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Ray_through_the_screen_point_of_a_world_point_passes_through_it_from_the_near_plane(int w, int h)
    {
        CameraProjection cam = LookingAt(new Vector3(1f, 3f, -6f), new Vector3(0f, 0.5f, 0f));
        Vector3[] points = [new(0, 0, 0), new(1.5f, 0.2f, 2f), new(-2f, 1f, -1f), new(0.3f, 2.5f, 4f)];
        foreach (Vector3 p in points)
        {
            Vector3 s = cam.WorldToScreenPoint(p, w, h);
            Ray ray = cam.ScreenPointToRay(new Vector2(s.X, s.Y), w, h);

            // Depth is measured along forward, not as the distance to the camera, which would be
            // longer for off-centre rays.
            Assert.Equal(cam.NearClip, Vector3.Dot(ray.Origin - cam.Position, cam.Forward), 3);
            Assert.Equal(1f, ray.Direction.Length(), 4);
            // The projection onto the unit direction, so GetPoint(along) is the point of the ray's
            // line nearest to p.
            float along = Vector3.Dot(p - ray.Origin, ray.Direction);
            Assert.True(along > 0f);
            Assert.True(Vector3.Distance(ray.GetPoint(along), p) < 1e-3f, $"{p} misses the ray by {Vector3.Distance(ray.GetPoint(along), p)}");
            Assert.Equal(Vector3.Dot(p - cam.Position, cam.Forward), s.Z, 3);
        }
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Screen_edges_match_the_vertical_field_of_view_and_aspect_with_screen_right_on_local_minus_x(int w, int h)
    {
        var cam = new CameraProjection(Vector3.Zero, Quaternion.Identity, 60f, 0.1f, 100f);
        // At depth 10 half the view height is 10 * tan 30° = 5.774; for 540 x 960 half the width
        // is 0.5625 times that, 3.248.
        float d = 10f, half = d * MathF.Tan(30f * MathF.PI / 180f), aspect = (float)w / h;

        Vector3 centre = cam.WorldToScreenPoint(new Vector3(0, 0, d), w, h);
        Vector3 top = cam.WorldToScreenPoint(new Vector3(0, half, d), w, h);
        Vector3 right = cam.WorldToScreenPoint(new Vector3(-half * aspect, 0, d), w, h);

        Assert.Equal(w / 2f, centre.X, 2);
        Assert.Equal(h / 2f, centre.Y, 2);
        Assert.Equal(h, top.Y, 2);          // y up, origin lower-left
        Assert.Equal(w, right.X, 2);        // the camera's screen-right is its local −X

        Ray corner = cam.ScreenPointToRay(new Vector2(0, 0), w, h);   // lower-left pixel corner
        // Follows the ray from the near plane to the plane z = d. The left edge comes out at
        // positive X because screen-right is local -X.
        Vector3 hit = corner.GetPoint((d - corner.Origin.Z) / corner.Direction.Z);
        Assert.Equal(half * aspect, hit.X, 3);
        Assert.Equal(-half, hit.Y, 3);
    }

    [Fact]
    public void Points_behind_the_camera_report_negative_depth()
    {
        var cam = new CameraProjection(Vector3.Zero, Quaternion.Identity, 60f, 0.1f, 100f);
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 0, -5), 100, 100).Z < 0f);
    }
}
