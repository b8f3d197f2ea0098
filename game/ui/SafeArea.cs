using System.Drawing;
using System.Numerics;
using TapeToss.Engine.Core;
using TapeToss.Engine.Input;
using TapeToss.Engine.UI;

namespace TapeToss.Game.UI;

/// <summary>
/// Fits the UI rectangle on its object to the screen's safe area once, when created: its anchors become the
/// safe area's corners as fractions of the screen. Offsets are left alone, so a rectangle with zero offsets
/// covers exactly the safe area. Later changes of orientation or resolution are not followed.
/// </summary>
public sealed class SafeArea : Behaviour
{
    private UIRect? rectTransform;
    private RectangleF safeArea;
    private Vector2 minAnchor;
    private Vector2 maxAnchor;

    /// <summary>The anchors computed at creation (lower-left).</summary>
    public Vector2 MinAnchor => minAnchor;

    /// <summary>The anchors computed at creation (upper-right).</summary>
    public Vector2 MaxAnchor => maxAnchor;

    protected override void OnCreate()
    {
        rectTransform = GetComponent<UIRect>();
        safeArea = Screen.SafeArea;
        float w = Screen.Width, h = Screen.Height;
        minAnchor = new Vector2(safeArea.X / w, safeArea.Y / h);
        maxAnchor = new Vector2((safeArea.X + safeArea.Width) / w, (safeArea.Y + safeArea.Height) / h);
        if (rectTransform is not null)
        {
            rectTransform.AnchorMin = minAnchor;
            rectTransform.AnchorMax = maxAnchor;
        }
    }
}
