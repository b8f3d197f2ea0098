using System.Numerics;
using TapeToss.Engine.Core;
using TapeToss.Engine.Hosting;
using TapeToss.Engine.Input;

namespace TapeToss.Engine.Rendering;

/// <summary>
/// A perspective camera looking along its object's forward (+Z), with +Y up and its screen-right on its
/// local −X. Behind the scene it paints a vertical sky gradient (or a plain clear colour).
/// </summary>
public sealed class Camera : Behaviour
{
    /// <summary>The tag that marks the main camera.</summary>
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;
    /// <summary>Distance of the near clip plane.</summary>
    public float nearClip = 0.3f;
    /// <summary>Distance of the far clip plane.</summary>
    public float farClip = 1000f;
    /// <summary>Background when <see cref="sky"/> is off.</summary>
    public Color clearColor = new(0.19f, 0.3f, 0.47f);
    /// <summary>Paint the sky gradient behind everything.</summary>
    public bool sky = true;
    /// <summary>Sky colour at the top of the screen.</summary>
    public Color skyTop = new(0.53f, 0.76f, 0.98f);
    /// <summary>Sky colour at the bottom of the screen.</summary>
    public Color skyBottom = new(1f, 0.89f, 0.8f);
    /// <summary>Cameras draw in increasing depth.</summary>
    public int depth;

    /// <summary>The scene's main camera (see <see cref="RenderSystem.MainCamera"/>), or null.</summary>
    public static Camera? Main => RenderSystem.Current.MainCamera;

    /// <summary>
    /// Where the camera's own view sits on the screen (set by code that frames the scene; empty: the whole screen).
    /// Screen rays, world-to-screen and drawing all follow it, and so do scripted pointer positions, which are points
    /// of this view (<see cref="ViewToScreen(Runtime, Vector2)"/>).
    /// </summary>
    public ViewFrame Frame { get; set; }

    /// <summary>The camera's math for its current pose and frame.</summary>
    public CameraProjection Projection => new(Transform.Position, Transform.Rotation, fieldOfView, nearClip, farClip) { Frame = Frame };

    /// <summary>A point of this camera's view (fractions of its frame, y up) in pixels of the current screen.</summary>
    public Vector2 ViewToScreen(Vector2 viewPoint) => Frame.ToScreen(viewPoint, Screen.Width, Screen.Height);

    /// <summary>The frame of a runtime's main camera; the whole screen when it has none.</summary>
    public static ViewFrame MainFrame(Runtime runtime) => runtime?.FindSystem<RenderSystem>()?.PlayFrame ?? ViewFrame.Full;

    /// <summary>
    /// The one mapping from points of the play view (fractions of the main camera's frame, y up: the coordinates of
    /// scenarios, solutions, the hint and the tutorial) to screen pixels of the runtime's screen. With the frame
    /// filling the screen it is the plain scaling by the screen size.
    /// </summary>
    public static Vector2 ViewToScreen(Runtime runtime, Vector2 viewPoint)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return MainFrame(runtime).ToScreen(viewPoint, runtime.Screen.Width, runtime.Screen.Height);
    }

    /// <summary>The inverse of <see cref="ViewToScreen(Runtime, Vector2)"/>: screen pixels as a point of the play view.</summary>
    public static Vector2 ScreenToView(Runtime runtime, Vector2 screenPixel)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return MainFrame(runtime).ToView(screenPixel, runtime.Screen.Width, runtime.Screen.Height);
    }

    /// <summary>The ray through a screen point (pixels, origin lower-left): origin on the near plane, unit direction.</summary>
    public Ray ScreenPointToRay(Vector2 screenPoint) => Projection.ScreenPointToRay(screenPoint, Screen.Width, Screen.Height);

    /// <summary>A world point in screen pixels (origin lower-left); z is the depth in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world) => Projection.WorldToScreenPoint(world, Screen.Width, Screen.Height);

    /// <summary>Joins the cameras that draw the frame.</summary>
    protected internal override void OnEnable() => RenderSystem.Current.Cameras.Add(this);

    /// <summary>Leaves the cameras that draw the frame.</summary>
    protected internal override void OnDisable() => RenderSystem.Current.Cameras.Remove(this);
}
