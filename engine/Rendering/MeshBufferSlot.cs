namespace TapeToss.Engine.Rendering;

/// <summary>
/// The GPU copy a mesh holder owns. A mesh that changes, or a replacement mesh that fits, is uploaded into
/// the same buffers; only a larger mesh replaces them. <see cref="Release"/> frees them when the holder no
/// longer shows a mesh or goes away.
/// </summary>
public sealed class MeshBufferSlot
{
    private Mesh? uploaded;
    private int uploadedVersion;

    /// <summary>The current buffers, if any.</summary>
    public IMeshBuffers? Buffers { get; private set; }

    /// <summary>Makes the GPU copy match <paramref name="mesh"/>; returns the buffers to draw, or null for no mesh.</summary>
    public IMeshBuffers? Sync(IRenderDevice device, Mesh? mesh)
    {
        if (mesh is null || mesh.VertexCount == 0)
        {
            Release();
            return null;
        }
        if (Buffers is not null && ReferenceEquals(mesh, uploaded) && mesh.Version == uploadedVersion)
        {
            return Buffers;
        }
        if (Buffers is null || !Buffers.TryUpdate(mesh))
        {
            Buffers?.Dispose();
            Buffers = device.CreateMeshBuffers(mesh);
        }
        uploaded = mesh;
        uploadedVersion = mesh.Version;
        return Buffers;
    }

    /// <summary>Frees the buffers.</summary>
    public void Release()
    {
        Buffers?.Dispose();
        Buffers = null;
        uploaded = null;
    }
}
