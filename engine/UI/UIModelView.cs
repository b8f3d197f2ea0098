using System.Numerics;
using TapeToss.Engine.Core;
using TapeToss.Engine.Rendering;

namespace TapeToss.Engine.UI;

/// <summary>
/// Shows the 3D objects below it inside its UI rectangle: a camera and a light of its own draw them into an
/// off-screen picture, which the canvas then draws like an image, in UI order. Objects below a view are drawn only by
/// it, never by the scene's cameras, so a display model (a skin on the unlock screen) can sit anywhere in the world.
/// </summary>
/// <remarks>
/// <para>The view's camera stands at <see cref="cameraPosition"/> from the view object's world position, looks at
/// <see cref="lookAt"/> (both offsets in world axes, so a turned or pulsing UI rectangle does not swing the camera) and
/// fills the rectangle with the rectangle's aspect. The light shines along <see cref="lightRotation"/> (Euler degrees).
/// Contact shadows are not drawn in a view.</para>
/// <para>A renderer belongs to the nearest view among its object and its ancestors, whether that view is enabled or
/// not; a disabled or inactive view hides what it owns. The picture is drawn at <see cref="resolutionScale"/> times the
/// rectangle's pixel size (capped at 2048) so its edges stay smooth when shown. Drawing allocates nothing once the
/// picture has its size.</para>
/// </remarks>
public sealed class UIModelView : Behaviour, IOffscreenView
{
    /// <summary>Where the view's camera stands, from the view object's world position.</summary>
    public Vector3 cameraPosition = new(0f, 0.6f, -4f);
    /// <summary>What it looks at, from the view object's world position.</summary>
    public Vector3 lookAt = new(0f, 0.5f, 0f);
    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 30f;
    /// <summary>Near clip distance.</summary>
    public float nearClip = 0.1f;
    /// <summary>Far clip distance.</summary>
    public float farClip = 100f;
    /// <summary>Behind the objects: transparent lets the screen show through.</summary>
    public Color background = new(0f, 0f, 0f, 0f);
    /// <summary>The light's direction as Euler degrees (its forward).</summary>
    public Vector3 lightRotation = new(40f, -30f, 0f);
    /// <summary>Light colour.</summary>
    public Color lightColor = new(1f, 0.96f, 0.9f);
    /// <summary>Multiplies the light colour.</summary>
    public float lightIntensity = 0.8f;
    /// <summary>Ambient light on every surface.</summary>
    public Color ambient = new(0.5f, 0.52f, 0.58f);
    /// <summary>Picture pixels per screen pixel.</summary>
    public float resolutionScale = 2f;
    /// <summary>Tint of the shown picture.</summary>
    public Color color = Color.White;

    private const int MaxPictureSize = 2048;

    private readonly RenderTarget target = new();
    private readonly Mesh quad = new("ModelView") { Dynamic = true };
    private readonly Vector3[] positions = new Vector3[4];
    private readonly Vector2[] uvs = [new(0, 1), new(0, 0), new(1, 0), new(1, 1)];
    private readonly Color[] colors = new Color[4];
    private readonly int[] indices = [0, 2, 1, 0, 3, 2];
    private (RectF Rect, Color Color) built;
    private bool hasQuad;
    private UIRect? rect;
    private RenderSystem? system;

    /// <summary>The picture the view draws into.</summary>
    public RenderTarget Target => target;

    /// <summary>Whether the view drew its picture in the last drawn frame.</summary>
    public bool DrewLastFrame { get; internal set; }

    Color IOffscreenView.Background => background;

    bool IOffscreenView.DrewLastFrame
    {
        get => DrewLastFrame;
        set => DrewLastFrame = value;
    }

    static UIModelView() => UIContent.Register();

    /// <summary>Finds its rectangle and starts owning the renderers below it (enabled or not, see the remarks).</summary>
    protected internal override void OnCreate()
    {
        rect = GetComponent<UIRect>();
        system = RenderSystem.Current;
        system.AddView(this);
    }

    /// <summary>Hands what it owned back to the scene's cameras (or a view further up) and frees the picture's GPU side.</summary>
    protected internal override void OnDestroy()
    {
        system?.RemoveView(this);
        system?.Device?.ReleaseTarget(target);
    }

    /// <summary>Sizes the picture for the rectangle as last laid out; false when there is nothing to draw into.</summary>
    bool IOffscreenView.PreparePass(out CameraDraw camera, out LightingInfo lighting)
    {
        camera = default;
        lighting = default;
        if (rect?.Canvas is not { } canvas || !IsActiveAndEnabled)
        {
            return false;
        }
        Vector2 px = rect.Size * canvas.ScaleFactor * MathF.Max(0.25f, resolutionScale);
        int w = Math.Clamp((int)MathF.Ceiling(px.X), 0, MaxPictureSize), h = Math.Clamp((int)MathF.Ceiling(px.Y), 0, MaxPictureSize);
        if (w < 1 || h < 1)
        {
            return false;
        }
        target.Width = w;
        target.Height = h;

        Vector3 origin = Transform.Position;
        Vector3 eye = origin + cameraPosition;
        Vector3 forward = origin + lookAt - eye;
        Quaternion look = forward.LengthSquared() > 1e-12f ? MathUtil.LookRotation(Vector3.Normalize(forward), MathUtil.WorldUp) : Quaternion.Identity;
        var projection = new CameraProjection(eye, look, fieldOfView, nearClip, farClip);
        camera = new CameraDraw(projection.View, projection.Projection(w / (float)h), eye, background, background, background, false, new RectangleInt(0, 0, w, h));
        Vector3 light = Vector3.Transform(Vector3.UnitZ, MathUtil.Euler(lightRotation));
        lighting = new LightingInfo(light, lightColor, lightIntensity, ambient);
        target.PassCount++;
        return true;
    }

    /// <summary>Draws the picture into the rectangle (called by the canvas in UI order).</summary>
    internal void Draw(IRenderDevice device, UIRect r, in Matrix3x2 toScreen)
    {
        if (!DrewLastFrame)
        {
            return;
        }
        RectF local = r.LocalRect;
        if (!hasQuad || built != (local, color))
        {
            positions[0] = new Vector3(local.X, local.Y, 0f);
            positions[1] = new Vector3(local.X, local.Y + local.Height, 0f);
            positions[2] = new Vector3(local.X + local.Width, local.Y + local.Height, 0f);
            positions[3] = new Vector3(local.X + local.Width, local.Y, 0f);
            for (int i = 0; i < 4; i++)
            {
                colors[i] = color;
            }
            quad.SetVertices(positions);
            quad.SetUV(uvs);
            quad.SetColors(colors);
            quad.SetTriangles(indices);
            built = (local, color);
            hasQuad = true;
        }
        device.DrawUITarget(quad, toScreen, target);
    }
}
