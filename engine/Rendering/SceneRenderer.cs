using System.Numerics;
using TapeToss.Engine.Content;
using TapeToss.Engine.Core;
using TapeToss.Engine.Hosting;

namespace TapeToss.Engine.Rendering;

/// <summary>
/// Draws a runtime's frame through its device: per camera (in depth order) the sky, the opaque meshes, the
/// contact shadows and the transparent meshes far to near; then the screen layers (the UI's canvases); then the editor
/// overlays. Before the cameras, every off-screen view (the UI's model views) draws the renderers it owns into its
/// picture. Allocates nothing per frame once its arrays have grown to the scene.
/// </summary>
public sealed class SceneRenderer : IFrameRenderer
{
    private Camera[] cameras = new Camera[4];
    private Bounds[] bounds = new Bounds[64];
    private Transparent[] transparent = new Transparent[32];
    private readonly Gizmos gizmos = new();
    private Mesh? backdrop;

    /// <summary>Makes a renderer drawing through <paramref name="device"/>.</summary>
    public SceneRenderer(IRenderDevice device) => Device = device;

    /// <summary>The device drawn to.</summary>
    public IRenderDevice Device { get; }

    /// <summary>Mesh draw calls issued in the last frame.</summary>
    public int LastDrawCalls { get; private set; }

    /// <inheritdoc />
    public void Render(Runtime runtime)
    {
        RenderSystem rs = runtime.GetSystem<RenderSystem>();
        rs.Device = Device;
        int w = Math.Max(1, runtime.Screen.Width), h = Math.Max(1, runtime.Screen.Height);
        Device.BeginFrame(w, h);
        // Every begin is ended whatever a draw throws: the device's matrix stack must not grow frame after frame.
        try
        {
            DrawFrame(runtime, rs, w, h);
        }
        finally
        {
            Array.Clear(cameras);
            Device.EndFrame();
        }
    }

    private void DrawFrame(Runtime runtime, RenderSystem rs, int w, int h)
    {
        LightingInfo light = rs.Lights.Count > 0 ? rs.Lights[0].Info : LightingInfo.Default;
        float shadowStrength = rs.Lights.Count > 0 ? rs.Lights[0].shadowStrength : 0.45f;
        LastDrawCalls = 0;

        // Off-screen views first: each draws what it owns into its own picture, which the UI shows later.
        for (int v = 0; v < rs.Views.Count; v++)
        {
            IOffscreenView view = rs.Views[v];
            view.DrewLastFrame = false;
            if (!view.PreparePass(out CameraDraw viewCamera, out LightingInfo viewLight))
            {
                continue;
            }
            Device.BeginTarget(view.Target, view.Background);
            Device.BeginCamera(viewCamera, viewLight);
            try
            {
                DrawScene(rs, viewCamera.Position, 0f, view);
            }
            finally
            {
                Device.EndCamera();
                Device.EndTarget();
            }
            view.DrewLastFrame = true;
        }

        int n = SortCameras(rs);
        CameraDraw mainDraw = default;
        bool haveMain = false;
        for (int c = 0; c < n; c++)
        {
            CameraDraw draw = DrawOf(cameras[c], w, h);
            if (!haveMain)
            {
                mainDraw = draw;
                haveMain = true;
            }
            Device.BeginCamera(draw, light);
            try
            {
                DrawScene(rs, cameras[c].Transform.Position, shadowStrength, null);
            }
            finally
            {
                Device.EndCamera();
            }
        }
        Array.Clear(cameras, 0, n);

        Device.BeginOverlay();
        for (int i = 0; i < rs.ScreenLayers.Count; i++)
        {
            rs.ScreenLayers[i].DrawScreen(Device, w, h);
        }

        if (runtime.FindSystem<LiveReload>() is { Problems.Count: > 0 } reload)
        {
            DrawReloadProblems(reload, w, h);
        }

        if (rs.GizmosEnabled)
        {
            gizmos.Clear();
            GizmoTraversal.Collect(gizmos, rs.Selected);
            if (haveMain)
            {
                Device.DrawGizmos(gizmos, mainDraw);
            }
            if (rs.Selected is { Exists: true } sel)
            {
                Device.DrawOverlayText(sel.Name, new Vector2(12f, h - 40f), 26f, new Color(1f, 0.95f, 0.3f));
            }
        }
    }

