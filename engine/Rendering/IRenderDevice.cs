using TapeToss.Engine.Core;
using System.Numerics;

namespace TapeToss.Engine.Rendering;

/// <summary>
/// The drawing device the engine draws through; the windowed host implements it on the GPU, tests with
/// counting fakes. All calls come from the main thread during the draw phase of a frame, in this order:
/// <see cref="BeginFrame"/>; per camera <see cref="BeginCamera"/>, meshes, shadows, <see cref="EndCamera"/>;
/// then <see cref="BeginOverlay"/>, the screen layers' (UI) calls and the gizmo calls; <see cref="EndFrame"/>.
/// </summary>
public interface IRenderDevice
{
    /// <summary>Allocates GPU buffers sized for a mesh and uploads it.</summary>
    IMeshBuffers CreateMeshBuffers(Mesh mesh);

    /// <summary>Number of mesh buffer sets currently alive (for leak checks).</summary>
    int LiveMeshBuffers { get; }

    /// <summary>Starts a frame of the given pixel size.</summary>
    void BeginFrame(int width, int height);

    /// <summary>Sets up one camera: viewport, matrices, the sky behind it and the scene's lighting.</summary>
    void BeginCamera(in CameraDraw camera, in LightingInfo lighting);

    /// <summary>Draws one sub-mesh with a material under a model matrix (row-vector convention).</summary>
    void DrawMesh(IMeshBuffers mesh, int subMesh, in Matrix4x4 model, Material material);

    /// <summary>Draws a soft round contact shadow lying on a horizontal surface.</summary>
    void DrawContactShadow(Vector3 center, float radius, float strength);

    /// <summary>Ends the 3D part of a camera.</summary>
    void EndCamera();

    /// <summary>Switches to screen-space drawing for UI (pixels, origin lower-left, y up).</summary>
    void BeginOverlay();

    /// <summary>Draws a UI mesh (vertex colour times texture, white without one) under a transform from its local units to screen pixels.</summary>
    void DrawUIMesh(Mesh mesh, in Matrix3x2 localToScreen, Texture? texture);

    /// <summary>Draws a text mesh (vertex colours, texture coordinates into <paramref name="atlas"/>) with a font's distance-field atlas.</summary>
    void DrawTextMesh(Mesh mesh, in Matrix3x2 localToScreen, IGlyphAtlas atlas);

    /// <summary>Draws world-space gizmo primitives with the camera last set up (depth-tested, unlit).</summary>
    void DrawGizmos(Gizmos gizmos, in CameraDraw camera);

    /// <summary>Draws a line of text in screen pixels with the default font (editor labels).</summary>
    void DrawOverlayText(string text, Vector2 position, float size, Color color);

    /// <summary>Finishes and shows the frame.</summary>
    void EndFrame();

    /// <summary>
    /// Sends the next camera pass into <paramref name="target"/> instead of the screen, cleared to
    /// <paramref name="clear"/> (transparent lets the UI behind show through). Called after <see cref="BeginFrame"/>
    /// and before the screen's cameras. A device without off-screen pictures draws nothing until
    /// <see cref="EndTarget"/>.
    /// </summary>
    void BeginTarget(RenderTarget target, Color clear) { }

    /// <summary>Goes back to drawing on the screen.</summary>
    void EndTarget() { }

    /// <summary>Draws a UI mesh textured with a target's picture (texture coordinates as for a texture, v down).</summary>
    void DrawUITarget(Mesh mesh, in Matrix3x2 localToScreen, RenderTarget target) { }

    /// <summary>Frees the GPU side of a target that will not be drawn again.</summary>
    void ReleaseTarget(RenderTarget target) { }
}

/// <summary>GPU buffers for one mesh, owned by the mesh holder that shows it.</summary>
public interface IMeshBuffers : IDisposable
{
    /// <summary>Uploads a mesh if it fits the buffers' capacity; false when larger buffers are needed.</summary>
    bool TryUpdate(Mesh mesh);

    /// <summary>Vertex capacity of the buffers.</summary>
    int VertexCapacity { get; }
}

/// <summary>A camera as the device needs it.</summary>
public readonly record struct CameraDraw(Matrix4x4 View, Matrix4x4 Projection, Vector3 Position, Color ClearColor, Color SkyTop, Color SkyBottom, bool Sky, RectangleInt Viewport);

/// <summary>The scene's lighting: one directional key light and an ambient term.</summary>
public readonly record struct LightingInfo(Vector3 Direction, Color LightColor, float Intensity, Color Ambient)
{
    /// <summary>A warm key light from above and in front, soft sky ambient.</summary>
    public static LightingInfo Default => new(Vector3.Normalize(new Vector3(-0.4f, -1f, 0.5f)), new Color(1f, 0.95f, 0.85f), 0.75f, new Color(0.36f, 0.39f, 0.46f));
}

/// <summary>An integer pixel rectangle, origin lower-left.</summary>
public readonly record struct RectangleInt(int X, int Y, int Width, int Height);
