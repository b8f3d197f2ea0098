using System.Numerics;
using TapeToss.Engine.Core;
using TapeToss.Engine.Hosting;
using TapeToss.Engine.UI;

namespace TapeToss.Engine.Rendering;

/// <summary>
/// The drawing state of one runtime: the enabled cameras, renderers, lights and canvases (they register
/// themselves when enabled), the device, and the editor overlay switches.
/// </summary>
public sealed class RenderSystem : IFrameSystem
{
    internal readonly RenderList<Camera> Cameras = new();
    internal readonly RenderList<MeshRenderer> Renderers = new();
    internal readonly RenderList<Light> Lights = new();
    internal readonly RenderList<Canvas> Canvases = new();
    internal readonly RenderList<UIModelView> ModelViews = new();
    private readonly List<MeshBufferSlot> orphans = [];

    /// <summary>Bumps when a model view comes or goes, so renderers look up their owning view again.</summary>
    internal int ModelViewEpoch { get; private set; }

    internal void AddModelView(UIModelView view)
    {
        ModelViews.Add(view);
        ModelViewEpoch++;
    }

    internal void RemoveModelView(UIModelView view)
    {
        ModelViews.Remove(view);
        ModelViewEpoch++;
    }

    public RenderSystem() => PointerOwnership = new PointerOwnership(this);

    /// <summary>Whether the current pointer hold belongs to the UI (see <see cref="UIPointer"/>).</summary>
    internal PointerOwnership PointerOwnership { get; }

    /// <summary>The runtime's render system.</summary>
    public static RenderSystem Current => Runtime.Current.GetSystem<RenderSystem>();

    /// <summary>The drawing device; null in headless runs.</summary>
    public IRenderDevice? Device { get; set; }

    /// <summary>Whether editor overlays (gizmos, selection name) are drawn.</summary>
    public bool GizmosEnabled { get; set; }

    /// <summary>The object whose selected-only overlays are drawn.</summary>
    public SceneObject? Selected { get; set; }

    /// <summary>Enabled cameras.</summary>
    public int CameraCount => Cameras.Count;

    /// <summary>Enabled mesh renderers.</summary>
    public int RendererCount => Renderers.Count;

    int IFrameSystem.Order => FrameOrder.Rendering;

    private (int Frame, System.Numerics.Vector2 Position, UIRect? Target) pointerTarget = (-1, default, null);

    /// <summary>
    /// The UI rectangle on top under a screen point: canvases with a higher sort order win, and within a canvas what
    /// draws later wins. Rectangles come from the last layout; the answer is kept for the rest of the frame.
    /// </summary>
    public UIRect? PointerTarget(System.Numerics.Vector2 screenPoint)
    {
        int frame = Timing.Time.FrameCount;
        if (pointerTarget.Frame == frame && pointerTarget.Position == screenPoint)
        {
            return pointerTarget.Target;
        }
        UIRect? best = null;
        int bestOrder = int.MinValue;
        for (int i = 0; i < Canvases.Count; i++)
        {
            Canvas c = Canvases[i];
            if (c.sortOrder < bestOrder)
            {
                continue;
            }
            UIRect? hit = c.HitTest(c.ScreenToCanvas(screenPoint));
            if (hit is not null)
            {
                best = hit;
                bestOrder = c.sortOrder;
            }
        }
        pointerTarget = (frame, screenPoint, best);
        return best;
    }

    /// <summary>Buffers of holders that went away are freed at the end of the frame they went in.</summary>
    internal void Orphan(MeshBufferSlot slot)
    {
        if (slot.Buffers is not null)
        {
            orphans.Add(slot);
        }
    }

    /// <summary>Lays out the canvases after the frame's updates, so hit tests and scripted clicks see this frame's rectangles in every host.</summary>
    void IFrameSystem.LateUpdate()
    {
        // Before the layout changes: a press belongs to what was on screen when it came.
        PointerOwnership.Observe();
        for (int i = 0; i < Canvases.Count; i++)
        {
            Canvases[i].Layout();
        }
    }

    void IFrameSystem.EndOfFrame()
    {
        for (int i = 0; i < orphans.Count; i++)
        {
            orphans[i].Release();
        }
        orphans.Clear();
    }

    /// <summary>
    /// The main camera: the first enabled camera tagged "MainCamera", else the first enabled camera. While a loaded scene's
    /// objects get their creation calls, its own main camera counts as enabled already, wherever it stands in the file, so
    /// components may take it when they are created.
    /// </summary>
    public Camera? MainCamera
    {
        get
        {
            for (int i = 0; i < Cameras.Count; i++)
            {
                if (Cameras[i].SceneObject.CompareTag(Camera.MainCameraTag))
                {
                    return Cameras[i];
                }
            }
            Camera? coming = wakingCamera is { Exists: true, Enabled: true } c && c.SceneObject.ActiveInHierarchy ? c : null;
            if (coming is not null && coming.SceneObject.CompareTag(Camera.MainCameraTag))
            {
                return coming;
            }
            return Cameras.Count > 0 ? Cameras[0] : coming;
        }
    }

