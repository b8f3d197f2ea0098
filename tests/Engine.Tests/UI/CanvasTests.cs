/*
 * Checks the canvas UI from layout to drawing and pointer input on a headless runtime. The
 * constructor swaps in a renderer on a fake device and a scripted pointer, Child builds anchored
 * rectangles, and Frame advances the pointer and the runtime together. Layout tests read screen
 * rectangles, text tests read the vertices the device recorded, and button tests count clicks.
 */
using System.Numerics;
using TapeToss.Engine.Core;
using TapeToss.Engine.Input;
using TapeToss.Engine.Rendering;
using TapeToss.Engine.Tests.Rendering;
using TapeToss.Engine.UI;

namespace TapeToss.Engine.Tests.UI;

public sealed class CanvasTests : IDisposable
{
    private readonly TestWorld world = new();
    private readonly FakeDevice device = new();
    private readonly ScriptedPointer pointer = new();

    public CanvasTests()
    {
        world.Runtime.Renderer = new SceneRenderer(device);
        world.Runtime.Pointer = pointer;
    }

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Anchors are fractions of the parent and the size is added to the span between them, so
    /// anchors 0 to 1 with size 0 fill the parent, while equal anchors make the size absolute.
    /// </summary>
    private static SceneObject Child(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform);
        UIRect r = o.AddComponent<UIRect>();
        r.anchorMin = anchorMin;
        r.anchorMax = anchorMax;
        r.pivot = pivot;
        r.anchoredPosition = position;
        r.sizeDelta = size;
        return o;
    }

    /// <summary>
    /// The pointer begins its frame before the runtime steps, so tests that press or release must
    /// use this instead of stepping the world directly.
    /// </summary>
    private void Frame()
    {
        pointer.BeginFrame();
        world.Step();
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 2400)]
    public void Anchored_rectangles_follow_the_screen_in_pixels(int w, int h)
    {
        world.Runtime.Screen = ScreenInfo.Full(w, h);
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        SceneObject bar = Child(canvas, "Top Bar", new(0, 1), new(1, 1), new(0.5f, 1), Vector2.Zero, new(0, 200));
        SceneObject button = Child(bar, "Restart", new(1, 0.5f), new(1, 0.5f), new(1, 0.5f), new(-30, 0), new(120, 120));
        world.Step();

        // At 540 pixels the scale is 0.5: the bar is 100 pixels high from Y = 860, and the button
        // is 60 wide with its right edge at 525. At 1080 it is 1, however tall the screen.
        float s = w / 1080f;   // match width
        System.Drawing.RectangleF barPx = bar.GetComponent<UIRect>()!.ScreenRect;
        System.Drawing.RectangleF btnPx = button.GetComponent<UIRect>()!.ScreenRect;
        Assert.Equal(0f, barPx.X, 2);
        Assert.Equal(w, barPx.Width, 2);
        Assert.Equal(h - 200 * s, barPx.Y, 2);
        Assert.Equal(w - 30 * s, btnPx.Right, 2);
        Assert.Equal(h - 100 * s, btnPx.Y + btnPx.Height / 2, 2);   // centred in the bar
        Assert.Equal(120 * s, btnPx.Width, 2);
    }

    [Fact]
    public void A_button_clicks_on_press_and_release_inside_only_and_sinks_while_pressed()
    {
        world.Runtime.Screen = ScreenInfo.Full(540, 960);
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        SceneObject o = Child(canvas, "Next", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(400, 200));
        o.AddComponent<Image>();
        Button button = o.AddComponent<Button>();
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        Frame();

        // At scale 0.5 the button covers 200 by 100 pixels around (270, 480), so the release at
        // (280, 470) is still inside and (20, 20) is not.
        pointer.Press(new Vector2(270, 480));
        Frame();
        Assert.True(button.IsPressed);
        Assert.Equal(button.pressedOffset, button.VisualOffset);
        Assert.Equal(button.pressedColor, o.GetComponent<Image>()!.DrawColor);
        pointer.Release(new Vector2(280, 470));
        Frame();
        Assert.Equal(1, clicks);

        pointer.Press(new Vector2(270, 480));
        Frame();
        pointer.Release(new Vector2(20, 20));   // dragged off: no click
        Frame();
        pointer.Press(new Vector2(20, 20));
        Frame();
        pointer.Release(new Vector2(270, 480)); // pressed outside: no click
        Frame();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Text_mesh_edits_after_a_forced_update_are_drawn_as_they_are()
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        SceneObject o = Child(canvas, "Label", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(600, 150));
        Text text = o.AddComponent<Text>();
        text.Value = "ab cd";
        world.Step();
        // Each visible character has four vertices. The space has none and holds the index where
        // the next one starts, so 8 appears twice and 'c' begins at vertex 8.
        Assert.Equal([0, 4, 8, 8, 12], text.CharacterFirstVertex.ToArray());
        Vector3 before = device.TextDraws[^1][8];

        // The pending text change is turned into vertices first; otherwise there would be no
        // current mesh to edit, and a later rebuild would replace the edit.
        text.ForceMeshUpdate();
        Span<Vector3> v = text.Mesh.EditVertices();
        int first = text.CharacterFirstVertex[3];   // 'c'
        for (int k = 0; k < 4; k++) v[first + k] += new Vector3(0, 25, 0);
        text.UpdateMesh(text.Mesh);
        world.Step();
        Assert.Equal(before.Y + 25, device.TextDraws[^1][8].Y, 3);

        text.Value = "ab cd!";   // a change regenerates from scratch
        world.Step();
        Assert.Equal(before.Y, device.TextDraws[^1][8].Y, 1);
        // Five visible characters of four vertices each; the space adds nothing.
        Assert.Equal(20, device.TextDraws[^1].Length);
    }

    [Fact]
    public void Canvas_drawing_and_layout_allocate_nothing_per_frame()
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        for (int i = 0; i < 20; i++)
        {
            SceneObject o = Child(canvas, "Label", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, i * 60), new(600, 60));
            o.AddComponent<Image>().type = ImageType.Rounded;
            o.AddComponent<Text>().Value = "Level " + i;
        }
        // Recording is turned off so that the fake device's own bookkeeping is not measured.
        device.RecordText = false;
        // A few frames first let meshes and buffers be built, leaving only the repeated cost of a
        // frame.
        world.Step(5);
        long before = GC.GetAllocatedBytesForCurrentThread();
        world.Step(100);
        long perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / 100;
        Assert.True(perFrame == 0, $"{perFrame} B per frame");
    }

    [Fact]
    public void A_button_covered_by_a_panel_or_a_higher_canvas_does_not_take_the_pointer()
    {
        world.Runtime.Screen = ScreenInfo.Full(540, 960);
        var play = new SceneObject("Play Screen");
        play.AddComponent<Canvas>();
        SceneObject restart = Child(play, "Restart", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(300, 300));
        int restarts = 0;
        restart.AddComponent<Button>().onClick.AddListener(() => restarts++);

        var victory = new SceneObject("Victory Screen");
        victory.AddComponent<Canvas>().sortOrder = 10;
        // The panel fills the higher canvas, so it lies over Restart everywhere, even where Next
        // does not.
        SceneObject panel = Child(victory, "Panel", new(0, 0), new(1, 1), new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        panel.AddComponent<Image>();
        SceneObject next = Child(panel, "Next", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(200, 100));
        int nexts = 0;
        next.AddComponent<Button>().onClick.AddListener(() => nexts++);
        SceneObject label = Child(next, "Label", new(0, 0), new(1, 1), new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        label.AddComponent<Image>();   // a child image over the button still counts as the button
        Frame();

        // In pixels Next spans 220 to 320 by 455 to 505, and Restart 195 to 345 by 405 to 555. The
        // point (330, 540) is therefore outside Next but inside Restart.
        foreach (Vector2 p in new[] { new Vector2(270, 480), new Vector2(270 + 60, 480 + 60) })
        {
            pointer.Press(p);
            Frame();
            pointer.Release(p);
            Frame();
        }
        Assert.Equal(1, nexts);      // the centre hits Next; the second point only the panel over Restart
        Assert.Equal(0, restarts);

        // With the upper canvas inactive, the same centre point must reach Restart, which shows
        // that covering alone had blocked it.
        victory.SetActive(false);
        pointer.Press(new Vector2(270, 480));
        Frame();
        pointer.Release(new Vector2(270, 480));
        Frame();
        Assert.Equal(1, restarts);
    }
}
