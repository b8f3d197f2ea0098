/*
 * Checks the arithmetic that places UI rectangles, turns and scales them, and sizes the canvas for
 * a window. It calls RectLayout and CanvasScaling directly with plain numbers, so no world or
 * scene is set up. Y runs upward, and positions count from the parent's lower-left corner.
 */
using System.Numerics;
using TapeToss.Engine.UI;

namespace TapeToss.Engine.Tests.UI;

public class RectLayoutTests
{
    // Each case is placed inside two parents of different sizes: the rules must hold for both.
    public static TheoryData<string, Vector2, Vector2, Vector2, Vector2, Vector2, RectF, RectF> Cases => new()
    {
        // name, anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta, expected in 1080×1920, expected in 1080×2400
        { "centred fixed box", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(200, 100), new(440, 910, 200, 100), new(440, 1150, 200, 100) },
        { "top-left corner, pivot top-left, inset", new(0, 1), new(0, 1), new(0, 1), new(40, -60), new(300, 120), new(40, 1740, 300, 120), new(40, 2220, 300, 120) },
        { "stretch all with margins", new(0, 0), new(1, 1), new(0.5f, 0.5f), Vector2.Zero, new(-100, -200), new(50, 100, 980, 1720), new(50, 100, 980, 2200) },
        { "top bar stretched across, 150 high", new(0, 1), new(1, 1), new(0.5f, 1), Vector2.Zero, new(0, 150), new(0, 1770, 1080, 150), new(0, 2250, 1080, 150) },
        { "bottom-right, pivot bottom-right", new(1, 0), new(1, 0), new(1, 0), new(-20, 20), new(100, 100), new(960, 20, 100, 100), new(960, 20, 100, 100) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Anchors_pivot_position_and_size_place_the_rectangle(string name, Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 pos, Vector2 size, RectF small, RectF tall)
    {
        // In the top-left case the anchor is (0, 1920), the position moves the pivot to (40,
        // 1860), and the box hangs from there down to 1860 - 120 = 1740. With stretched anchors
        // the size is added to the anchor span: 1080 - 100 = 980.
        Assert.True(Near(small, RectLayout.Place(new RectF(0, 0, 1080, 1920), aMin, aMax, pivot, pos, size)), name);
        Assert.True(Near(tall, RectLayout.Place(new RectF(0, 0, 1080, 2400), aMin, aMax, pivot, pos, size)), name);
    }

    [Fact]
    public void Rotation_and_scale_turn_about_the_pivot()
    {
        Matrix3x2 m = RectLayout.LocalToParent(new Vector2(100, 50), 90f, new Vector2(2, 2));
        Assert.True(Vector2.Distance(new Vector2(100, 50), Vector2.Transform(Vector2.Zero, m)) < 1e-4f);
        // (10, 0) doubles to (20, 0), turns counterclockwise to (0, 20) and moves with the pivot
        // to (100, 70).
        Assert.True(Vector2.Distance(new Vector2(100, 70), Vector2.Transform(new Vector2(10, 0), m)) < 1e-4f);
    }

    [Theory]
    [InlineData(1080, 1920, 0f, 1f)]
    [InlineData(540, 960, 0f, 0.5f)]
    [InlineData(540, 960, 1f, 0.5f)]
    [InlineData(1080, 2400, 0f, 1f)]     // match width: taller phones show more units vertically
    [InlineData(1080, 2400, 1f, 1.25f)]  // match height: the width shrinks instead
    [InlineData(1280, 720, 0.5f, 0.6667f)] // geometric mean of 1.185 and 0.375
    public void Canvas_scale_follows_the_reference_resolution(int w, int h, float match, float expected)
    {
        // The ratios w / 1080 and h / 1920 are blended by match, 0 taking the first and 1 the
        // second. At 540 × 960 both are 0.5, so match makes no difference.
        Assert.Equal(expected, CanvasScaling.ScaleFactor(w, h, 1080, 1920, match), 3);
    }

    private static bool Near(RectF a, RectF b) =>
        MathF.Abs(a.X - b.X) < 1e-3f && MathF.Abs(a.Y - b.Y) < 1e-3f && MathF.Abs(a.Width - b.Width) < 1e-3f && MathF.Abs(a.Height - b.Height) < 1e-3f;
}
