using TapeToss.Engine.Core;

namespace TapeToss.Engine.Rendering;

/// <summary>
/// Holds the mesh a <see cref="MeshRenderer"/> on the same object draws, and owns its GPU buffers: a mesh
/// that changes, or a replacement that fits, is uploaded into the same buffers; the buffers go away with
/// the holder (at the end of that frame) or when it holds no mesh.
/// </summary>
public sealed class MeshHolder : Behaviour
{
    /// <summary>The shared mesh (content: a primitive name such as "Cube", or a mesh file path).</summary>
    [Field]
    private Mesh? mesh;
    private bool ownsCopy;

    static MeshHolder() => RenderingContent.Register();

    /// <summary>The shared mesh: setting it shows another mesh without copying (several holders may share one).</summary>
    public Mesh? SharedMesh
    {
        get => mesh;
        set
        {
            mesh = value;
            ownsCopy = false;
        }
    }

    /// <summary>This holder's own mesh: on first read a private copy of the shared mesh replaces it.</summary>
    public Mesh? Mesh
    {
        get
        {
            if (mesh is not null && !ownsCopy)
            {
                mesh = mesh.Clone();
                ownsCopy = true;
            }
            return mesh;
        }
        set => SharedMesh = value;
    }

    internal MeshBufferSlot Buffers { get; } = new();

    /// <summary>Hands the GPU buffers to the render system, which frees them at the end of the frame.</summary>
    protected internal override void OnDestroy() => RenderSystem.Current.Orphan(Buffers);
}
