/*
 * Draws the engine's meshes, shadows, UI, text, gizmos and off-screen targets through raylib and
 * its batching layer, rlgl. After BeginFrame, a camera pass takes the 3D calls and an overlay pass
 * the 2D ones, which end up in Emit2D; EndFrame closes what is still open. Both passes push a
 * projection matrix and record it in a flag, so that closing pops it once. Batched vertices are
 * drawn with whatever state holds when the batch is flushed, hence the many flushes around state
 * changes. Uploaded textures are cached with a version and freed by Dispose.
 */
using TapeToss.Engine.Core;
using System.Numerics;
using Raylib_cs;
using TapeToss.Engine.Rendering;
using TapeToss.Engine.UI;
using EColor = TapeToss.Engine.Core.Color;
using RColor = Raylib_cs.Color;
using RMaterial = Raylib_cs.Material;
using ETexture = TapeToss.Engine.Rendering.Texture;
using EFont = TapeToss.Engine.UI.Font;
using Mesh = TapeToss.Engine.Rendering.Mesh;
using Image = Raylib_cs.Image;

namespace TapeToss.App.Rendering;

/// <summary>
/// The drawing device on raylib (OpenGL 3.3). Converts the engine's conventions here and nowhere else:
/// System.Numerics row-vector matrices are handed to OpenGL as they lie in memory (that is already
/// column-major for the column-vector math GL does), the engine's 0..1 clip depth becomes GL's −1..1,
/// and screen space is y up with the origin at the lower-left.
/// </summary>
internal sealed unsafe partial class RaylibDevice : IRenderDevice, IDisposable
{
    private readonly Shader lit, text, shadow;
    /// <summary>
    /// One raylib material shared by the meshes; DrawMesh overwrites its texture and colour before
    /// drawing with it.
    /// </summary>
    private RMaterial material;
    /// <summary>
    /// A single white pixel bound where there is no texture, so that multiplying by it leaves the
    /// colour unchanged.
    /// </summary>
    private readonly Texture2D white;
    private readonly int locLightDir, locLightColor, locAmbient, locViewPos, locMode, locShowAmount, locGloss;
    /// <summary>
    /// Keyed by atlas, with the atlas version that was last uploaded; AtlasOf compares it to decide
    /// on a new upload.
    /// </summary>
    private readonly Dictionary<IGlyphAtlas, (Texture2D Texture, int Version)> fontTextures = [];
    /// <summary>
    /// The engine textures whose DeviceData this device has filled, kept so that Dispose can find
    /// them again.
    /// </summary>
    private readonly List<ETexture> textures = [];
    private readonly TextGenerator overlayText = new();
    private int width, height;
    /// <summary>
    /// True while a camera projection is on rlgl's matrix stack and still has to be popped.
    /// </summary>
    private bool inCamera;

    public RaylibDevice()
    {
        lit = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        text = Raylib.LoadShaderFromMemory(Shaders.FlatVertex, Shaders.TextFragment);
        shadow = Raylib.LoadShaderFromMemory(Shaders.FlatVertex, Shaders.ShadowFragment);
        // Locations are looked up once here. A name the shader lacks gives -1, and setting a value
        // there has no effect.
        locLightDir = Raylib.GetShaderLocation(lit, "lightDir");
        locLightColor = Raylib.GetShaderLocation(lit, "lightColor");
        locAmbient = Raylib.GetShaderLocation(lit, "ambient");
        locViewPos = Raylib.GetShaderLocation(lit, "viewPos");
        locMode = Raylib.GetShaderLocation(lit, "mode");
        locShowAmount = Raylib.GetShaderLocation(lit, "showAmount");
        locGloss = Raylib.GetShaderLocation(lit, "gloss");
        material = Raylib.LoadMaterialDefault();
        material.Shader = lit;
        Image img = Raylib.GenImageColor(1, 1, RColor.White);
        white = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
    }

    /// <summary>Mesh buffer sets alive right now.</summary>
    public int LiveMeshBuffers { get; private set; }

    /// <summary>Draw calls of meshes in the last frame.</summary>
    public int MeshDrawCalls { get; private set; }

    internal void MeshBuffersCreated() => LiveMeshBuffers++;
    internal void MeshBuffersFreed() => LiveMeshBuffers--;

