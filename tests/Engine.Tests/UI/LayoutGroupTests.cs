/*
 * Checks where a LayoutGroup puts its children, as a row and as a column, by comparing pixel
 * rectangles. Each test sets the screen size, builds a canvas of UIRect objects, calls world.Step
 * to lay them out and only then reads ScreenRect through Px. Expected values are worked out in
 * canvas units, 1080 across, and multiplied by the canvas scale. Y counts upward from the bottom
 * of the window.
 */
using System.Numerics;
using TapeToss.Engine.Core;
using TapeToss.Engine.Input;
using TapeToss.Engine.Rendering;
using TapeToss.Engine.Tests.Rendering;
using TapeToss.Engine.UI;

namespace TapeToss.Engine.Tests.UI;

public sealed class LayoutGroupTests : IDisposable
{
    private readonly TestWorld world = new();

    public LayoutGroupTests() => world.Runtime.Renderer = new SceneRenderer(new FakeDevice());

    public void Dispose() => world.Dispose();

    private static SceneObject Rect(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform);
        UIRect r = o.AddComponent<UIRect>();
        (r.anchorMin, r.anchorMax, r.pivot, r.anchoredPosition, r.sizeDelta) = (anchorMin, anchorMax, pivot, position, size);
        return o;
    }

    private static System.Drawing.RectangleF Px(SceneObject o) => o.GetComponent<UIRect>()!.ScreenRect;

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void Icons_copied_under_one_row_stand_side_by_side_centred_in_the_bar_at_any_window_size(int w, int h)
    {
        world.Runtime.Screen = ScreenInfo.Full(w, h);
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        // The bar hangs from the top edge: its top is 200 units down and it is 160 high, so its
        // centre lies 280 units below the top.
        SceneObject bar = Rect(canvas, "Counters", new(0, 1), new(1, 1), new(0.5f, 1), new(0, -200), new(0, 160));
        LayoutGroup row = bar.AddComponent<LayoutGroup>();
        row.spacing = 20;
        // Icons as a template would leave them: all at the same anchored spot, so without the group they would pile up.
        var icons = new SceneObject[4];
        for (int i = 0; i < icons.Length; i++)
        {
            icons[i] = Rect(bar, "Icon" + i, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(5, 5), new(120, 120));
        }
        icons[1].Transform.LocalScale = new Vector3(1.4f);   // a punch on one icon moves none of the others
        world.Step();

        float s = w / 1080f;
        float barCentreY = h - (200 + 80) * s;
        // The row starts at (1080 - 540) / 2 = 270, so the first centre is 270 + 60 = 330 and each
        // next one is 120 + 20 = 140 further.
        float[] centres = [330, 470, 610, 750];   // 4 × 120 + 3 × 20 = 540 wide, centred in 1080
        for (int i = 0; i < icons.Length; i++)
        {
            System.Drawing.RectangleF px = Px(icons[i]);
            Assert.Equal(centres[i] * s, px.X + px.Width / 2, 2);
            Assert.Equal(barCentreY, px.Y + px.Height / 2, 2);
            // The punch scales the icon about its centre, 120 × 1.4 = 168 wide, while its slot in
            // the row stays 120.
            Assert.Equal((i == 1 ? 168 : 120) * s, px.Width, 2);
        }
        Assert.Equal(new Vector2(5, 5), icons[0].GetComponent<UIRect>()!.anchoredPosition);   // own settings untouched
    }

    [Fact]
    public void A_column_fills_from_the_top_skips_inactive_children_and_shrinks_to_fit_only_while_it_must()
    {
        world.Runtime.Screen = ScreenInfo.Full(540, 960);
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        SceneObject panel = Rect(canvas, "Panel", Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        LayoutGroup column = panel.AddComponent<LayoutGroup>();
        column.direction = LayoutDirection.Column;
        column.childAlignment = LayoutAlignment.UpperCenter;
        column.spacing = 20;
        column.padding = new Vector4(0, 40, 0, 40);
        var items = new SceneObject[5];
        for (int i = 0; i < items.Length; i++)
        {
            items[i] = Rect(panel, "Item" + i, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new(300, 150));
        }
        new SceneObject("No Rect").Transform.SetParent(panel.Transform);   // takes no place
        world.Step();

        // Tall window: the canvas is 1080 × 1920 units, the column (830 high) fits under the top padding.
        float s = 0.5f;
        for (int i = 0; i < items.Length; i++)
        {
            System.Drawing.RectangleF px = Px(items[i]);
            // The top padding puts the first centre at 1920 - 40 - 75 = 1805, and each next one is
            // 150 + 20 = 170 lower.
            Assert.Equal((1805 - i * 170) * s, px.Y + px.Height / 2, 2);
            Assert.Equal(540 * s, px.X + px.Width / 2, 2);
            Assert.Equal(150 * s, px.Height, 2);
        }

        items[1].SetActive(false);
        world.Step();
        // Item 2 has moved up into the second slot, as the inactive item 1 takes no room.
        Assert.Equal((1805 - 170) * s, Px(items[2]).Y + Px(items[2]).Height / 2, 2);

        // Landscape: 1080 × 607.5 units leave 527.5 for 4 × 150 + 3 × 20; the items shrink by one factor.
        world.Runtime.Screen = ScreenInfo.Full(1280, 720);
        world.Step();
        s = 1280 / 1080f;
        // The gaps keep their 20 units, so only the 600 units of items shrink: 467.5 / 600 is
        // about 0.78. The width takes the same factor, which keeps each item's shape.
        float f = (527.5f - 60) / 600;
        Assert.Equal(150 * f * s, Px(items[0]).Height, 2);
        Assert.Equal(300 * f * s, Px(items[0]).Width, 2);
        Assert.Equal((567.5f - 150 * f / 2) * s, Px(items[0]).Y + Px(items[0]).Height / 2, 2);
        Assert.Equal(40 * s, Px(items[4]).Y, 2);   // the last one ends on the bottom padding

        // Back in the tall window the items take their own size again.
        world.Runtime.Screen = ScreenInfo.Full(540, 960);
        world.Step();
        // Guards against shrinking from the last result instead of from sizeDelta, which would
        // leave the items small here.
        Assert.Equal(150 * 0.5f, Px(items[0]).Height, 2);
    }

    [Fact]
    public void A_fixed_child_size_and_left_alignment_place_children_from_the_padded_edge()
    {
        world.Runtime.Screen = ScreenInfo.Full(1080, 1920);
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        SceneObject bar = Rect(canvas, "Bar", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(1000, 200));
        // The childSize set below replaces the width of both children with 100, while its 0 leaves
        // each its own height. In padding, X is the left edge and Y the bottom one.
        LayoutGroup row = bar.AddComponent<LayoutGroup>();
        (row.childAlignment, row.childSize, row.padding, row.spacing) = (LayoutAlignment.LowerLeft, new Vector2(100, 0), new Vector4(30, 10, 0, 0), 10);
        SceneObject a = Rect(bar, "A", Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(0, -100));   // spread: 100 high
        SceneObject b = Rect(bar, "B", Vector2.Zero, Vector2.Zero, new(0.5f, 0.5f), Vector2.Zero, new(400, 50));
        world.Step();

        // The centred 1000 × 200 bar starts at (540 - 500, 960 - 100) = (40, 860). A is 200 - 100
        // = 100 high from its stretched anchors, and B starts 100 + 10 = 110 further right.
        Assert.Equal(new System.Drawing.RectangleF(40 + 30, 860 + 10, 100, 100), Px(a));
        Assert.Equal(new System.Drawing.RectangleF(40 + 30 + 110, 860 + 10, 100, 50), Px(b));
    }
}
