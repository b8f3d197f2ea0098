using System.Numerics;
using TapeToss.Engine.Core;
using TapeToss.Engine.Input;
using TapeToss.Engine.Rendering;

namespace TapeToss.Engine.UI;

/// <summary>
/// The root of a UI tree: covers the screen, scaled from a reference resolution (1080 × 1920 by default)
/// matching the width, the height or a blend (<see cref="CanvasScaling"/>). Its children's rectangles are laid
/// out and drawn depth-first after the 3D scene, parents under children.
/// </summary>
public sealed class Canvas : Behaviour
{
    /// <summary>The resolution the screens are designed for.</summary>
    public Vector2 referenceResolution = new(CanvasScaling.ReferenceWidth, CanvasScaling.ReferenceHeight);
    /// <summary>0 follows the width, 1 the height.</summary>
    public float matchWidthOrHeight;
    /// <summary>Canvases draw in increasing order.</summary>
    public int sortOrder;
    /// <summary>
    /// Scale by the screen's shorter side against the reference, so that the whole reference layout fits
    /// (<see cref="CanvasScaling.FitScaleFactor"/>), instead of by <see cref="matchWidthOrHeight"/>.
    /// </summary>
    public bool fitShorterSide;
    /// <summary>With <see cref="fitShorterSide"/>: the largest scale (pixels per reference unit); 0 or less, no cap.</summary>
    public float maxScaleFactor;

    /// <summary>Pixels per reference unit for the current screen.</summary>
    public float ScaleFactor => ScaleFactorFor(Screen.Width, Screen.Height);

    /// <summary>Pixels per reference unit for a screen of the given size in pixels.</summary>
    public float ScaleFactorFor(float width, float height) => fitShorterSide
        ? CanvasScaling.FitScaleFactor(width, height, referenceResolution.X, referenceResolution.Y, maxScaleFactor)
        : CanvasScaling.ScaleFactor(width, height, referenceResolution.X, referenceResolution.Y, matchWidthOrHeight);

    /// <summary>The canvas size in reference units for the current screen.</summary>
    public Vector2 Size => new Vector2(Screen.Width, Screen.Height) / ScaleFactor;

    /// <summary>A screen pixel position (origin lower-left) in canvas reference units.</summary>
    public Vector2 ScreenToCanvas(Vector2 screen) => screen / ScaleFactor;

    static Canvas() => UIContent.Register();

    /// <summary>Joins the canvases laid out, hit-tested and drawn each frame.</summary>
    protected internal override void OnEnable() => UISystem.Current.Canvases.Add(this);

    /// <summary>Leaves the canvases laid out, hit-tested and drawn each frame.</summary>
    protected internal override void OnDisable() => UISystem.Current.Canvases.Remove(this);

    /// <summary>Lays out every rectangle of the tree for the current screen (the UI system does it after every frame's updates, drawing again).</summary>
    public void Layout() => Walk(null, Screen.Width, Screen.Height);

    /// <summary>Lays out and draws the tree.</summary>
    internal void Draw(IRenderDevice device, int width, int height) => Walk(device, width, height);

    private void Walk(IRenderDevice? device, int width, int height)
    {
        float scale = ScaleFactorFor(width, height);
        var root = new RectF(0, 0, width / scale, height / scale);
        Matrix3x2 toScreen = Matrix3x2.CreateScale(scale);
        UIRect? own = GetComponent<UIRect>();
        if (own is not null)
        {
            // The canvas's own rectangle is the screen.
            own.anchorMin = Vector2.Zero;
            own.anchorMax = Vector2.One;
            own.sizeDelta = Vector2.Zero;
            own.anchoredPosition = Vector2.Zero;
            own.pivot = Vector2.Zero;
            own.Canvas = this;
            own.Layout(root, Matrix3x2.Identity);
        }
        LayoutGroup? rootGroup = GetComponent<LayoutGroup>() is { IsActiveAndEnabled: true } g ? g : null;
        rootGroup?.Arrange(root);
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            Visit(Transform.GetChild(i), root, Matrix3x2.Identity, device, toScreen, rootGroup is not null);
        }
    }

    private void Visit(Transform t, RectF parentRect, Matrix3x2 parentToCanvas, IRenderDevice? device, in Matrix3x2 canvasToScreen, bool placedByParent)
    {
        SceneObject o = t.SceneObject;
        if (!o.ActiveSelf || !o.Exists)
        {
            return;
        }
        RectF rect = parentRect;
        Matrix3x2 toCanvas = parentToCanvas;
        UIRect? r = o.GetComponent<UIRect>();
        if (r is not null)
        {
            Button? button = o.GetComponent<Button>();
            Vector2 offset = button is { IsActiveAndEnabled: true } ? button.VisualOffset : default;
            toCanvas = placedByParent ? r.LayoutAt(r.DrivenRect, parentToCanvas, offset) : r.Layout(parentRect, parentToCanvas, offset);
            r.Canvas = this;
            rect = r.LocalRect;
            if (device is not null)
            {
                Matrix3x2 toScreen = toCanvas * canvasToScreen;
                Image? image = o.GetComponent<Image>();
                if (image is { IsActiveAndEnabled: true })
                {
                    image.Draw(device, r, toScreen);
                }
                UIModelView? view = o.GetComponent<UIModelView>();
                if (view is { IsActiveAndEnabled: true })
                {
                    view.Draw(device, r, toScreen);
                }
                Text? text = o.GetComponent<Text>();
                if (text is { IsActiveAndEnabled: true })
                {
                    text.Draw(device, r, toScreen);
                }
            }
        }
        // A group lays out only the children of a rectangle; on an object without one it has no room to fill.
        LayoutGroup? group = r is not null && o.GetComponent<LayoutGroup>() is { IsActiveAndEnabled: true } g ? g : null;
        group?.Arrange(rect);
        for (int i = 0; i < t.ChildCount; i++)
        {
            Visit(t.GetChild(i), rect, toCanvas, device, canvasToScreen, group is not null);
        }
    }

    /// <summary>
    /// The topmost pointer target under a canvas point in this canvas (from the last layout): the last rectangle in
    /// drawing order that holds a <see cref="Button"/> or an <see cref="Image"/> with <see cref="Image.raycastTarget"/>.
    /// </summary>
    public UIRect? HitTest(Vector2 canvasPoint)
    {
        UIRect? hit = null;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            HitVisit(Transform.GetChild(i), canvasPoint, ref hit);
        }
        return hit;
    }

    private static void HitVisit(Transform t, Vector2 p, ref UIRect? hit)
    {
        SceneObject o = t.SceneObject;
        if (!o.ActiveSelf || !o.Exists)
        {
            return;
        }
        UIRect? r = o.GetComponent<UIRect>();
        if (r is not null && r.ContainsCanvasPoint(p))
        {
            Image? image = o.GetComponent<Image>();
            Button? button = o.GetComponent<Button>();
            if (button is { IsActiveAndEnabled: true } || image is { IsActiveAndEnabled: true, raycastTarget: true })
            {
                hit = r;
            }
        }
        for (int i = 0; i < t.ChildCount; i++)
        {
            HitVisit(t.GetChild(i), p, ref hit);
        }
    }
}
