using System.Numerics;
using TapeToss.Engine.Core;

namespace TapeToss.Engine.UI;

/// <summary>Which way a <see cref="LayoutGroup"/> lines up its children.</summary>
public enum LayoutDirection
{
    /// <summary>Left to right, first child leftmost.</summary>
    Row,
    /// <summary>Top to bottom, first child at the top.</summary>
    Column,
}

/// <summary>Where the block of children sits inside a <see cref="LayoutGroup"/> that is bigger than it.</summary>
public enum LayoutAlignment
{
    /// <summary>Top left.</summary>
    UpperLeft,
    /// <summary>Top, centred across.</summary>
    UpperCenter,
    /// <summary>Top right.</summary>
    UpperRight,
    /// <summary>Centred up and down, at the left.</summary>
    MiddleLeft,
    /// <summary>Centred both ways.</summary>
    MiddleCenter,
    /// <summary>Centred up and down, at the right.</summary>
    MiddleRight,
    /// <summary>Bottom left.</summary>
    LowerLeft,
    /// <summary>Bottom, centred across.</summary>
    LowerCenter,
    /// <summary>Bottom right.</summary>
    LowerRight,
}

/// <summary>
/// Lines up the active child rectangles of its object in a row or a column: in child order, <see cref="spacing"/>
/// apart, inside the object's rectangle less <see cref="padding"/>, the block placed by <see cref="childAlignment"/>.
/// Copies made under one container at run time (counter icons, list items) line up instead of piling on each other.
/// </summary>
/// <remarks>
/// <para>The group places its children at every layout (each drawn frame, or <see cref="Canvas.Layout"/>): while in a
/// group a child's anchors and anchored position are not used; its size (the anchors' span in the group plus its size
/// delta) is the size it asks for, unless <see cref="childSize"/> gives one on that axis. Nothing of the child's own
/// settings is overwritten. Inactive children and children without a <see cref="UIRect"/> take no place. Scale and rotation of a child's transform (a punch, a spin) are
/// applied after placement and do not move its neighbours.</para>
/// <para>When <see cref="shrinkToFit"/> is set and the children are longer than the room along the line, they are all
/// shrunk by one factor (keeping their shape) so that they fit; spacing is kept. Laying out allocates nothing.</para>
/// </remarks>
public sealed class LayoutGroup : Behaviour
{
    /// <summary>Row or column.</summary>
    public LayoutDirection direction;
    /// <summary>Gap between neighbouring children, in reference units.</summary>
    public float spacing;
    /// <summary>Room kept free inside the edges: left, bottom, right, top.</summary>
    public Vector4 padding;
    /// <summary>Where the children sit when they do not fill the group.</summary>
    public LayoutAlignment childAlignment = LayoutAlignment.MiddleCenter;
    /// <summary>Size given to every child; 0 on an axis keeps each child's own size on it.</summary>
    public Vector2 childSize;
    /// <summary>Shrink the children evenly when they do not fit along the line.</summary>
    public bool shrinkToFit = true;

    /// <summary>Places the children inside <paramref name="rect"/>, the group's own local rectangle.</summary>
    internal void Arrange(RectF rect)
    {
        var inner = new RectF(
            rect.X + padding.X,
            rect.Y + padding.Y,
            MathF.Max(0f, rect.Width - padding.X - padding.Z),
            MathF.Max(0f, rect.Height - padding.Y - padding.W));
        bool row = direction == LayoutDirection.Row;
        Transform t = Transform;

        int n = 0;
        float mainSum = 0f;
        for (int i = 0; i < t.ChildCount; i++)
        {
            if (Placed(t.GetChild(i)) is { } c)
            {
                Vector2 s = OwnSize(c, rect.Size);
                mainSum += row ? s.X : s.Y;
                n++;
            }
        }
        if (n == 0)
        {
            return;
        }

        float gaps = spacing * (n - 1);
        float room = row ? inner.Width : inner.Height;
        float factor = 1f;
        if (shrinkToFit && mainSum > 0f && mainSum + gaps > room)
        {
            factor = MathF.Max(0f, room - gaps) / mainSum;
        }
        float total = mainSum * factor + gaps;
        Vector2 align = Fractions(childAlignment);

        // Along a row the cursor runs right from the left edge of the block; down a column it runs down from its top.
        float cursor = row
            ? inner.X + (inner.Width - total) * align.X
            : inner.Y + inner.Height - (inner.Height - total) * (1f - align.Y);
        for (int i = 0; i < t.ChildCount; i++)
        {
            if (Placed(t.GetChild(i)) is not { } c)
            {
                continue;
            }
            Vector2 size = OwnSize(c, rect.Size) * factor;
            Vector2 centre;
            if (row)
            {
                centre = new Vector2(cursor + size.X * 0.5f, inner.Y + (inner.Height - size.Y) * align.Y + size.Y * 0.5f);
                cursor += size.X + spacing;
            }
            else
            {
                centre = new Vector2(inner.X + (inner.Width - size.X) * align.X + size.X * 0.5f, cursor - size.Y * 0.5f);
                cursor -= size.Y + spacing;
            }
            c.DrivenRect = new RectF(centre.X - size.X * 0.5f, centre.Y - size.Y * 0.5f, size.X, size.Y);
        }
    }

    private static UIRect? Placed(Transform child)
    {
        SceneObject o = child.SceneObject;
        return o.ActiveSelf && o.Exists ? o.GetComponent<UIRect>() : null;
    }

    // A child with spread anchors asks for the anchors' span in the group plus its delta, as it would outside a group.
    private Vector2 OwnSize(UIRect c, Vector2 parentSize)
    {
        Vector2 own = (c.anchorMax - c.anchorMin) * parentSize + c.sizeDelta;
        return new Vector2(
            childSize.X > 0f ? childSize.X : MathF.Max(0f, own.X),
            childSize.Y > 0f ? childSize.Y : MathF.Max(0f, own.Y));
    }

    private static Vector2 Fractions(LayoutAlignment a) => a switch
    {
        LayoutAlignment.UpperLeft => new(0f, 1f),
        LayoutAlignment.UpperCenter => new(0.5f, 1f),
        LayoutAlignment.UpperRight => new(1f, 1f),
        LayoutAlignment.MiddleLeft => new(0f, 0.5f),
        LayoutAlignment.MiddleRight => new(1f, 0.5f),
        LayoutAlignment.LowerLeft => new(0f, 0f),
        LayoutAlignment.LowerCenter => new(0.5f, 0f),
        LayoutAlignment.LowerRight => new(1f, 0f),
        _ => new(0.5f, 0.5f),
    };
}
