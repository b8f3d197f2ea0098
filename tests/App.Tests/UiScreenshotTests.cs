/*
 * Builds small scenes in code, draws them in a 540×960 window inside the test process and checks
 * the pictures. One test lays out a panel and a button and compares the button at rest with the
 * same button pressed. The other compares a scene with editor overlays off and on. Each calls
 * WindowRun.Frames twice on one run, so the second picture continues from the state of the first
 * and settings changed in between show up as differences.
 */
using System.Numerics;
using TapeToss.Engine.Core;
using TapeToss.Engine.Input;
using TapeToss.Engine.Rendering;
using TapeToss.Engine.UI;
using TapeToss.Game.UI;

namespace TapeToss.App.Tests;

[Collection("Window")]
public class UiScreenshotTests
{
    /// <summary>
    /// Both anchors are set to the same point, so the rectangle does not stretch with its parent
    /// and sizeDelta is its full size. Positions and sizes are in reference units, two to a pixel
    /// in this window.
    /// </summary>
    private static SceneObject Rect(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent);
        UIRect r = o.AddComponent<UIRect>();
        r.anchorMin = r.anchorMax = anchor;
        r.anchoredPosition = position;
        r.sizeDelta = size;
        return o;
    }

    [WindowFact]
    public void Rounded_and_sliced_images_and_a_button_that_sinks_when_pressed_are_drawn()
    {
        using var run = new WindowRun(540, 960);
        var pointer = new ScriptedPointer();
        // The runtime reads this scripted pointer, so the press below comes from the test and not
        // from a real mouse.
        run.Runtime.Pointer = pointer;
        Camera cam = new SceneObject("Camera").AddComponent<Camera>();
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();

        SceneObject panel = Rect(canvas.Transform, "Panel", new(0.5f, 0.5f), new(0, 200), new(900, 700));
        Image panelImage = panel.AddComponent<Image>();
        panelImage.type = ImageType.Rounded;
        panelImage.cornerRadius = 60;
        panelImage.color = new Color(1f, 1f, 1f, 0.85f);
        SceneObject title = Rect(panel.Transform, "Title", new(0.5f, 1f), new(0, -120), new(800, 140));
        Text titleText = title.AddComponent<Text>();
        titleText.Value = "Level 3 Completed";
        titleText.fontSize = 80;
        titleText.color = new Color(0.25f, 0.3f, 0.5f);

        var frame = Texture.Checker(32, 4, new Color(0.2f, 0.5f, 0.9f), new Color(0.9f, 0.9f, 1f));
        SceneObject sliced = Rect(panel.Transform, "Sliced", new(0.5f, 0.5f), new(0, -40), new(600, 160));
        Image slicedImage = sliced.AddComponent<Image>();
        slicedImage.type = ImageType.Sliced;
        slicedImage.texture = frame;
        slicedImage.border = new Vector4(8);
        slicedImage.borderScale = 3f;

        SceneObject next = Rect(canvas.Transform, "Next", new(0.5f, 0.5f), new(0, -400), new(560, 180));
        Image nextImage = next.AddComponent<Image>();
        nextImage.type = ImageType.Rounded;
        // The radius is half the height of 180, which makes the button's ends full half circles;
        // the corner check below needs that.
        nextImage.cornerRadius = 90;
        nextImage.color = new Color(0.35f, 0.8f, 0.45f);
        Button button = next.AddComponent<Button>();
        SceneObject label = Rect(next.Transform, "Label", new(0.5f, 0.5f), Vector2.Zero, new(500, 160));
        Text labelText = label.AddComponent<Text>();
        labelText.Value = "Next";
        labelText.fontSize = 90;

        // The pointer's BeginFrame is called for each frame drawn. This picture has to come before
        // Press, as it is the one at rest.
        Png normal = run.Frames(3, "ui-normal.png", _ => pointer.BeginFrame())!;
        // Screen rectangles count y from the bottom while picture rows count from the top, hence
        // the 960 - y below. The button is 280 by 90 pixels with its lower left at (130, 235), so
        // 960 - 235 - 3 is row 722, just inside its lower edge.
        System.Drawing.RectangleF rest = next.GetComponent<UIRect>()!.ScreenRect;
        // The button's centre in pixels, with y from the bottom: 480 - 400 / 2 = 280. Nothing
        // releases the pointer, so the button is still held when the next picture is taken.
        pointer.Press(new Vector2(270, 280));
        Png pressed = run.Frames(2, "ui-pressed.png", _ => pointer.BeginFrame())!;
        Assert.True(button.IsPressed);

        Assert.True(normal.DistinctColours() >= 64);
        // The pressed button sits lower (8 reference units = 4 pixels at this size) and darker.
        int restTop = TopRowOfGreen(normal), pressedTop = TopRowOfGreen(pressed);
        // The top edge moves from about row 635 to 639. If green were found in neither picture,
        // both would be -1 and the difference 0, which fails as well.
        Assert.Equal(4, pressedTop - restTop);
        (byte _, byte g1, byte _) = normal.At(270, (int)(960 - rest.Y - rest.Height / 2) + 35);
        (byte _, byte g2, byte _) = pressed.At(270, (int)(960 - rest.Y - rest.Height / 2) + 35);
        Assert.True(g2 < g1, $"pressed green {g2} not darker than {g1}");
        // Rounded corners: the button's corner pixel is background, its edge middle is green.
        Assert.False(IsGreen(normal.At((int)rest.X + 2, 960 - (int)rest.Y - 3)));
        // At x = 270, the middle of the lower edge, the same row that misses the rounded corner
        // must be green.
        Assert.True(IsGreen(normal.At((int)(rest.X + rest.Width / 2), 960 - (int)rest.Y - 3)));
        _ = cam;
    }

    /// <summary>
    /// The button's colour is about (89, 204, 115), which fits; the white of panel and label fails
    /// on red and blue.
    /// </summary>
    private static bool IsGreen((byte R, byte G, byte B) c) => c.G > 150 && c.R < 150 && c.B < 150;

    /// <summary>
    /// Walks down column 270, the middle of the window and of the button, and returns the first
    /// green row, or -1 when there is none.
    /// </summary>
    private static int TopRowOfGreen(Png png)
    {
        for (int y = 0; y < png.Height; y++)
        {
            if (IsGreen(png.At(270, y)))
            {
                return y;
            }
        }
        return -1;
    }

    [WindowFact]
    public void Editor_overlays_show_measure_boxes_and_the_selected_name()
    {
        using var run = new WindowRun(540, 960);
        var cam = new SceneObject("Camera").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 2, -5);
        cam.Transform.EulerAngles = new Vector3(15, 0, 0);
        var a = new SceneObject("Always Box");
        a.Transform.Position = new Vector3(1f, 0.5f, 0);
        a.AddComponent<MeasureCube>().meshColor = new Color(0f, 0.47f, 0.94f, 0.3f);
        var s = new SceneObject("Selected Box");
        s.Transform.Position = new Vector3(-1f, 0.5f, 0);
        s.Transform.EulerAngles = new Vector3(0, 30, 0);
        MeasureCube sc = s.AddComponent<MeasureCube>();
        // This box gives up the always-shown overlay and is selected below instead, while the
        // other box keeps its default.
        sc.alwaysShowGizmo = false;
        sc.size = new Vector3(1, 2, 1);
        RenderSystem rs = run.Runtime.GetSystem<RenderSystem>();

        // Taken before the overlays are enabled, as the baseline that must hold no red at all.
        Png off = run.Frames(2, "gizmos-off.png")!;
        rs.GizmosEnabled = true;
        rs.Selected = s;
        Png on = run.Frames(2, "gizmos-on.png")!;

        // Centroid passes three separate bytes to its test, so the calls below pack them into the
        // tuple that Red takes.
        static bool Red((byte R, byte G, byte B) c) => c.R > 200 && c.G < 60 && c.B < 60;
        Assert.Equal(0, off.Centroid((r, g, b) => Red((r, g, b))).Count);   // nothing in the running game
        Vector3 selectedCentre = cam.WorldToScreenPoint(s.Transform.Position);
        Vector3 alwaysCentre = cam.WorldToScreenPoint(a.Transform.Position);
        (double sx, _, int n) = on.Centroid((r, g, b) => Red((r, g, b)));
        // Checked before the mean x is used, which says little when it rests on only a few pixels.
        Assert.True(n > 100);
        // The mean x of the red pixels must fall between the two boxes' projected centres. Min and
        // Max spare the test from assuming which box appears on the left.
        Assert.InRange(sx, Math.Min(selectedCentre.X, alwaysCentre.X), Math.Max(selectedCentre.X, alwaysCentre.X));
        // The selected object's name is written in the upper-left corner.
        Assert.True(on.Centroid((r, g, b) => r > 200 && g > 200 && b < 120).Count > 20);
    }
}
