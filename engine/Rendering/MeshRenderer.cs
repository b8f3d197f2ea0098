using TapeToss.Engine.Core;
using TapeToss.Engine.UI;

namespace TapeToss.Engine.Rendering;

/// <summary>Draws the mesh of the <see cref="MeshHolder"/> on the same object, one material per sub-mesh.</summary>
public sealed class MeshRenderer : Behaviour
{
    /// <summary>Materials by sub-mesh (the last one repeats for further sub-meshes); white lit when empty.</summary>
    public Material[] materials = [];
    /// <summary>Leave a soft contact shadow on the surface below.</summary>
    public bool castShadows = true;
    private MeshHolder? holder;
    private bool ownsCopy;
    private UIModelView? ownerView;
    private (int Hierarchy, int Views) ownerStamp = (-1, -1);

    static MeshRenderer() => RenderingContent.Register();

    /// <summary>The first material, shared with every renderer using it.</summary>
    public Material? SharedMaterial
    {
        get => materials.Length > 0 ? materials[0] : null;
        set
        {
            if (value is null)
            {
                materials = [];
            }
            else if (materials.Length == 0)
            {
                materials = [value];
            }
            else
            {
                materials[0] = value;
            }
            ownsCopy = false;
        }
    }

    /// <summary>The first material as this renderer's own copy (made on first read).</summary>
    public Material? Material
    {
        get
        {
            if (materials.Length > 0 && !ownsCopy)
            {
                materials[0] = materials[0].Clone();
                ownsCopy = true;
            }
            return SharedMaterial;
        }
        set => SharedMaterial = value;
    }

    /// <summary>The material of a sub-mesh.</summary>
    public Material MaterialFor(int subMesh) =>
        materials.Length == 0 ? Rendering.Material.Default : materials[Math.Min(subMesh, materials.Length - 1)] ?? Rendering.Material.Default;

    /// <summary>The holder on the same object, found once.</summary>
    public MeshHolder? Holder => holder is { Exists: true } ? holder : holder = GetComponent<MeshHolder>();

    /// <summary>World-space bounds of the drawn mesh (zero box without one).</summary>
    public Bounds WorldBounds
    {
        get
        {
            Mesh? m = Holder?.SharedMesh;
            return m is null ? new Bounds(Transform.Position, default) : m.Bounds.Transformed(Transform.LocalToWorld);
        }
    }

    /// <summary>
    /// The model view this renderer is drawn by (the nearest one above it), or null when the scene's cameras draw it.
    /// Looked up again only after a change of parents somewhere or of the views.
    /// </summary>
    internal UIModelView? OwnerView(RenderSystem rs)
    {
        var stamp = (Transform.HierarchyVersion, rs.ModelViewEpoch);
        if (stamp != ownerStamp)
        {
            ownerView = rs.ModelViews.Count == 0 ? null : UIModelView.Owning(Transform);
            ownerStamp = stamp;
        }
        return ownerView is { Exists: true } ? ownerView : null;
    }

    protected internal override void OnEnable() => RenderSystem.Current.Renderers.Add(this);

    protected internal override void OnDisable() => RenderSystem.Current.Renderers.Remove(this);
}