    public IMeshBuffers CreateMeshBuffers(Mesh mesh) => new RaylibMeshBuffers(this, mesh);

    public void BeginFrame(int w, int h)
    {
        // At least one pixel each way: a zero size would make BeginOverlay's orthographic
        // projection divide by zero.
        width = Math.Max(1, w);
        height = Math.Max(1, h);
        MeshDrawCalls = 0;
        Raylib.ClearBackground(RColor.Black);
    }

    public void BeginCamera(in CameraDraw camera, in LightingInfo lighting)
    {
        Rlgl.DrawRenderBatchActive();
        if (camera.Sky)
        {
            // raylib's 2D space is y down: the first colour is the top of the screen.
            Raylib.DrawRectangleGradientV(0, 0, width, height, ToRl(camera.SkyTop), ToRl(camera.SkyBottom));
        }
        else
        {
            // The background is painted as a rectangle, which leaves the depth buffer alone; depth
            // is cleared by ClearBackground in BeginFrame and BeginTarget.
            Raylib.DrawRectangle(0, 0, width, height, ToRl(camera.ClearColor));
        }
        // The background uses 2D coordinates, so it has to be drawn before the camera's projection
        // replaces the current one.
        Rlgl.DrawRenderBatchActive();
        SetCameraMatrices(camera);

        // Normalizing a zero vector would give NaN, so a light without a direction shines straight
        // down.
        Vector3 dir = lighting.Direction.LengthSquared() > 0f ? Vector3.Normalize(lighting.Direction) : -MathUtil.WorldUp;
        // Intensity is multiplied in without a clamp: colour (1, 0.5, 0.5) at intensity 2 reaches
        // the shader as (2, 1, 1).
        Vector3 lc = new Vector3(lighting.LightColor.R, lighting.LightColor.G, lighting.LightColor.B) * lighting.Intensity;
        Vector3 amb = new(lighting.Ambient.R, lighting.Ambient.G, lighting.Ambient.B);
        Vector3 eye = camera.Position;
        // These uniforms stay set in the lit shader, so later DrawMesh calls use them until the
        // next BeginCamera.
        Raylib.SetShaderValue(lit, locLightDir, &dir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(lit, locLightColor, &lc, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(lit, locAmbient, &amb, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(lit, locViewPos, &eye, ShaderUniformDataType.Vec3);
    }

    private void SetCameraMatrices(in CameraDraw camera)
    {
        Rlgl.DrawRenderBatchActive();
        // Engine clip depth is 0..1 (System.Numerics); GL wants −1..1: z' = 2z − w.
        var depthFix = Matrix4x4.Identity;
        // With row vectors, M33 scales z and M43 adds a share of w. For w = 5, the near plane's z
        // = 0 becomes -5 and the far plane's z = 5 becomes 5, which divide to -1 and 1.
        depthFix.M33 = 2f;
        depthFix.M43 = -1f;
        // Row vectors pass through the left matrix first, so the depth fix must stand on the right
        // to act after the projection.
        Matrix4x4 projection = camera.Projection * depthFix;
        Matrix4x4 view = camera.View;
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf((float*)&projection);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf((float*)&view);
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        inCamera = true;
    }

    private void EndCameraMatrices()
    {
        // Several methods call this in case a camera is open; without the check a second call
        // would pop a matrix that was not pushed.
        if (!inCamera)
        {
            return;
        }
        // Popping flushes the batch first, so pending 3D vertices are still depth tested before
        // the test goes off.
        PopProjection();
        Rlgl.DisableDepthTest();
        inCamera = false;
    }

    public void DrawMesh(IMeshBuffers mesh, int subMesh, in Matrix4x4 model, Engine.Rendering.Material mat)
    {
        // Buffers of another type, or a submesh that is not drawable, are skipped and not counted
        // as a draw call.
        if (mesh is not RaylibMeshBuffers buffers || !buffers.Drawable(subMesh))
        {
            return;
        }
        // The lit shader receives the kind as a number. A kind not listed here is drawn as mode 0.
        int mode = mat.shader switch { ShaderKind.Unlit => 1, ShaderKind.Reveal => 2, _ => 0 };
        float show = mat.GetFloat(Engine.Rendering.Material.ShowAmount, 1f);
        float gloss = Math.Clamp(mat.gloss, 0f, 1f);
        Raylib.SetShaderValue(lit, locMode, &mode, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(lit, locShowAmount, &show, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(lit, locGloss, &gloss, ShaderUniformDataType.Float);
        material.Maps[0].Texture = mat.texture is null ? white : TextureOf(mat.texture);
        material.Maps[0].Color = ToRl(mat.color);
        if (mat.doubleSided)
        {
            Rlgl.DisableBackfaceCulling();
        }
        if (mat.transparent)
        {
            // Transparent surfaces are still depth tested but write no depth, so they do not hide
            // things drawn behind them later. Raylib.DrawMesh draws at once rather than batching,
            // so these switches need no flush and can be undone straight after it.
            Rlgl.DisableDepthMask();
        }
        // raylib's Matrix lies in memory transposed to System.Numerics.
        Raylib.DrawMesh(buffers.Part(subMesh), material, Matrix4x4.Transpose(model));
        MeshDrawCalls++;
        if (mat.transparent)
        {
            Rlgl.EnableDepthMask();
        }
        if (mat.doubleSided)
        {
            Rlgl.EnableBackfaceCulling();
        }
    }

    public void DrawContactShadow(Vector3 center, float radius, float strength)
    {
        if (radius <= 0f || strength <= 0f)
        {
            return;
        }
        // Empties the batch first, so that earlier vertices are not drawn with the shadow shader
        // and without depth writes.
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginShaderMode(shadow);
        Rlgl.DisableDepthMask();
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.SetTexture(white.Id);
        Rlgl.Color4ub(20, 24, 40, Color4(strength));
        // Lifted slightly, so that the quad does not flicker against a floor at the same height. A
        // centre of (2, 0, 3) with radius 0.5 gives a quad from x 1.5 to 2.5 and z 2.5 to 3.5, at
        // y 0.004.
        float y = center.Y + 0.004f;
        // Counter-clockwise seen from above.
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(center.X - radius, y, center.Z - radius);
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(center.X - radius, y, center.Z + radius);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(center.X + radius, y, center.Z + radius);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(center.X + radius, y, center.Z - radius);
        Rlgl.End();
        Rlgl.SetTexture(0);
        // The quad has to be drawn while its shader is bound and depth writes are off, so this
        // comes before both are restored.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Raylib.EndShaderMode();
    }

    public void EndCamera() => EndCameraMatrices();

    public void BeginOverlay()
    {
        // Closes a camera that is still open, so the overlay's projection is pushed on top of
        // raylib's own.
        EndCameraMatrices();
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        // y up, origin lower-left, like the engine's screen space.
        Rlgl.Ortho(0, width, 0, height, -1, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        // A localToScreen matrix that mirrors a mesh reverses its winding; with culling on, that
        // mesh would vanish.
        Rlgl.DisableBackfaceCulling();
        overlayActive = true;
    }

    /// <summary>
    /// True from BeginOverlay's push until EndOverlay's pop, the overlay's counterpart of inCamera.
    /// </summary>
    private bool overlayActive;

    private void EndOverlay()
    {
        if (!overlayActive)
        {
            return;
        }
        PopProjection();
        Rlgl.EnableBackfaceCulling();
        overlayActive = false;
    }

    /// <summary>Draws what is batched, then goes back to raylib's own projection and an identity model-view.</summary>
    private static void PopProjection()
    {
        // The batch takes its projection at the moment it is drawn, so it must go out before the
        // matrix is popped.
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    public void DrawUIMesh(Mesh mesh, in Matrix3x2 localToScreen, ETexture? texture)
    {
        Texture2D tex = texture is null ? white : TextureOf(texture);
        Emit2D(mesh, localToScreen, tex.Id);
    }

    /// <summary>
    /// Targets that hold a render texture made here. BeginTarget adds them, and ReleaseTarget takes
    /// them out again.
    /// </summary>
    private readonly List<RenderTarget> targets = [];
    /// <summary>
    /// The frame size put aside while a target is drawn. There is one saved pair, so EndTarget must
    /// come before another BeginTarget.
    /// </summary>
    private int screenWidth, screenHeight;
    private bool inTarget;

    public void BeginTarget(RenderTarget target, EColor clear)
    {
        // Makes the render texture on first use and again when the size differs: going from
        // 256x256 to 512x256 frees the old texture and loads a new one. On first use ReleaseTarget
        // finds nothing to free.
        if (target.DeviceData is not TargetEntry e || e.Width != target.Width || e.Height != target.Height)
        {
            ReleaseTarget(target);
            RenderTexture2D rt = Raylib.LoadRenderTexture(target.Width, target.Height);
            Raylib.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(rt.Texture, TextureWrap.Clamp);
            e = new TargetEntry { Texture = rt, Width = target.Width, Height = target.Height };
            target.DeviceData = e;
            targets.Add(target);
        }
        // Vertices still batched belong to the previous framebuffer and must be drawn before the
        // switch.
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginTextureMode(e.Texture);
        Raylib.ClearBackground(ToRl(clear));
        (screenWidth, screenHeight) = (width, height);
        (width, height) = (target.Width, target.Height);
        inTarget = true;
    }

    public void EndTarget()
    {
        if (!inTarget)
        {
            return;
        }
        // The camera's projection is popped before EndTextureMode sets up the screen's; popping
        // afterwards would overwrite it.
        EndCameraMatrices();
        Raylib.EndTextureMode();
        (width, height) = (screenWidth, screenHeight);
        inTarget = false;
    }

    public void DrawUITarget(Mesh mesh, in Matrix3x2 localToScreen, RenderTarget target)
    {
        // A target that BeginTarget has not prepared, or that was released, has no entry and draws
        // nothing.
        if (target.DeviceData is TargetEntry e)
        {
            // A rendered picture lies in GL's bottom-up rows: flip v.
            Emit2D(mesh, localToScreen, e.Texture.Texture.Id, flipV: true);
        }
    }

    public void ReleaseTarget(RenderTarget target)
    {
        if (target.DeviceData is TargetEntry e)
        {
            Raylib.UnloadRenderTexture(e.Texture);
            // Clearing the entry makes a second release do nothing and lets BeginTarget build a
            // new texture.
            target.DeviceData = null;
            targets.Remove(target);
        }
    }

    private sealed class TargetEntry
    {
        public RenderTexture2D Texture;
        public int Width, Height;
    }

    public void DrawTextMesh(Mesh mesh, in Matrix3x2 localToScreen, IGlyphAtlas atlas)
    {
        Texture2D texture = AtlasOf(atlas);
        Raylib.BeginShaderMode(text);
        try
        {
            Emit2D(mesh, localToScreen, texture.Id);
        }
        finally
        {
            // The glyphs must be drawn while the text shader is bound. In a finally block, an
            // exception cannot leave that shader active for later drawing.
            Rlgl.DrawRenderBatchActive();
            Raylib.EndShaderMode();
        }
    }

    private static void Emit2D(Mesh mesh, in Matrix3x2 m, uint textureId, bool flipV = false)
    {
        ReadOnlySpan<int> idx = mesh.Triangles;
        if (idx.Length == 0)
        {
            return;
        }
        ReadOnlySpan<Vector3> p = mesh.Vertices;
        ReadOnlySpan<Vector2> uv = mesh.UV;
        ReadOnlySpan<EColor> c = mesh.Colors;
        // rlgl starts a new draw call without setting its primitive mode when only the texture changes, so
        // begin every UI mesh on an empty batch: Begin sets the mode, then the texture is bound.
        Rlgl.DrawRenderBatchActive();
        // rlgl's vertex buffer has a fixed size, so long meshes go out in pieces. A piece is a
        // multiple of three indices, so no triangle is split: 7500 indices become 3072, 3072 and
        // 1356.
        for (int start = 0; start < idx.Length; start += 3 * 1024)
        {
            int n = Math.Min(3 * 1024, idx.Length - start);
            // Flushes if the piece would not fit. This has to happen before Begin, not in the
            // middle of a run of triangles.
            Rlgl.CheckRenderBatchLimit(n);
            Rlgl.Begin(DrawMode.Triangles);
            try
            {
                // rlgl resets the texture when a draw of another primitive mode begins, so bind it after Begin.
                Rlgl.SetTexture(textureId);
                for (int k = start; k < start + n; k++)
                {
                    int v = idx[k];
                    // Colours and UVs may be missing, giving white and (0, 0); when present they
                    // are read by vertex index, so they need an entry for each vertex used.
                    EColor col = c.IsEmpty ? EColor.White : c[v];
                    Rlgl.Color4ub(ColorBytes.ToByte(col.R), ColorBytes.ToByte(col.G), ColorBytes.ToByte(col.B), ColorBytes.ToByte(col.A));
                    Vector2 t = uv.IsEmpty ? default : uv[v];
                    // rlgl attaches the current colour and texture coordinate to the next vertex,
                    // so both are set before Vertex2f. With flipV, a v of 0.25 becomes 0.75.
                    Rlgl.TexCoord2f(t.X, flipV ? 1f - t.Y : t.Y);
                    Vector2 s = Vector2.Transform(new Vector2(p[v].X, p[v].Y), m);
                    Rlgl.Vertex2f(s.X, s.Y);
                }
            }
            finally
            {
                // Runs even if a bad index throws, so Begin is closed and the texture is unbound.
                Rlgl.End();
                Rlgl.SetTexture(0);
            }
        }
    }

    public void DrawGizmos(Gizmos gizmos, in CameraDraw camera)
    {
        ReadOnlySpan<GizmoCommand> cmds = gizmos.Commands;
        if (cmds.Length == 0)
        {
            return;
        }
        // Gizmos need the 3D camera, so the overlay is closed, the camera matrices are set, and an
        // overlay is opened again at the end. An empty command list returns earlier and leaves the
        // current pass as it was.
        EndOverlay();
        SetCameraMatrices(camera);
        Rlgl.DisableBackfaceCulling();
        foreach (ref readonly GizmoCommand g in cmds)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.PushMatrix();
            try
            {
                DrawGizmo(g);
            }
            finally
            {
                // The flush comes before the pop, and the finally keeps push and pop paired if
                // drawing throws.
                Rlgl.DrawRenderBatchActive();
                Rlgl.PopMatrix();
            }
        }
        EndCameraMatrices();
        BeginOverlay();
    }

    private static void DrawGizmo(in GizmoCommand g)
    {
        Matrix4x4 m = g.Matrix;
        Rlgl.MultMatrixf((float*)&m);
        RColor col = ToRl(g.Color);
        // A and B change meaning with the shape: the two ends of a line, the centre and size of a
        // cube, or the centre and, in B.X, the radius of a sphere.
        switch (g.Shape)
        {
            case GizmoShape.Line:
                Raylib.DrawLine3D(g.A, g.B, col);
                break;
            case GizmoShape.WireSphere:
                DrawWireSphere(g.A, g.B.X, col);
                break;
            case GizmoShape.SolidCube:
                // A solid cube writes no depth, so gizmos behind it that are drawn later still
                // show. It is flushed before depth writes return, or it would be drawn with them
                // on.
                Rlgl.DisableDepthMask();
                Raylib.DrawCubeV(g.A, g.B, col);
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableDepthMask();
                break;
            case GizmoShape.WireCube:
                Raylib.DrawCubeWiresV(g.A, g.B, col);
                break;
        }
    }

    private static void DrawWireSphere(Vector3 c, float r, RColor col)
    {
        // Each of the three circles has 32 segments of 11.25 degrees; the last one ends at a full
        // turn, which closes the loop.
        const int N = 32;
        for (int axis = 0; axis < 3; axis++)
        {
            Rlgl.Begin(DrawMode.Lines);
            Rlgl.Color4ub(col.R, col.G, col.B, col.A);
            for (int i = 0; i < N; i++)
            {
                Vector3 a = Circle(axis, 2f * MathF.PI * i / N) * r + c;
                Vector3 b = Circle(axis, 2f * MathF.PI * (i + 1) / N) * r + c;
                Rlgl.Vertex3f(a.X, a.Y, a.Z);
                Rlgl.Vertex3f(b.X, b.Y, b.Z);
            }
            Rlgl.End();
        }
    }

    /// <summary>
    /// A point on the unit circle in the plane where the given axis is zero, with t in radians.
    /// </summary>
    private static Vector3 Circle(int axis, float t) => axis switch
    {
        0 => new Vector3(0, MathF.Cos(t), MathF.Sin(t)),
        1 => new Vector3(MathF.Cos(t), 0, MathF.Sin(t)),
        _ => new Vector3(MathF.Cos(t), MathF.Sin(t), 0),
    };

    public void DrawOverlayText(string value, Vector2 position, float size, EColor color)
    {
        // The zero pivot with left and bottom alignment makes position the lower-left corner of
        // the text box. The box is 1.5 times the font size high, so size 20 gives 30, and without
        // wrapping the text stays on one line.
        TextSettings s = TextSettings.Default with
        {
            FontSize = size, Color = color, Horizontal = HorizontalAlignment.Left, Vertical = VerticalAlignment.Bottom,
            Wrap = false, RectSize = new Vector2(4096, size * 1.5f), Pivot = Vector2.Zero,
        };
        // The generator is reused between calls, which works because DrawTextMesh copies the
        // vertices into the batch before returning.
        overlayText.Generate(value, s);
        DrawTextMesh(overlayText.Mesh, Matrix3x2.CreateTranslation(position), EFont.Default.Atlas);
    }

    public void EndFrame()
    {
        // Both calls do nothing if their pass is already closed, so a frame may end from either
        // one.
        EndCameraMatrices();
        EndOverlay();
        Rlgl.DrawRenderBatchActive();
    }

    private Texture2D TextureOf(ETexture t)
    {
        if (t.DeviceData is TextureEntry e)
        {
            // A changed version overwrites the existing GPU texture in place, so the pixel size
            // must stay what it was at the first upload.
            if (e.Version != t.Version)
            {
                fixed (byte* px = t.Pixels)
                {
                    Raylib.UpdateTexture(e.Texture, px);
                }
                e.Version = t.Version;
            }
            return e.Texture;
        }
        Texture2D tex;
        fixed (byte* px = t.Pixels)
        {
            // The image borrows the engine's pinned pixels while they are uploaded; it must not be
            // unloaded, since raylib did not allocate them.
            var img = new Image { Data = px, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(img);
        }
        // Smooth and Repeat are read at the first upload; changing them later does not affect the
        // cached texture.
        Raylib.SetTextureFilter(tex, t.Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
        Raylib.SetTextureWrap(tex, t.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        t.DeviceData = new TextureEntry { Texture = tex, Version = t.Version };
        textures.Add(t);
        return tex;
    }

    private Texture2D AtlasOf(IGlyphAtlas atlas)
    {
        // Called before the version is compared, so that pixels it changes are uploaded in this
        // same call.
        atlas.UpdatePixels();
        if (fontTextures.TryGetValue(atlas, out (Texture2D Texture, int Version) entry))
        {
            if (entry.Version != atlas.Version)
            {
                fixed (byte* px = atlas.Pixels)
                {
                    Raylib.UpdateTexture(entry.Texture, px);
                }
                fontTextures[atlas] = (entry.Texture, atlas.Version);
            }
            return entry.Texture;
        }
        Texture2D tex;
        fixed (byte* px = atlas.Pixels)
        {
            // The atlas is square and holds one byte per pixel, unlike the four-byte pixels in
            // TextureOf.
            var img = new Image { Data = px, Width = atlas.Size, Height = atlas.Size, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
            tex = Raylib.LoadTextureFromImage(img);
        }
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        fontTextures[atlas] = (tex, atlas.Version);
        return tex;
    }

    public static RColor ToRl(EColor c) => new(ColorBytes.ToByte(c.R), ColorBytes.ToByte(c.G), ColorBytes.ToByte(c.B), ColorBytes.ToByte(c.A));

    private static byte Color4(float a) => ColorBytes.ToByte(a);

    /// <summary>
    /// Needs the OpenGL context, so it must run before the window closes.
    /// </summary>
    public void Dispose()
    {
        foreach (ETexture t in textures)
        {
            if (t.DeviceData is TextureEntry e)
            {
                Raylib.UnloadTexture(e.Texture);
                // Without this, a later device would find the entry and use a texture that has
                // been freed.
                t.DeviceData = null;
            }
        }
        textures.Clear();
        // Works on a copy of the list, because ReleaseTarget removes from the original during the
        // loop.
        foreach (RenderTarget t in targets.ToArray())
        {
            ReleaseTarget(t);
        }
        foreach ((Texture2D tex, int _) in fontTextures.Values)
        {
            Raylib.UnloadTexture(tex);
        }
        fontTextures.Clear();
        Raylib.UnloadTexture(white);
        Raylib.UnloadShader(lit);
        Raylib.UnloadShader(text);
        Raylib.UnloadShader(shadow);
    }

    private sealed class TextureEntry
    {
        public Texture2D Texture;
        public int Version;
    }
}
