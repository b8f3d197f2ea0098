using System.Numerics;
using TapeToss.Engine.Core;
using TapeToss.Engine.Hosting;
using TapeToss.Engine.Input;

namespace TapeToss.Engine.Rendering;

/// <summary>
/// The draw lists of one runtime: the enabled cameras, renderers and lights (they register themselves when enabled),
/// the off-screen views and the screen layers, the device, the mesh buffers waiting to be freed, and the editor
/// overlay switches. The scene renderer reads them each drawn frame.
/// </summary>
public sealed class RenderSystem : IFrameSystem, IPlayViewFrame
{
    internal readonly RenderList<Camera> Cameras = new();
    internal readonly RenderList<MeshRenderer> Renderers = new();
    internal readonly RenderList<Light> Lights = new();
    internal readonly RenderList<IOffscreenView> Views = new();
    internal readonly RenderList<IScreenLayer> ScreenLayers = new();
    private readonly List<MeshBufferSlot> orphans = [];
    private Camera? wakingCamera;

    /// <summary>The runtime's render system.</summary>
    public static RenderSystem Current => Runtime.Current.GetSystem<RenderSystem>();

    /// <summary>Gives the runtime's play view its frame: the main camera's.</summary>
    void IFrameSystem.Attach(Runtime runtime) => runtime.GetSystem<PlayView>().Frame = this;

    /// <summary>The frame the play view is drawn in: the main camera's, the whole screen without a framed main camera.</summary>
    public ViewFrame PlayFrame => MainCamera is { Exists: true } cam && !cam.Frame.IsFull ? cam.Frame : ViewFrame.Full;

    /// <summary>A point of the play view through <see cref="PlayFrame"/>.</summary>
    public Vector2 ViewToScreen(Vector2 viewPoint, int screenWidth, int screenHeight) => PlayFrame.ToScreen(viewPoint, screenWidth, screenHeight);

    /// <summary>The drawing device; null in headless runs.</summary>
    public IRenderDevice? Device { get; set; }

    /// <summary>Whether editor overlays (gizmos, selection name) are drawn.</summary>
    public bool GizmosEnabled { get; set; }

    /// <summary>The object whose selected-only overlays are drawn.</summary>
    public SceneObject? Selected { get; set; }

    /// <summary>How many cameras are enabled.</summary>
    public int CameraCount => Cameras.Count;

    /// <summary>How many mesh renderers are enabled.</summary>
    public int RendererCount => Renderers.Count;

    /// <summary>Bumps when an off-screen view comes or goes, so renderers look up their owning view again.</summary>
    internal int ViewEpoch { get; private set; }

    int IFrameSystem.Order => FrameOrder.Rendering;

    /// <summary>A view was created: from now on it draws what it owns (see <see cref="IOffscreenView"/>).</summary>
    internal void AddView(IOffscreenView view)
    {
        Views.Add(view);
        ViewEpoch++;
    }

    /// <summary>A view was destroyed: what it owned goes back to the scene's cameras or to a view further up.</summary>
    internal void RemoveView(IOffscreenView view)
    {
        Views.Remove(view);
        ViewEpoch++;
    }

    /// <summary>Buffers of holders that went away are freed at the end of the frame they went in.</summary>
    internal void Orphan(MeshBufferSlot slot)
    {
        if (slot.Buffers is not null)
        {
            orphans.Add(slot);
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

    /// <summary>Picks the next object (depth-first over the active scene, see <see cref="GizmoTraversal.NextAfter"/>) as the selection; returns it.</summary>
    public SceneObject? SelectNext() => Selected = GizmoTraversal.NextAfter(Selected);
}
