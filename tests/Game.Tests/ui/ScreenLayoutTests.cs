/*
 * Checks screen-dependent layout and an editor-style measuring gizmo on a headless runtime. The
 * safe area tests set a screen, let one frame run so the component reads it, then compare anchors
 * or pixel edges with the inset. The cube tests collect gizmo commands directly and look at which
 * shapes come out, and confirm that the cube adds nothing to the normal renderers.
 */
using RectangleF = System.Drawing.RectangleF;
using System.Numerics;
using TapeToss.Engine.Content;
using TapeToss.Engine.Core;
using TapeToss.Engine.Hosting;
using TapeToss.Engine.Input;
using TapeToss.Engine.Rendering;
using TapeToss.Engine.UI;
using TapeToss.Game.UI;

namespace TapeToss.Game.Tests.UI;

public sealed class ScreenLayoutTests : IDisposable
{
    private readonly Runtime runtime = new(new RuntimeOptions
    {
        ContentRoot = ContentDatabase.FindRoot(),
        ConsoleLog = false,
        Headless = true,
        Assemblies = [typeof(SafeArea).Assembly],
    });

    public void Dispose() => runtime.Dispose();

    /// <summary>
    /// Builds a canvas with one safe-area panel for the given screen and returns it laid out. The
    /// safe rectangle is in pixels with Y measured upwards from the bottom edge.
    /// </summary>
    private (SafeArea Safe, UIRect Rect, Canvas Canvas) SafeAreaOnScreen(int w, int h, RectangleF safe)
    {
        // The screen has to be set before the frame below, since the component reads the safe area
        // once and ignores later changes.
        runtime.Screen = new ScreenInfo(w, h, safe);
        var canvasObject = new SceneObject("Canvas");
        Canvas canvas = canvasObject.AddComponent<Canvas>();
        var panel = new SceneObject("Panel");
        panel.Transform.SetParent(canvasObject.Transform);
        UIRect rect = panel.AddComponent<UIRect>();
        rect.SizeDelta = Vector2.Zero;   // zero offsets: the rectangle is exactly its anchors' span
        SafeArea sa = panel.AddComponent<SafeArea>();
        runtime.Frame(1f / 60f);
        canvas.Layout();
        return (sa, rect, canvas);
    }

    /// <summary>
    /// Each expected anchor is a pixel edge divided by the screen size. In the third row the lower
    /// edge is 120 / 2400 = 0.05 and the upper one (120 + 2180) / 2400, about 0.958. The last row
    /// has insets on all four sides, so its right edge is 30 + 480 = 510 of 540.
    /// </summary>
    public static TheoryData<int, int, float, float, float, float, float, float, float, float> SafeAreas => new()
    {
        // screen w, h; safe x, y, w, h; expected anchorMin x, y; anchorMax x, y
        { 1080, 1920, 0, 0, 1080, 1920, 0f, 0f, 1f, 1f },
        { 1080, 2400, 0, 0, 1080, 2300, 0f, 0f, 1f, 2300f / 2400f },
        { 1080, 2400, 0, 120, 1080, 2180, 0f, 0.05f, 1f, 2300f / 2400f },
        { 540, 960, 30, 40, 480, 880, 30f / 540f, 40f / 960f, 510f / 540f, 920f / 960f },
    };

    [Theory]
    [MemberData(nameof(SafeAreas))]
    public void Safe_area_sets_the_anchors_to_its_corners_as_fractions_of_the_screen(int w, int h, float x, float y, float sw, float sh, float minX, float minY, float maxX, float maxY)
    {
        (SafeArea safe, UIRect rect, _) = SafeAreaOnScreen(w, h, new RectangleF(x, y, sw, sh));
        Assert.Equal(minX, safe.MinAnchor.X, 5);
        Assert.Equal(minY, safe.MinAnchor.Y, 5);
        Assert.Equal(maxX, safe.MaxAnchor.X, 5);
        Assert.Equal(maxY, safe.MaxAnchor.Y, 5);
        // The values the component reports must also be the ones it wrote to the rectangle.
        Assert.Equal(safe.MinAnchor, rect.AnchorMin);
        Assert.Equal(safe.MaxAnchor, rect.AnchorMax);
    }

