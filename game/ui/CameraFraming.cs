using System.Drawing;
using TapeToss.Engine.Content;
using TapeToss.Engine.Core;
using TapeToss.Engine.Input;
using TapeToss.Engine.Rendering;
using TapeToss.Engine.UI;

namespace TapeToss.Game.UI;

/// <summary>
/// Frames the level's play area on the camera of its object, at any window shape: the camera's view (made for the
/// portrait phone) gets a frame on the screen (<see cref="Camera.Frame"/>) chosen by <see cref="PlayFraming"/>, so that
/// the play area lies inside the screen's safe area less the HUD's bands. Follows changes of the window size.
/// </summary>
public sealed class CameraFraming : Behaviour
{
    /// <summary>The level's play area; none: the box around the level's goal objects.</summary>
    public PlayArea? playArea;

    /// <summary>The aspect (width / height) of the view the level is made for.</summary>
    public float referenceAspect = PlayFraming.PhoneAspect;

    /// <summary>Height of the HUD's band at the top of the safe area (level label, counters, buttons), in HUD reference units.</summary>
    public float hudTop = 400f;

    /// <summary>Height of the HUD's band at the bottom of the safe area, in HUD reference units.</summary>
    public float hudBottom;

    /// <summary>Room kept between the play area and the free part's edges, in HUD reference units.</summary>
    public float margin = 24f;

    private Camera? cam;
    private Bounds? goalBounds;
    private bool lookedForGoals;

    /// <summary>The box framed: the play area's, else the goal objects', else none.</summary>
    public Bounds? FramedBounds
    {
        get
        {
            if (playArea is { Exists: true } area)
            {
                return area.WorldBounds;
            }
            if (!lookedForGoals)
            {
                lookedForGoals = true;
                goalBounds = SceneObject.Scene is { } scene ? GoalObjects.Union(GoalObjects.Collect(scene.RootObjects)) : null;
            }
            return goalBounds;
        }
    }

    /// <summary>The frame for a screen of the given size and safe area (pixels, origin lower-left), for the camera's current pose.</summary>
    public ViewFrame FrameFor(Camera camera, float width, float height, RectangleF safeArea)
    {
        ArgumentNullException.ThrowIfNull(camera);
        if (FramedBounds is not { } bounds)
        {
            return ViewFrame.Full;
        }
        var safe = safeArea.Width > 0f && safeArea.Height > 0f ? new RectF(safeArea.X, safeArea.Y, safeArea.Width, safeArea.Height) : new RectF(0f, 0f, width, height);
        RectF free = PlayFraming.FreeArea(safe, PlayFraming.HudScale(width, height), hudTop, hudBottom, margin);
        CameraProjection view = camera.Projection;
        return PlayFraming.Compute(PlayFraming.AreaInView(view, bounds, referenceAspect), width, height, free, referenceAspect);
    }

    protected override void OnStart() => Apply();

    protected override void OnUpdate() => Apply();

    private void Apply()
    {
        cam ??= GetComponent<Camera>();
        if (cam is null)
        {
            return;
        }
        cam.Frame = FrameFor(cam, Screen.Width, Screen.Height, Screen.SafeArea);
    }

    protected override void Validate(IValidationReport report)
    {
        if (GetComponent<Camera>() is null)
        {
            report.Problem("camera", "no Camera on this object: there is nothing to frame");
        }
        if (!(referenceAspect > 0f) || !float.IsFinite(referenceAspect))
        {
            report.Problem(nameof(referenceAspect), "must be above 0");
        }
        if (!(hudTop >= 0f) || !(hudBottom >= 0f) || !(margin >= 0f))
        {
            report.Problem(nameof(hudTop), "the HUD bands and the margin must be 0 or more");
        }
    }
}
