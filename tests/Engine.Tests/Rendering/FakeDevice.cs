/*
 * Stands in for a graphics device in tests by recording calls instead of drawing. BeginFrame
 * empties the lists of draws, passes and overlay texts, so after a step they describe the latest
 * frame; text meshes, shadows and the buffer counters keep growing across frames. Between
 * BeginTarget and EndTarget a target is held, which marks camera passes and mesh draws as
 * belonging to an off-screen view. The buffers it hands out report back to it when updated or
 * disposed.
 */
using System.Numerics;
using TapeToss.Engine.Core;
using TapeToss.Engine.Rendering;
using TapeToss.Engine.UI;

namespace TapeToss.Engine.Tests.Rendering;

/// <summary>A device that draws nothing and counts: buffers alive and made, draws, and the text meshes it was handed.</summary>
internal sealed class FakeDevice : IRenderDevice
{
    public int LiveMeshBuffers { get; private set; }
    public int BuffersMade { get; private set; }
    public int Uploads { get; private set; }
    public List<string> Draws { get; } = [];
    public List<Vector3[]> TextDraws { get; } = [];
    public int Shadows { get; private set; }
    public bool RecordText { get; set; } = true;

    public IMeshBuffers CreateMeshBuffers(Mesh mesh)
    {
        LiveMeshBuffers++;
        BuffersMade++;
        // Creating buffers counts as an upload too, so Uploads is creations plus successful
        // updates.
        Uploads++;
        return new Buffers(this, mesh.VertexCount);
    }

    public void BeginFrame(int width, int height)
    {
        Draws.Clear();
        Passes.Clear();
        OverlayTexts.Clear();
    }
    public void BeginCamera(in CameraDraw camera, in LightingInfo lighting)
    {
        if (RecordDraws)
        {
            // The flag is true while a target is open, which tells a view's pass from the
            // screen's.
            Passes.Add((target is not null, camera, lighting));
        }
    }
    public bool RecordDraws { get; set; } = true;
    public void DrawMesh(IMeshBuffers mesh, int subMesh, in Matrix4x4 model, Material material)
    {
        if (RecordDraws)
        {
            // A material named "cube" is recorded as "cube" on the screen and as "view:cube"
            // inside a target.
            Draws.Add(target is null ? material.Name : "view:" + material.Name);
        }
    }
    public void DrawContactShadow(Vector3 center, float radius, float strength) => Shadows++;
    public void EndCamera() { }
    public void BeginOverlay() { }
    public void DrawUIMesh(Mesh mesh, in Matrix3x2 localToScreen, Texture? texture)
    {
        if (RecordDraws)
        {
            Draws.Add("ui");
        }
    }
    public void DrawTextMesh(Mesh mesh, in Matrix3x2 localToScreen, IGlyphAtlas atlas)
    {
        if (RecordText)
        {
            // Copies the vertices, so later changes to the mesh don't alter what was recorded.
            TextDraws.Add(mesh.Vertices.ToArray());
        }
    }
    public void DrawGizmos(Gizmos gizmos, in CameraDraw camera) { }
    public List<string> OverlayTexts { get; } = [];
    public void DrawOverlayText(string text, Vector2 position, float size, Color color) => OverlayTexts.Add(text);
    public void EndFrame() { }

    /// <summary>
    /// Null means drawing to the screen. One slot is enough only while targets are not nested,
    /// since EndTarget sets it back to null.
    /// </summary>
    private RenderTarget? target;

    /// <summary>Camera passes seen, with the lighting each was given: the screen's and the views'.</summary>
    public List<(bool ToTarget, CameraDraw Camera, LightingInfo Lighting)> Passes { get; } = [];

    public void BeginTarget(RenderTarget t, Color clear) => target = t;
    public void EndTarget() => target = null;
    public void DrawUITarget(Mesh mesh, in Matrix3x2 localToScreen, RenderTarget t)
    {
        if (RecordDraws)
        {
            Draws.Add("ui:view");
        }
    }
    public void ReleaseTarget(RenderTarget t) => Released++;
    public int Released { get; private set; }

    private sealed class Buffers(FakeDevice device, int capacity) : IMeshBuffers
    {
        private bool disposed;

        public int VertexCapacity { get; } = capacity;

        public bool TryUpdate(Mesh mesh)
        {
            // The capacity is the vertex count at creation: buffers made for 24 vertices accept 24
            // or fewer, while 25 returns false and counts no upload.
            if (mesh.VertexCount > VertexCapacity)
            {
                return false;
            }
            device.Uploads++;
            return true;
        }

        public void Dispose()
        {
            // A second Dispose does nothing, so LiveMeshBuffers drops once per buffer.
            if (!disposed)
            {
                disposed = true;
                device.LiveMeshBuffers--;
            }
        }
    }
}
