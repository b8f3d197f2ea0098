/*
 * Checks the camera's two mappings, world to screen and screen to ray, against each other and
 * against plain trigonometry. Points are projected with WorldToScreenPoint and the resulting pixel
 * goes back through ScreenPointToRay, so an error in just one direction shows up as a ray that
 * misses its point. The edge test pins absolute positions, which a round trip alone would not
 * catch if both directions shared a mistake. The last test adds a ViewFrame and compares a framed
 * camera with an unframed one at 540 × 960.
 */
using TapeToss.Engine.Core;
using System.Numerics;
using TapeToss.Engine.Rendering;

namespace TapeToss.Engine.Tests.Rendering;

public class CameraProjectionTests
{
    /// <summary>
    /// Builds the rotation from an orthonormal basis, so position and target must differ and the
    /// view must not run parallel to world up: either case normalizes a zero vector and gives NaN.
    /// </summary>
    private static CameraProjection LookingAt(Vector3 position, Vector3 target, float fov = 60f, float near = 0.3f, float far = 100f)
    {
        // The engine's look rotation: local +Z onto the forward, local +Y as close as possible to world up.
        Vector3 f = Vector3.Normalize(target - position);
        Vector3 right = Vector3.Normalize(Vector3.Cross(MathUtil.WorldUp, f));   // local +X
        Vector3 up = Vector3.Cross(f, right);
        // System.Numerics multiplies row vectors from the left, so the rows hold the images of
        // local X, Y and Z. Writing them as columns would give the inverse rotation.
        var basis = new Matrix4x4(right.X, right.Y, right.Z, 0, up.X, up.Y, up.Z, 0, f.X, f.Y, f.Z, 0, 0, 0, 0, 1);
        return new CameraProjection(position, Quaternion.CreateFromRotationMatrix(basis), fov, near, far);
    }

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

            // The origin's depth along the view axis equals the near distance, so the ray starts
            // on the near plane and not at the camera position.
            Assert.Equal(cam.NearClip, Vector3.Dot(ray.Origin - cam.Position, cam.Forward), 3);
            Assert.Equal(1f, ray.Direction.Length(), 4);
            // With a unit direction this dot product is the distance to the point of the ray
            // closest to p; GetPoint must then land on p itself.
            float along = Vector3.Dot(p - ray.Origin, ray.Direction);
            Assert.True(along > 0f);
            Assert.True(Vector3.Distance(ray.GetPoint(along), p) < 1e-3f, $"{p} misses the ray by {Vector3.Distance(ray.GetPoint(along), p)}");
            // Z of a screen point is depth along the forward axis, not the straight distance to
            // the point.
            Assert.Equal(Vector3.Dot(p - cam.Position, cam.Forward), s.Z, 3);
        }
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Screen_edges_match_the_vertical_field_of_view_and_aspect_with_screen_right_on_local_minus_x(int w, int h)
    {
        var cam = new CameraProjection(Vector3.Zero, Quaternion.Identity, 60f, 0.1f, 100f);
        // Half the visible height at depth 10 is 10 · tan 30° ≈ 5.77; at 540 × 960 the half width
        // is 5.77 · 0.5625 ≈ 3.25.
        float d = 10f, half = d * MathF.Tan(30f * MathF.PI / 180f), aspect = (float)w / h;

        Vector3 centre = cam.WorldToScreenPoint(new Vector3(0, 0, d), w, h);
        Vector3 top = cam.WorldToScreenPoint(new Vector3(0, half, d), w, h);
        Vector3 right = cam.WorldToScreenPoint(new Vector3(-half * aspect, 0, d), w, h);

        Assert.Equal(w / 2f, centre.X, 2);
        Assert.Equal(h / 2f, centre.Y, 2);
        Assert.Equal(h, top.Y, 2);          // y up, origin lower-left
        Assert.Equal(w, right.X, 2);        // the camera's screen-right is its local −X

        Ray corner = cam.ScreenPointToRay(new Vector2(0, 0), w, h);   // lower-left pixel corner
        // The origin already lies at near depth, so only the remaining depth is divided by the
        // direction's Z to reach the plane at d.
        Vector3 hit = corner.GetPoint((d - corner.Origin.Z) / corner.Direction.Z);
        // The left screen edge lies on local +X, hence a positive X here beside the negative Y of
        // the bottom edge.
        Assert.Equal(half * aspect, hit.X, 3);
        Assert.Equal(-half, hit.Y, 3);
    }

    [Fact]
    public void Points_behind_the_camera_report_negative_depth()
    {
        var cam = new CameraProjection(Vector3.Zero, Quaternion.Identity, 60f, 0.1f, 100f);
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 0, -5), 100, 100).Z < 0f);
    }
    [Theory]
    [InlineData(540, 960, 0f, 0f, 1f, 1f)]
    [InlineData(1280, 720, 0.3418f, 0f, 0.3164f, 1f)]
    [InlineData(300, 900, 0f, 0.2037f, 1f, 0.5926f)]
    [InlineData(540, 960, 0.05f, 0f, 0.9f, 0.9f)]
    public void A_framed_view_shows_the_phone_view_inside_its_frame_so_a_view_point_is_the_same_ray_at_any_screen(int w, int h, float fx, float fy, float fw, float fh)
    {
        // The phone view at 540 × 960 is the reference; framed on another screen, every point of the view (fractions
        // of the frame) must cast the same ray and every world point must land on the same point of the view.
        CameraProjection phone = LookingAt(new Vector3(0f, 3.4f, -5.2f), new Vector3(0f, 0.6f, 1.5f), 55f, 0.1f, 100f);
        // The full-size frames keep the phone's aspect: 0.3164 · 1280 ≈ 405 by 720 pixels, and 300
        // by 0.5926 · 900 ≈ 533, are both 0.5625.
        var frame = new ViewFrame(fx, fy, fw, fh);
        CameraProjection framed = phone with { Frame = frame };
        Vector2[] viewPoints = [new(0.5f, 0.5f), new(0.1f, 0.9f), new(0.95f, 0.05f), new(0.3f, 0.7f)];
        foreach (Vector2 v in viewPoints)
        {
            Ray reference = phone.ScreenPointToRay(v * new Vector2(540f, 960f), 540f, 960f);
            Vector2 pixel = frame.ToScreen(v, w, h);
            Ray ray = framed.ScreenPointToRay(pixel, w, h);
            Assert.True(Vector3.Distance(reference.Direction, ray.Direction) < 1e-4f, $"{v}: {ray.Direction} vs {reference.Direction}");
            Assert.True(Vector3.Distance(reference.Origin, ray.Origin) < 1e-4f, $"{v}: {ray.Origin} vs {reference.Origin}");
            // Any point along the ray must project back to the pixel it was cast from; 4 is just a
            // distance in front of the near plane.
            Vector3 onScreen = framed.WorldToScreenPoint(ray.GetPoint(4f), w, h);
            Assert.True(Vector2.Distance(pixel, new Vector2(onScreen.X, onScreen.Y)) < 0.05f, $"{v}: {onScreen} vs {pixel}");
            Assert.True(Vector2.Distance(v, frame.ToView(pixel, w, h)) < 1e-5f);
        }
    }
}