    private Camera? wakingCamera;

    /// <summary>
    /// A loaded scene is about to wake: its main camera (the first active, enabled camera tagged "MainCamera" in file order,
    /// else the first active, enabled camera) is known from now until <see cref="SceneWoke"/>.
    /// </summary>
    internal void SceneWaking(IReadOnlyList<SceneObject> roots)
    {
        Camera? first = null;
        Camera? tagged = null;
        for (int i = 0; i < roots.Count && tagged is null; i++)
        {
            FindCameras(roots[i].Transform, ref first, ref tagged);
        }
        wakingCamera = tagged ?? first;
    }

    /// <summary>Every object of the loaded scene has had its creation and enable calls.</summary>
    internal void SceneWoke() => wakingCamera = null;

    private static void FindCameras(Transform t, ref Camera? first, ref Camera? tagged)
    {
        SceneObject o = t.SceneObject;
        if (!o.ActiveSelf || !o.Exists || tagged is not null)
        {
            return;
        }
        if (o.GetComponent<Camera>() is { Enabled: true } cam)
        {
            first ??= cam;
            if (o.CompareTag(Camera.MainCameraTag))
            {
                tagged = cam;
                return;
            }
        }
        for (int i = 0; i < t.ChildCount; i++)
        {
            FindCameras(t.GetChild(i), ref first, ref tagged);
        }
    }

    /// <summary>Picks the next object (depth-first over the active scene) as the selection; returns it.</summary>
    public SceneObject? SelectNext()
    {
        Scene scene = SceneManager.ActiveScene;
        SceneObject? first = null;
        bool takeNext = Selected is null;
        SceneObject? found = null;
        foreach (SceneObject root in scene.RootObjects)
        {
            found = Walk(root.Transform, ref first, ref takeNext);
            if (found is not null)
            {
                break;
            }
        }
        Selected = found ?? first;
        return Selected;
    }

    private SceneObject? Walk(Transform t, ref SceneObject? first, ref bool takeNext)
    {
        SceneObject o = t.SceneObject;
        if (o.Exists)
        {
            first ??= o;
            if (takeNext)
            {
                return o;
            }
            if (ReferenceEquals(o, Selected))
            {
                takeNext = true;
            }
        }
        for (int i = 0; i < t.ChildCount; i++)
        {
            SceneObject? r = Walk(t.GetChild(i), ref first, ref takeNext);
            if (r is not null)
            {
                return r;
            }
        }
        return null;
    }

    /// <summary>
    /// Runs the overlay passes into <paramref name="gizmos"/>: <see cref="Behaviour.OnDrawGizmos"/> for every
    /// enabled behaviour of every active object (active scene, then the objects kept across loads), then
    /// <see cref="Behaviour.OnDrawGizmosSelected"/> for the selected object's.
    /// </summary>
    public void CollectGizmos(Gizmos gizmos)
    {
        ArgumentNullException.ThrowIfNull(gizmos);
        Runtime rt = Runtime.Current;
        VisitScene(rt.Scenes.ActiveScene, gizmos);
        VisitScene(rt.Scenes.PersistentScene, gizmos);
        if (Selected is { Exists: true, ActiveInHierarchy: true } sel)
        {
            IReadOnlyList<Component> comps = sel.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is Behaviour { IsActiveAndEnabled: true } b)
                {
                    gizmos.Matrix = Matrix4x4.Identity;
                    Safe(b, gizmos, selected: true);
                }
            }
        }
        gizmos.Matrix = Matrix4x4.Identity;
    }

    private static void VisitScene(Scene scene, Gizmos gizmos)
    {
        IReadOnlyList<SceneObject> roots = scene.RootObjects;
        for (int i = 0; i < roots.Count; i++)
        {
            VisitObject(roots[i].Transform, gizmos);
        }
    }

    private static void VisitObject(Transform t, Gizmos gizmos)
    {
        SceneObject o = t.SceneObject;
        if (!o.ActiveSelf || !o.Exists)
        {
            return;
        }
        IReadOnlyList<Component> comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Behaviour { IsActiveAndEnabled: true } b)
            {
                gizmos.Matrix = Matrix4x4.Identity;
                Safe(b, gizmos, selected: false);
            }
        }
        for (int i = 0; i < t.ChildCount; i++)
        {
            VisitObject(t.GetChild(i), gizmos);
        }
    }

    private static void Safe(Behaviour b, Gizmos gizmos, bool selected)
    {
        try
        {
            if (selected)
            {
                b.OnDrawGizmosSelected(gizmos);
            }
            else
            {
                b.OnDrawGizmos(gizmos);
            }
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Logging.Log.Exception(ex, $"{b} overlay");
        }
    }
}