    [Fact]
    public void The_tall_phone_example_gives_an_upper_anchor_of_0_9583()
    {
        (SafeArea safe, _, _) = SafeAreaOnScreen(1080, 2400, new RectangleF(0, 0, 1080, 2300));
        Assert.Equal(0.95833f, safe.MaxAnchor.Y, 4);
        Assert.Equal(Vector2.Zero, safe.MinAnchor);
    }

    [Fact]
    public void A_bottom_inset_puts_the_rectangles_pixel_edges_where_the_inset_says()
    {
        (_, UIRect rect, Canvas canvas) = SafeAreaOnScreen(1080, 2400, new RectangleF(0, 120, 1080, 2180));
        // LocalToCanvas gives canvas units, and the scale factor turns them into screen pixels,
        // the unit of the inset. The expected top is 120 + 2180 = 2300.
        float scale = canvas.ScaleFactor;
        Vector2 lowerLeft = Vector2.Transform(new Vector2(rect.LocalRect.X, rect.LocalRect.Y), rect.LocalToCanvas) * scale;
        Vector2 upperRight = Vector2.Transform(rect.LocalRect.Max, rect.LocalToCanvas) * scale;
        Assert.Equal(0f, lowerLeft.X, 2);
        Assert.Equal(120f, lowerLeft.Y, 2);
        Assert.Equal(1080f, upperRight.X, 2);
        Assert.Equal(2300f, upperRight.Y, 2);
    }

    [Fact]
    public void Safe_area_is_read_once_and_later_screen_changes_are_not_followed()
    {
        (_, UIRect rect, _) = SafeAreaOnScreen(1080, 2400, new RectangleF(0, 0, 1080, 2300));
        // A full-screen safe area would put the upper anchor at 1, so an anchor still at 2300 /
        // 2400 shows that the second frame did not read it again.
        runtime.Screen = ScreenInfo.Full(1080, 2400);
        runtime.Frame(1f / 60f);
        Assert.Equal(2300f / 2400f, rect.AnchorMax.Y, 5);
    }

    /// <summary>
    /// A box is expected when the cube is set to show always or its object is selected. With both
    /// true it is still one box, so the two passes must not both draw it.
    /// </summary>
    [Theory]
    [InlineData(true, false, 1)]
    [InlineData(true, true, 1)]
    [InlineData(false, false, 0)]
    [InlineData(false, true, 1)]
    public void Measure_cube_draws_once_in_the_pass_its_setting_picks(bool always, bool selected, int boxes)
    {
        var obj = new SceneObject("Ruler");
        obj.Transform.Position = new Vector3(1, 2, 3);
        obj.Transform.LocalScale = new Vector3(2, 2, 2);
        MeasureCube cube = obj.AddComponent<MeasureCube>();
        cube.alwaysShowGizmo = always;
        cube.size = new Vector3(1, 2, 3);
        runtime.Frame(1f / 60f);
        RenderSystem rs = runtime.GetSystem<RenderSystem>();
        rs.Selected = selected ? obj : null;

        var gizmos = new Gizmos();
        GizmoTraversal.Collect(gizmos, rs.Selected);

        ReadOnlySpan<GizmoCommand> cmds = gizmos.Commands;
        // One box is two commands, the solid cube first and its wire outline second.
        Assert.Equal(boxes * 2, cmds.Length);
        if (boxes == 1)
        {
            Assert.Equal(GizmoShape.SolidCube, cmds[0].Shape);
            Assert.Equal(new Color(0f, 120f, 240f, 150f), cmds[0].Color);
            Assert.Equal(GizmoShape.WireCube, cmds[1].Shape);
            Assert.Equal(new Color(1f, 0f, 0f, 1f), cmds[1].Color);
            // The size travels unscaled in B, while the object's scale of 2 comes in through the
            // matrix. Multiplying it into the size as well would scale the box twice.
            Assert.Equal(new Vector3(1, 2, 3), cmds[1].B);
            Assert.Equal(obj.Transform.LocalToWorld, cmds[1].Matrix);   // moves, turns and scales with the object
        }
    }

    [Fact]
    public void Measure_cube_is_no_part_of_the_drawn_scene()
    {
        var obj = new SceneObject("Ruler");
        obj.AddComponent<MeasureCube>();
        runtime.Frame(1f / 60f);
        RenderSystem rs = runtime.GetSystem<RenderSystem>();
        Assert.Equal(0, rs.RendererCount);   // nothing for the game's own drawing
        Assert.False(rs.GizmosEnabled);
    }
}
