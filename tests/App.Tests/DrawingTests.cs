/*
 * Checks the picture the engine's renderer produces in a real window against what the engine's own
 * maths predicts. Each test opens a WindowRun first, then builds its scene from objects made by
 * AddCamera and AddShape, runs some frames and reads pixels from the returned Png or counters from
 * the device and runtime. Image rows count down while engine screen y counts up, so every
 * comparison flips one of them. StripMesh supplies the changing geometry for the buffer test, and
 * FailingUiDevice wraps the real device to break UI draws on demand.
 */
using System.Numerics;
using TapeToss.Engine.Core;
using TapeToss.Engine.Rendering;

namespace TapeToss.App.Tests;

[Collection("Window")]
public class DrawingTests
{
    /// <summary>
    /// The sky is off and the clear colour is a dark grey of about 26 in each channel, far from the
    /// magenta the marker tests search for.
    /// </summary>
    private static Camera AddCamera(Vector3 position, Vector3 eulerDegrees, float fov = 55f)
    {
        var o = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        o.Transform.Position = position;
        o.Transform.EulerAngles = eulerDegrees;
        Camera cam = o.AddComponent<Camera>();
        cam.fieldOfView = fov;
        cam.nearClip = 0.1f;
        cam.sky = false;
        cam.clearColor = new Color(0.1f, 0.1f, 0.1f);
        return cam;
    }

