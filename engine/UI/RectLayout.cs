using System.Numerics;

namespace TapeToss.Engine.UI;

/// <summary>
/// The anchor layout rule shared by every UI rectangle: the anchors pick fractions of the parent rectangle,
/// the size delta is added to the span between them, and the anchored position moves the pivot away from
/// the anchor point that the pivot selects. All values in reference units, y up.
/// </summary>
public static class RectLayout
{
    /// <summary>
    /// The rectangle of a child inside <paramref name="parent"/> (both in the parent's coordinates).
    /// </summary>
    /// <param name="parent">The parent's rectangle.</param>
    /// <param name="anchorMin">Lower-left anchor as fractions of the parent.</param>
    /// <param name="anchorMax">Upper-right anchor as fractions of the parent.</param>
    /// <param name="pivot">The child's pivot as fractions of its own rectangle.</param>
    /// <param name="anchoredPosition">Offset of the pivot from its anchor reference point.</param>
    /// <param name="sizeDelta">Size added to the anchors' span (the plain size when both anchors coincide).</param>
    public static RectF Place(RectF parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        Vector2 aMin = parent.PointAt(anchorMin);
        Vector2 aMax = parent.PointAt(anchorMax);
        Vector2 size = aMax - aMin + sizeDelta;
        Vector2 pivotPoint = Vector2.Lerp(aMin, aMax, pivot) + anchoredPosition;
        Vector2 min = pivotPoint - size * pivot;
        return new RectF(min.X, min.Y, size.X, size.Y);
    }

    /// <summary>
    /// Local-to-parent transform of a rectangle whose local origin is its pivot: scale, then rotate about
    /// z (degrees, counter-clockwise), then move to the pivot point. Row-vector convention.
    /// </summary>
    public static Matrix3x2 LocalToParent(Vector2 pivotPoint, float rotationDegrees, Vector2 scale) =>
        Matrix3x2.CreateScale(scale) * Matrix3x2.CreateRotation(rotationDegrees * (MathF.PI / 180f)) * Matrix3x2.CreateTranslation(pivotPoint);
}
