/*
 * Lets the engine's frame code run with no graphics output: drawing calls return at once, and mesh
 * buffers remember only the vertex count they were created for. What a benchmark then measures is
 * the engine's work up to the device calls.
 */
using System.Numerics;
using TapeToss.Engine.Core;
using TapeToss.Engine.Rendering;
using TapeToss.Engine.UI;

namespace TapeToss.Bench.Rendering;

/// <summary>A device that keeps buffers as plain objects and draws nothing.</summary>
internal sealed class NullRenderDevice : IRenderDevice
{
    public int LiveMeshBuffers { get; private set; }
    public IMeshBuffers CreateMeshBuffers(Mesh mesh) { LiveMeshBuffers++; return new Buffers(mesh.VertexCount); }
    public void BeginFrame(int width, int height) { }
    public void BeginCamera(in CameraDraw camera, in LightingInfo lighting) { }
    public void DrawMesh(IMeshBuffers mesh, int subMesh, in Matrix4x4 model, Material material) { }
    public void DrawContactShadow(Vector3 center, float radius, float strength) { }
    public void EndCamera() { }
    public void BeginOverlay() { }
    public void DrawUIMesh(Mesh mesh, in Matrix3x2 localToScreen, Texture? texture) { }
    public void DrawTextMesh(Mesh mesh, in Matrix3x2 localToScreen, IGlyphAtlas atlas) { }
    public void DrawGizmos(Gizmos gizmos, in CameraDraw camera) { }
    public void DrawOverlayText(string text, Vector2 position, float size, Color color) { }
    public void EndFrame() { }

    private sealed class Buffers(int capacity) : IMeshBuffers
    {
        public int VertexCapacity => capacity;
        /// <summary>
        /// Accepts a mesh with up to as many vertices as at creation: buffers made for 164 take 164
        /// and refuse 165. Nothing is copied.
        /// </summary>
        public bool TryUpdate(Mesh mesh) => mesh.VertexCount <= capacity;
        public void Dispose() { }
    }
}