    // A unit square of dark translucent colour, scaled under overlay text.
    private Mesh Backdrop
    {
        get
        {
            if (backdrop is null)
            {
                var c = new Color(0.1f, 0.1f, 0.16f, 0.82f);
                backdrop = new Mesh("Overlay Backdrop");
                backdrop.SetVertices([new Vector3(0, 0, 0), new Vector3(0, 1, 0), new Vector3(1, 1, 0), new Vector3(1, 0, 0)]);
                backdrop.SetUV([new Vector2(0, 1), new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1)]);
                backdrop.SetColors([c, c, c, c]);
                backdrop.SetTriangles([0, 2, 1, 0, 3, 2]);
            }
            return backdrop;
        }
    }

    /// <summary>A content change that does not load: its problems over the game, at the top, until fixed.</summary>
    private void DrawReloadProblems(LiveReload reload, int w, int h)
    {
        float size = MathF.Max(14f, w / 32f);
        float lineHeight = size * 1.3f;
        IReadOnlyList<string> lines = reload.ProblemLines((int)((w - 24f) / (size * 0.55f)));
        float panel = 18f + (lines.Count * lineHeight);
        Device.DrawUIMesh(Backdrop, Matrix3x2.CreateScale(w, panel) * Matrix3x2.CreateTranslation(0f, h - panel), null);
        for (int i = 0; i < lines.Count; i++)
        {
            var at = new Vector2(12f, h - 12f - ((i + 1) * lineHeight));
            // A dark copy underneath keeps the text readable over any sky or UI.
            Device.DrawOverlayText(lines[i], at + new Vector2(1.5f, -1.5f), size, new Color(0f, 0f, 0f, 0.85f));
            Device.DrawOverlayText(lines[i], at, size, i == 0 ? new Color(1f, 0.45f, 0.35f) : new Color(1f, 0.93f, 0.75f));
        }
    }

    /// <summary>The device's view of a camera for a screen size.</summary>
    public static CameraDraw DrawOf(Camera cam, int w, int h)
    {
        CameraProjection p = cam.Projection;
        return new CameraDraw(p.View, p.ProjectionFor(w, h), p.Position, cam.clearColor, cam.skyTop, cam.skyBottom, cam.sky, new RectangleInt(0, 0, w, h));
    }

    /// <summary>Draws the renderers owned by <paramref name="view"/> (null: those of no view, for the scene's cameras).</summary>
    private void DrawScene(RenderSystem rs, Vector3 eye, float shadowStrength, IOffscreenView? view)
    {
        int count = rs.Renderers.Count;
        if (bounds.Length < count)
        {
            Array.Resize(ref bounds, Math.Max(count, bounds.Length * 2));
        }
        int tCount = 0;
        for (int i = 0; i < count; i++)
        {
            MeshRenderer r = rs.Renderers[i];
            if (!ReferenceEquals(r.OwnerView(rs), view))
            {
                bounds[i] = default;
                continue;
            }
            MeshHolder? holder = r.Holder;
            Mesh? mesh = holder?.SharedMesh;
            IMeshBuffers? buffers = holder is null ? null : holder.Buffers.Sync(Device, mesh);
            if (buffers is null || mesh is null)
            {
                bounds[i] = default;
                continue;
            }
            Matrix4x4 model = r.Transform.LocalToWorld;
            bounds[i] = mesh.Bounds.Transformed(model);
            for (int s = 0; s < mesh.SubMeshCount; s++)
            {
                Material mat = r.MaterialFor(s);
                if (mat.transparent)
                {
                    if (tCount == transparent.Length)
                    {
                        Array.Resize(ref transparent, tCount * 2);
                    }
                    transparent[tCount++] = new Transparent(buffers, s, model, mat, Vector3.DistanceSquared(eye, bounds[i].Center));
                }
                else
                {
                    Device.DrawMesh(buffers, s, model, mat);
                    LastDrawCalls++;
                }
            }
        }
        DrawShadows(rs, count, shadowStrength);

        // Far to near, so nearer glass blends over what is behind it (insertion sort: few items, no allocation).
        for (int i = 1; i < tCount; i++)
        {
            Transparent x = transparent[i];
            int j = i - 1;
            while (j >= 0 && transparent[j].Distance < x.Distance)
            {
                transparent[j + 1] = transparent[j];
                j--;
            }
            transparent[j + 1] = x;
        }
        for (int i = 0; i < tCount; i++)
        {
            ref Transparent t = ref transparent[i];
            Device.DrawMesh(t.Buffers, t.SubMesh, t.Model, t.Material);
            LastDrawCalls++;
        }
        Array.Clear(transparent, 0, tCount);
    }

    /// <summary>
    /// Contact shadows: each caster gets a soft disc on the highest surface right below its centre, fading out
    /// with the gap between them.
    /// </summary>
    private void DrawShadows(RenderSystem rs, int count, float strength)
    {
        if (strength <= 0f)
        {
            return;
        }
        for (int i = 0; i < count; i++)
        {
            MeshRenderer r = rs.Renderers[i];
            Bounds b = bounds[i];
            if (!r.castShadows || b.Extents == Vector3.Zero)
            {
                continue;
            }
            float radius = MathF.Max(b.Extents.X, b.Extents.Z) * 1.4f;
            float bottom = b.Min.Y;
            float best = float.NegativeInfinity;
            for (int j = 0; j < count; j++)
            {
                Bounds o = bounds[j];
                if (j == i || o.Extents == Vector3.Zero)
                {
                    continue;
                }
                float top = o.Max.Y;
                if (top > bottom + 0.02f || top <= best)
                {
                    continue;
                }
                if (MathF.Abs(b.Center.X - o.Center.X) <= o.Extents.X && MathF.Abs(b.Center.Z - o.Center.Z) <= o.Extents.Z)
                {
                    best = top;
                }
            }
            if (float.IsNegativeInfinity(best))
            {
                continue;
            }
            float gap = MathF.Max(0f, bottom - best);
            float fade = 1f - gap / (radius * 3f + 1e-3f);
            if (fade > 0f)
            {
                Device.DrawContactShadow(new Vector3(b.Center.X, best, b.Center.Z), radius * (1f + gap * 0.3f), strength * fade);
            }
        }
    }

    private int SortCameras(RenderSystem rs) => rs.Cameras.CopySorted(ref cameras, static c => c.depth);

    private readonly record struct Transparent(IMeshBuffers Buffers, int SubMesh, Matrix4x4 Model, Material Material, float Distance);
}
