using TapeToss.Engine.Rendering;
using TapeToss.Engine.UI;
using TapeToss.Game.UI;

namespace TapeToss.Game.Tests.UI;

public sealed class PlayFramingTests
{
    public static TheoryData<int, int, float> HudScales => new()
    {
        // The in-play HUD's pixels per reference unit: by the shorter side against 1080 × 1920, never above the phone's 0.5.
        { 540, 960, 0.5f },
        { 720, 960, 0.5f },
        { 1280, 1024, 0.5f },      // by the width it was 1.185, 2.4 times the phone's
        { 1280, 720, 0.375f },
        { 700, 500, 500f / 1920f },
        { 300, 900, 300f / 1080f },
        { 1080, 1920, 0.5f },
    };

    [Theory]
    [MemberData(nameof(HudScales))]
    public void The_hud_scales_by_the_shorter_side_and_never_above_the_phone_layout(int w, int h, float expected)
    {
        Assert.Equal(expected, PlayFraming.HudScale(w, h), 4);
        var canvas = new Canvas { fitShorterSide = true, maxScaleFactor = CanvasScaling.PhoneScale };
        Assert.Equal(expected, canvas.ScaleFactorFor(w, h), 4);
        // The whole reference layout fits: full-screen panels are never cut.
        Assert.True(1080f * expected <= w + 0.01f && 1920f * expected <= h + 0.01f);
    }

    public static TheoryData<int, int> Shapes => new() { { 540, 960 }, { 720, 960 }, { 1280, 1024 }, { 1280, 720 }, { 300, 900 }, { 700, 500 } };

    // Play areas as fractions of the phone view: a central one, one reaching up under the HUD, a wide one, a small high one.
    private static readonly RectF[] Areas =
    [
        new(0.3f, 0.45f, 0.4f, 0.25f),
        new(0.27f, 0.6f, 0.46f, 0.3f),
        new(0.05f, 0.4f, 0.9f, 0.3f),
        new(0.45f, 0.8f, 0.1f, 0.08f),
    ];

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_frame_keeps_the_play_area_inside_the_free_part_and_itself_on_the_screen(int w, int h)
    {
        var free = PlayFraming.FreeArea(new RectF(0, 0, w, h), PlayFraming.HudScale(w, h), 400f, 0f, 24f);
        foreach (RectF area in Areas)
        {
            ViewFrame f = PlayFraming.Compute(area, w, h, free);
            float fx = f.X * w, fy = f.Y * h, fw = f.Width * w, fh = f.Height * h;
            Assert.True(MathF.Abs((fw / fh) - PlayFraming.PhoneAspect) < 1e-4f, $"{area}: aspect {fw / fh}");
            Assert.True(fx >= -0.5f && fy >= -0.5f && fx + fw <= w + 0.5f && fy + fh <= h + 0.5f, $"{area}: frame {f} leaves the {w}×{h} screen");
            float x0 = fx + (area.X * fw), x1 = fx + (area.Max.X * fw), y0 = fy + (area.Y * fh), y1 = fy + (area.Max.Y * fh);
            Assert.True(x0 >= free.X - 0.5f && x1 <= free.Max.X + 0.5f && y0 >= free.Y - 0.5f && y1 <= free.Max.Y + 0.5f,
                $"{area} at {w}×{h}: [{x0}, {x1}] × [{y0}, {y1}] outside the free {free}");
            // The frame is as large as the screen allows: it touches the screen's edges or the free part holds the area tight.
            bool fillsScreen = fw >= w - 0.5f || fh >= h - 0.5f;
            bool areaTight = x1 - x0 >= free.Width - 1f || y1 - y0 >= free.Height - 1f || y1 >= free.Max.Y - 0.5f || x1 >= free.Max.X - 0.5f || x0 <= free.X + 0.5f || y0 <= free.Y + 0.5f;
            Assert.True(fillsScreen || areaTight, $"{area} at {w}×{h}: frame {f} is smaller than it needs to be");
        }
    }

    [Fact]
    public void At_the_phone_window_a_play_area_clear_of_the_hud_keeps_the_whole_screen_as_the_frame()
    {
        var free = PlayFraming.FreeArea(new RectF(0, 0, 540, 960), 0.5f, 400f, 0f, 24f);
        Assert.True(PlayFraming.Compute(Areas[0], 540, 960, free).IsFull);
        // One that reaches under the label shrinks the view (more sky shows) rather than leaving it there.
        ViewFrame under = PlayFraming.Compute(Areas[1], 540, 960, free);
        Assert.False(under.IsFull);
        Assert.True(under.Height < 1f);
    }
}
