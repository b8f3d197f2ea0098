using TapeToss.Engine.Core;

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
    private IOffscreenView? ownerView;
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
    /// The off-screen view this renderer is drawn by (the nearest one among its object and its ancestors), or null when
    /// the scene's cameras draw it. Looked up again only after a change of parents somewhere or of the views.
    /// </summary>
    internal IOffscreenView? OwnerView(RenderSystem rs)
    {
        var stamp = (Transform.HierarchyVersion, rs.ViewEpoch);
        if (stamp != ownerStamp)
        {
            ownerView = rs.Views.Count == 0 ? null : Owning(Transform);
            ownerStamp = stamp;
        }
        return ownerView is { Exists: true } ? ownerView : null;
    }

    private static IOffscreenView? Owning(Transform t)
    {
        for (Transform? p = t; p is not null; p = p.Parent)
        {
            if (p.SceneObject.GetComponent<IOffscreenView>() is { } v)
            {
                return v;
            }
        }
        return null;
    }

    /// <summary>Joins the renderers drawn each frame.</summary>
    protected internal override void OnEnable() => RenderSystem.Current.Renderers.Add(this);

    /// <summary>Leaves the renderers drawn each frame.</summary>
    protected internal override void OnDisable() => RenderSystem.Current.Renderers.Remove(this);
}
