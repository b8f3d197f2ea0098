using TapeToss.Engine.Core;
using System.Numerics;

namespace TapeToss.Engine.Rendering;

/// <summary>
/// The math of a perspective camera: view and projection matrices, screen rays and world-to-screen.
/// </summary>
/// <remarks>
/// World space is right-handed with +Y up; the camera looks along its local +Z (its forward), so its
/// screen-right is its local −X. Screen points are in pixels with the origin at the lower-left corner and y up.
/// Matrices follow System.Numerics (row vectors, v * M); the projection maps depth to 0 (near) .. 1 (far).
/// </remarks>
public readonly record struct CameraProjection(Vector3 Position, Quaternion Rotation, float FieldOfView, float NearClip, float FarClip)
{
    /// <summary>
    /// Where on the screen the camera's own view sits, as fractions of the screen (x, y of the lower-left corner, width,
    /// height); the view keeps its field of view inside that frame and the screen around it shows more of the scene.
    /// Empty (the default): the view fills the screen.
    /// </summary>
    public ViewFrame Frame { get; init; }

    /// <summary>The camera's forward (world direction of its local +Z).</summary>
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    /// <summary>The camera's up (world direction of its local +Y).</summary>
    public Vector3 Up => Vector3.Transform(MathUtil.WorldUp, Rotation);

    /// <summary>World to view space.</summary>
    public Matrix4x4 View => Matrix4x4.CreateLookAt(Position, Position + Forward, Up);

    /// <summary>View to clip space for a screen aspect (width / height); the field of view is vertical, in degrees.</summary>
    public Matrix4x4 Projection(float aspect)
    {
        float fov = Math.Clamp(FieldOfView, 0.01f, 179f) * (MathF.PI / 180f);
        float near = MathF.Max(NearClip, 1e-5f);
        float far = MathF.Max(FarClip, near * 1.001f);
        return Matrix4x4.CreatePerspectiveFieldOfView(fov, aspect > 0f ? aspect : 1f, near, far);
    }

    /// <summary>
    /// View to clip space for a screen size, the <see cref="Frame"/> included: the view's projection for the frame's
    /// aspect, scaled and moved so that the frame's corners land on the frame's place on the screen.
    /// </summary>
    public Matrix4x4 ProjectionFor(float width, float height)
    {
        width = MathF.Max(width, 1f);
        height = MathF.Max(height, 1f);
        if (Frame.IsFull)
        {
            return Projection(width / height);
        }
        Matrix4x4 p = Projection(Frame.Width * width / (Frame.Height * height));
        // Frame clip x in −1..1 becomes screen clip x: scale by the frame's share and shift by its centre (× w).
        var place = Matrix4x4.Identity;
        place.M11 = Frame.Width;
        place.M22 = Frame.Height;
        place.M41 = (2f * Frame.X) + Frame.Width - 1f;
        place.M42 = (2f * Frame.Y) + Frame.Height - 1f;
        return p * place;
    }

    /// <summary>World to clip space for a screen size.</summary>
    public Matrix4x4 ViewProjection(float width, float height) => View * ProjectionFor(width, height);

    /// <summary>
    /// The ray through a screen point: its origin lies on the near plane, its direction is normalised and points
    /// away from the camera.
    /// </summary>
    public Ray ScreenPointToRay(Vector2 screen, float width, float height)
    {
        Matrix4x4 vp = ViewProjection(width, height);
        Matrix4x4.Invert(vp, out Matrix4x4 inv);
        float nx = screen.X / MathF.Max(width, 1f) * 2f - 1f;
        float ny = screen.Y / MathF.Max(height, 1f) * 2f - 1f;
        Vector3 near = Unproject(new Vector3(nx, ny, 0f), inv);
        Vector3 far = Unproject(new Vector3(nx, ny, 1f), inv);
        return new Ray(near, Vector3.Normalize(far - near));
    }

    /// <summary>
    /// A world point on screen: x, y in pixels (origin lower-left, y up), z the distance in front of the
    /// camera along its forward (negative behind it).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world, float width, float height)
    {
        Vector4 clip = Vector4.Transform(new Vector4(world, 1f), ViewProjection(width, height));
        float depth = Vector3.Dot(world - Position, Forward);
        if (MathF.Abs(clip.W) < 1e-12f)
        {
            return new Vector3(float.NaN, float.NaN, depth);
        }
        float nx = clip.X / clip.W, ny = clip.Y / clip.W;
        return new Vector3((nx + 1f) * 0.5f * width, (ny + 1f) * 0.5f * height, depth);
    }

    private static Vector3 Unproject(Vector3 ndc, in Matrix4x4 inverseViewProjection)
    {
        Vector4 p = Vector4.Transform(new Vector4(ndc, 1f), inverseViewProjection);
        return new Vector3(p.X, p.Y, p.Z) / p.W;
    }
}
