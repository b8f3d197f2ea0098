using System.Numerics;
using TapeToss.Engine.Core;
using TapeToss.Engine.Hosting;
using TapeToss.Engine.Input;

namespace TapeToss.Engine.UI;

/// <summary>
/// The rectangle of a UI element inside its parent's rectangle (see <see cref="RectLayout"/>): anchors,
/// pivot, anchored position and size delta in reference units, y up. Rotation (about z) and scale come from
/// the object's transform, so tweens of the transform turn and pulse UI elements too. The UI system lays the
/// rectangles out every frame after the updates (see <see cref="UISystem"/>), and drawing lays them out again.
/// </summary>
/// <remarks>Animation clips move and size a rectangle with <c>material.anchoredPosition.x</c> (or <c>.y</c>) and
/// <c>material.sizeDelta.x</c> (or <c>.y</c>) curves (see <see cref="SetAnimatedFloat"/>).</remarks>
public sealed class UIRect : Component, IScreenRect, Animation.IFloatAnimatable
{
    /// <summary>Lower-left anchor as fractions of the parent rectangle.</summary>
    public Vector2 anchorMin = new(0.5f, 0.5f);
    /// <summary>Upper-right anchor as fractions of the parent rectangle.</summary>
    public Vector2 anchorMax = new(0.5f, 0.5f);
    /// <summary>The point of this rectangle that the anchored position places, as fractions of its size.</summary>
    public Vector2 pivot = new(0.5f, 0.5f);
    /// <summary>Offset of the pivot from the anchor reference point.</summary>
    public Vector2 anchoredPosition;
    /// <summary>Size added to the span between the anchors (the size itself when the anchors coincide).</summary>
    public Vector2 sizeDelta = new(100f, 100f);

    private Matrix3x2 localToCanvas = Matrix3x2.Identity;
    private Vector2 size = new(100f, 100f);

    /// <summary>The <see cref="anchorMin"/> field as a property (for tweens and code).</summary>
    public Vector2 AnchorMin { get => anchorMin; set => anchorMin = value; }
    /// <summary>The <see cref="anchorMax"/> field as a property.</summary>
    public Vector2 AnchorMax { get => anchorMax; set => anchorMax = value; }
    /// <summary>The <see cref="pivot"/> field as a property.</summary>
    public Vector2 Pivot { get => pivot; set => pivot = value; }
    /// <summary>The <see cref="anchoredPosition"/> field as a property (tweened by the game's slide-ins).</summary>
    public Vector2 AnchoredPosition { get => anchoredPosition; set => anchoredPosition = value; }
    /// <summary>The <see cref="sizeDelta"/> field as a property.</summary>
    public Vector2 SizeDelta { get => sizeDelta; set => sizeDelta = value; }

    /// <summary>The laid-out size in reference units (from the last layout).</summary>
    public Vector2 Size => size;

    /// <summary>The rectangle in its own local units: origin at the pivot.</summary>
    public RectF LocalRect => new(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);

    /// <summary>Local units to canvas reference units (origin lower-left of the canvas), from the last layout.</summary>
    public Matrix3x2 LocalToCanvas => localToCanvas;

    /// <summary>The canvas this rectangle was last laid out in.</summary>
    public Canvas? Canvas { get; internal set; }

    /// <summary>The angle of the transform's rotation about z, in degrees.</summary>
    public float RotationDegrees
    {
        get
        {
            Vector3 x = Vector3.Transform(Vector3.UnitX, Transform.LocalRotation);
            return MathF.Atan2(x.Y, x.X) * (180f / MathF.PI);
        }
    }

    /// <summary>Sets "anchoredPosition.x", "anchoredPosition.y", "sizeDelta.x" or "sizeDelta.y" for an animation clip.</summary>
    public bool SetAnimatedFloat(string name, float value)
    {
        switch (name)
        {
            case "anchoredPosition.x":
                anchoredPosition.X = value;
                return true;
            case "anchoredPosition.y":
                anchoredPosition.Y = value;
                return true;
            case "sizeDelta.x":
                sizeDelta.X = value;
                return true;
            case "sizeDelta.y":
                sizeDelta.Y = value;
                return true;
            default:
                return false;
        }
    }

    /// <summary>Places this rectangle inside a parent's local rectangle; returns its local-to-canvas transform.</summary>
    public Matrix3x2 Layout(RectF parentLocalRect, in Matrix3x2 parentToCanvas, Vector2 extraOffset = default)
    {
        RectF r = RectLayout.Place(parentLocalRect, anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta);
        return LayoutAt(r, parentToCanvas, extraOffset);
    }

    /// <summary>Where a <see cref="LayoutGroup"/> parent put this rectangle, in the parent's local units.</summary>
    internal RectF DrivenRect { get; set; }

    /// <summary>Places this rectangle at <paramref name="r"/> (parent local units); returns its local-to-canvas transform.</summary>
    internal Matrix3x2 LayoutAt(RectF r, in Matrix3x2 parentToCanvas, Vector2 extraOffset = default)
    {
        size = new Vector2(MathF.Max(0f, r.Width), MathF.Max(0f, r.Height));
        Vector2 pivotPoint = new Vector2(r.X, r.Y) + r.Size * pivot + extraOffset;
        Vector3 s = Transform.LocalScale;
        localToCanvas = RectLayout.LocalToParent(pivotPoint, RotationDegrees, new Vector2(s.X, s.Y)) * parentToCanvas;
        return localToCanvas;
    }

    /// <summary>True when a canvas point (reference units) falls inside the rectangle, rotation and scale included.</summary>
    public bool ContainsCanvasPoint(Vector2 canvasPoint)
    {
        if (!Matrix3x2.Invert(localToCanvas, out Matrix3x2 inv))
        {
            return false;
        }
        return LocalRect.Contains(Vector2.Transform(canvasPoint, inv));
    }

    /// <summary>The rectangle's bounding box in window pixels (origin lower-left), laid out now if it never was.</summary>
    public System.Drawing.RectangleF ScreenRect
    {
        get
        {
            Canvas? canvas = Canvas ?? SceneObject.GetComponentInParent<Canvas>();
            if (canvas is null)
            {
                return default;
            }
            if (Canvas is null)
            {
                canvas.Layout();
            }
            float scale = canvas.ScaleFactor;
            RectF r = LocalRect;
            Vector2 a = Vector2.Transform(r.Min, localToCanvas), b = Vector2.Transform(r.Max, localToCanvas);
            Vector2 c = Vector2.Transform(new Vector2(r.X, r.Y + r.Height), localToCanvas), d = Vector2.Transform(new Vector2(r.X + r.Width, r.Y), localToCanvas);
            Vector2 min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)) * scale;
            Vector2 max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)) * scale;
            return new System.Drawing.RectangleF(min.X, min.Y, max.X - min.X, max.Y - min.Y);
        }
    }
}