    /// <summary>
    /// Shadows are off, so a shape adds no dark patches to the pixels being tested. Leaving out the
    /// scale means full size.
    /// </summary>
    private static MeshRenderer AddShape(string name, PrimitiveType type, Material material, Vector3 position, Vector3? scale = null)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.Transform.LocalScale = scale ?? Vector3.One;
        o.AddComponent<MeshHolder>().SharedMesh = Primitives.Get(type);
        MeshRenderer r = o.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        r.castShadows = false;
        return r;
    }

    /// <summary>
    /// One tall and one wide window, so a mistake in the aspect ratio cannot hide.
    /// </summary>
    [WindowTheory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void A_marker_at_a_world_point_lands_within_a_pixel_of_world_to_screen(int w, int h)
    {
        using var run = new WindowRun(w, h);
        Camera cam = AddCamera(new Vector3(0.7f, 3f, -5f), new Vector3(25f, -8f, 0f));
        // Unlit keeps the colour independent of light and angle, which lets fixed channel limits
        // pick out the marker's pixels.
        var magenta = new Material { color = new Color(1f, 0f, 1f), shader = ShaderKind.Unlit };
        Vector3[] points = [new(0, 0.5f, 1f), new(-1.2f, 1.4f, 2.5f), new(1.5f, -0.3f, 0.2f)];
        var markers = new MeshRenderer[points.Length];
        for (int i = 0; i < points.Length; i++)
        {
            markers[i] = AddShape("Marker", PrimitiveType.Sphere, magenta, points[i], new Vector3(0.08f));
            // Only one marker is active at a time; the centroid of several would lie between them.
            markers[i].SceneObject.SetActive(false);
        }
        for (int i = 0; i < points.Length; i++)
        {
            markers[i].SceneObject.SetActive(true);
            Png png = run.Frames(2, $"marker-{w}x{h}-{i}.png")!;
            markers[i].SceneObject.SetActive(false);

            Vector3 expected = cam.WorldToScreenPoint(points[i]);
            (double x, double y, int count) = png.Centroid((r, g, b) => r > 180 && g < 80 && b > 180);
            // Guards the centroid: with no marker, or just a few stray pixels, the position would
            // mean nothing.
            Assert.True(count > 10, $"marker {i} not found on screen");
            // Image rows run down; the engine's screen y runs up from the bottom.
            double screenY = png.Height - y;
            // An image y of 300 in a 960 pixel high picture becomes a screen y of 660 before it is
            // compared.
            Assert.True(Math.Abs(x - expected.X) <= 1.0 && Math.Abs(screenY - expected.Y) <= 1.0,
                $"marker {i} at ({x:F2}, {screenY:F2}), world-to-screen says ({expected.X:F2}, {expected.Y:F2})");

            // And the engine's ray through that pixel passes through the point.
            Ray ray = cam.ScreenPointToRay(new Vector2((float)x, (float)screenY));
            // Projects the point onto the ray, giving the distance at which the ray passes closest
            // to it.
            float along = Vector3.Dot(points[i] - ray.Origin, ray.Direction);
            // World height covered by one pixel at that distance. With a field of view of 55
            // degrees, a distance of 6 and 960 rows it is about 0.0065, so the ray may miss the
            // point by about 0.01.
            float pixelSize = 2f * along * MathF.Tan(cam.fieldOfView * 0.5f * MathF.PI / 180f) / h;
            Assert.True(Vector3.Distance(ray.GetPoint(along), points[i]) <= 1.5f * pixelSize);
        }
    }

    [WindowFact]
    public void Reveal_material_hides_everything_above_show_amount_in_model_space()
    {
        using var run = new WindowRun(540, 960);
        Camera cam = AddCamera(new Vector3(0, 1f, -4f), new Vector3(5f, 0, 0));
        cam.sky = true;
        var reveal = new Material { color = new Color(0.3f, 0.8f, 0.4f), shader = ShaderKind.Reveal };
        MeshRenderer cube = AddShape("Skin Model", PrimitiveType.Cube, reveal, new Vector3(0, 1f, 0), new Vector3(1.5f, 2f, 1.5f));
        cube.SceneObject.Transform.EulerAngles = new Vector3(0, 30f, 0);
        var light = new SceneObject("Light");
        light.Transform.EulerAngles = new Vector3(35f, -25f, 0);
        light.AddComponent<Light>();

        // The same material is changed in place between the two pictures, so the show amount is
        // all that differs.
        reveal.SetFloat(Material.ShowAmount, 0.25f);
        Png quarter = run.Frames(2, "reveal-0.25.png")!;
        reveal.SetFloat(Material.ShowAmount, 1f);
        Png full = run.Frames(2, "reveal-1.png")!;

        // Model-local heights 0.4 (above the cut) and 0.0 (below it), on the front face.
        Vector3 above = cube.Transform.TransformPoint(new Vector3(0, 0.4f, -0.5f));
        // The cube is 2 high and centred at y = 1, so the local heights 0.4 and 0 are world
        // heights 1.8 and 1. Both lie above 0.25, so a cut made in world space would hide the
        // lower point too and fail the test.
        Vector3 below = cube.Transform.TransformPoint(new Vector3(0, 0.0f, -0.5f));
        Assert.True(IsGreen(quarter, cam.WorldToScreenPoint(below)));
        Assert.False(IsGreen(quarter, cam.WorldToScreenPoint(above)));
        Assert.True(IsGreen(full, cam.WorldToScreenPoint(above)));
        Assert.True(IsGreen(full, cam.WorldToScreenPoint(below)));
    }

    /// <summary>
    /// Compares channels with each other and not with fixed levels, because lighting changes the
    /// brightness. The material's own colour, about (77, 204, 102), passes both margins. Screen y 0
    /// maps to the last image row.
    /// </summary>
    private static bool IsGreen(Png png, Vector3 screen)
    {
        (byte r, byte g, byte b) = png.At((int)screen.X, png.Height - 1 - (int)screen.Y);
        return g > r + 40 && g > b + 20;
    }

    [WindowFact]
    public void A_thousand_drag_like_mesh_replacements_keep_the_live_buffer_count()
    {
        using var run = new WindowRun(540, 960);
        AddCamera(new Vector3(0, 1f, -3f), Vector3.Zero);
        var o = new SceneObject("Dummy Strip");
        MeshHolder holder = o.AddComponent<MeshHolder>();
        holder.SharedMesh = StripMesh(4);
        o.AddComponent<MeshRenderer>().SharedMaterial = new Material { color = new Color(1f, 0.8f, 0.3f, 0.6f), transparent = true, doubleSided = true };
        // The buffers must exist before the baseline is taken, so the first strip is drawn
        // beforehand.
        run.Frames(2);
        int live = run.Device.LiveMeshBuffers;

        // Every frame gets a new Mesh object with 4 to 40 rows, so both the identity and the size
        // of the data change. Buffers that were not given back would push the count up frame by
        // frame.
        run.Frames(1000, "strip-after-1000.png", i => holder.SharedMesh = StripMesh(4 + (i % 37)));

        Assert.Equal(live, run.Device.LiveMeshBuffers);

        // One more frame runs after the removal before counting; the drop of exactly one shows
        // that the baseline included the strip's buffer.
        SceneObject.Destroy(o);
        run.Frames(1);
        Assert.Equal(live - 1, run.Device.LiveMeshBuffers);
    }

    /// <summary>The game's device, with its UI draws throwing while <see cref="Failing"/> is set.</summary>
    private sealed class FailingUiDevice(IRenderDevice device) : IRenderDevice
    {
        public bool Failing { get; set; } = true;
        public int LiveMeshBuffers => device.LiveMeshBuffers;
        public IMeshBuffers CreateMeshBuffers(Mesh mesh) => device.CreateMeshBuffers(mesh);
        public void BeginFrame(int width, int height) => device.BeginFrame(width, height);
        public void BeginCamera(in CameraDraw camera, in LightingInfo lighting) => device.BeginCamera(camera, lighting);
        public void DrawMesh(IMeshBuffers mesh, int subMesh, in Matrix4x4 model, Material material) => device.DrawMesh(mesh, subMesh, model, material);
        public void DrawContactShadow(Vector3 center, float radius, float strength) => device.DrawContactShadow(center, radius, strength);
        public void EndCamera() => device.EndCamera();
        public void BeginOverlay() => device.BeginOverlay();
        public void DrawUIMesh(Mesh mesh, in Matrix3x2 localToScreen, Texture? texture)
        {
            // Throws before the inner device sees the draw, but after earlier calls of the frame,
            // such as BeginOverlay, have been passed on. That leaves the frame interrupted
            // halfway, which is the state under test.
            if (Failing)
            {
                throw new InvalidOperationException("a UI draw broke");
            }
            device.DrawUIMesh(mesh, localToScreen, texture);
        }
        public void DrawTextMesh(Mesh mesh, in Matrix3x2 localToScreen, IGlyphAtlas atlas) => device.DrawTextMesh(mesh, localToScreen, atlas);
        public void DrawGizmos(Gizmos gizmos, in CameraDraw camera) => device.DrawGizmos(gizmos, camera);
        public void DrawOverlayText(string text, Vector2 position, float size, Color color) => device.DrawOverlayText(text, position, size, color);
        public void EndFrame() => device.EndFrame();
    }

    [WindowFact]
    public void A_ui_draw_that_throws_for_many_frames_leaves_the_projection_balanced_and_the_picture_right_afterwards()
    {
        using var run = new WindowRun(540, 960);
        Camera cam = AddCamera(new Vector3(0, 1f, -4f), Vector3.Zero);
        var magenta = new Material { color = new Color(1f, 0f, 1f), shader = ShaderKind.Unlit };
        var point = new Vector3(0.6f, 1.4f, 0f);
        AddShape("Marker", PrimitiveType.Sphere, magenta, point, new Vector3(0.1f));
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Engine.UI.Canvas>();
        canvas.AddComponent<Engine.UI.UIRect>();
        var panel = new SceneObject("Panel");
        panel.Transform.SetParent(canvas.Transform);
        Engine.UI.UIRect rect = panel.AddComponent<Engine.UI.UIRect>();
        rect.anchorMin = new Vector2(0f, 0f);
        // The anchors span the lower-left 20 % by 10 % of the canvas and the size delta is zero,
        // so in a 540 by 960 window the panel covers 108 by 96 pixels.
        rect.anchorMax = new Vector2(0.2f, 0.1f);
        rect.sizeDelta = Vector2.Zero;
        panel.AddComponent<Engine.UI.Image>().color = new Color(0f, 1f, 0f);
        var device = new FailingUiDevice(run.Device);
        // The new renderer wraps the run's own device, so its state carries over from the failing
        // frames to the good ones.
        run.Runtime.Renderer = new SceneRenderer(device);
        var errors = new Engine.Logging.CaptureLogSink();
        run.Runtime.Logger.AddSink(errors);

        // Far more frames than the projection stack is deep: a begin left open every frame would overflow it.
        run.Frames(120);
        device.Failing = false;
        Png png = run.Frames(2, "after-failing-ui.png")!;

        // Each of the 120 frames counts as failed, yet only one error may be logged for them all.
        Assert.Equal(120, run.Runtime.DrawingFailedFrames);
        Assert.Single(errors.Lines, l => l.Level == Engine.Logging.LogLevel.Error);
        Vector3 expected = cam.WorldToScreenPoint(point);
        (double x, double y, int count) = png.Centroid((r, g, b) => r > 180 && g < 80 && b > 180);
        Assert.True(count > 10, "the marker is not drawn");
        Assert.True(Math.Abs(x - expected.X) <= 1.5 && Math.Abs(png.Height - y - expected.Y) <= 1.5, "the marker moved: the camera matrices are off");
        (byte pr, byte pg, byte pb) = png.At(20, png.Height - 20);
        // The sample, 20 pixels in from the left and from the bottom, lies inside the panel and
        // shows that UI draws work again.
        Assert.True(pg > 200 && pr < 60 && pb < 60, $"the panel is not drawn in the lower-left corner ({pr}, {pg}, {pb})");
    }

    /// <summary>A strip like the tape preview: 3 quads across, <paramref name="rows"/> along, a new mesh every call.</summary>
    internal static Mesh StripMesh(int rows, float q = 0.05f)
    {
        const int w = 3;
        var m = new Mesh("TapeMesh");
        // One more vertex than quads in each direction: 4 rows give 4 * 5 = 20 vertices, stored
        // row by row.
        var v = new Vector3[(w + 1) * (rows + 1)];
        var uv = new Vector2[v.Length];
        for (int y = 0; y <= rows; y++)
        {
            for (int x = 0; x <= w; x++)
            {
                // Centred across x, from -0.075 to 0.075 at the default quad size, and growing
                // upwards from y = 0.
                v[y * (w + 1) + x] = new Vector3(x * q - w * q * 0.5f, y * q, 0);
                // Both coordinates are divided by the width, so the texture repeats along a longer
                // strip instead of stretching: row 6 has v = 2.
                uv[y * (w + 1) + x] = new Vector2(x / (float)w, y / (float)w);
            }
        }
        var t = new int[6 * w * rows];
        int k = 0;
        for (int y = 0; y < rows; y++)
        {
            for (int x = 0; x < w; x++)
            {
                int i = y * (w + 1) + x;
                // Two triangles share the quad's diagonal and wind the same way: the first quad
                // gives 0, 1, 4 and 4, 1, 5. Reversing one would flip its normal.
                t[k++] = i; t[k++] = i + 1; t[k++] = i + w + 1;
                t[k++] = i + w + 1; t[k++] = i + 1; t[k++] = i + w + 2;
            }
        }
        m.SetVertices(v);
        m.SetUV(uv);
        m.SetTriangles(t);
        m.RecalculateBounds();
        // Normals need the vertices and triangles set above, and tangents build on the normals and
        // texture coordinates, so this order must stay.
        m.RecalculateNormals();
        m.RecalculateTangents();
        return m;
    }
}
