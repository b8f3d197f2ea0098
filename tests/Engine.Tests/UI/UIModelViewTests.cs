/*
 * Exercises UI views that draw scene models into a picture of their own and place it among the
 * canvas elements. The constructor sets up a world with a recording device, a camera and a dim
 * light; each test then builds the shared canvas through Screen and cubes through Shape. Stepping
 * the world renders a frame, after which the device's recorded draws, passes and releases are
 * compared. Draw names carry the path taken: "view:" for a model drawn into a view's picture,
 * "ui:view" for that picture shown on the canvas, and "ui" for a plain image.
 */
using System.Numerics;
using TapeToss.Engine.Core;
using TapeToss.Engine.Input;
using TapeToss.Engine.Rendering;
using TapeToss.Engine.Tests.Rendering;
using TapeToss.Engine.UI;

namespace TapeToss.Engine.Tests.UI;

public sealed class UIModelViewTests : IDisposable
{
    private readonly TestWorld world = new();
    private readonly FakeDevice device = new();

    public UIModelViewTests()
    {
        world.Runtime.Renderer = new SceneRenderer(device);
        // The picture sizes asserted below depend on this screen size, because rectangle units are
        // scaled to its pixels.
        world.Runtime.Screen = ScreenInfo.Full(540, 960);
        new SceneObject("Camera").AddComponent<Camera>().Transform.Position = new Vector3(0, 1, -10);
        var sun = new SceneObject("Sun");
        // The value is looked up again in the first test, where it identifies the pass lit by the
        // scene instead of by the view.
        sun.AddComponent<Light>().intensity = 0.3f;
    }

    public void Dispose() => world.Dispose();

    private static SceneObject Shape(string name, Transform? parent = null)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent);
        o.AddComponent<MeshHolder>().SharedMesh = Primitives.Create(PrimitiveType.Cube);
        o.AddComponent<MeshRenderer>().SharedMaterial = new Material { Name = name };
        return o;
    }

    /// <summary>
    /// Builds a panel image holding the view's anchor and then a label image. The sibling order
    /// gives the recorded sequence "ui", "ui:view", "ui", so reordering these objects breaks the
    /// expectations.
    /// </summary>
    private (SceneObject Anchor, UIModelView View, SceneObject Panel) Screen()
    {
        var canvas = new SceneObject("Unlock Screen");
        canvas.AddComponent<Canvas>();
        var panel = new SceneObject("Panel");
        panel.Transform.SetParent(canvas.Transform);
        panel.AddComponent<UIRect>().sizeDelta = new Vector2(800, 800);
        panel.AddComponent<Image>();
        var anchor = new SceneObject("Anchor");
        anchor.Transform.SetParent(panel.Transform);
        anchor.AddComponent<UIRect>().sizeDelta = new Vector2(600, 400);
        UIModelView view = anchor.AddComponent<UIModelView>();
        // The label comes after the anchor, which puts it on top of the view. Without it nothing
        // would show that the view's picture is drawn between other elements.
        var label = new SceneObject("Label");
        label.Transform.SetParent(panel.Transform);
        label.AddComponent<UIRect>();
        label.AddComponent<Image>();
        return (anchor, view, panel);
    }

    [Fact]
    public void A_model_under_a_view_is_drawn_only_into_the_views_picture_with_its_own_light_and_shown_in_ui_order()
    {
        Shape("Level Block");
        (SceneObject anchor, UIModelView view, _) = Screen();
        Shape("Skin Model", anchor.Transform);
        world.Step();

        // The picture must be filled before the canvas shows it, so the view's draw leads,
        // followed by the scene and then the canvas elements in hierarchy order.
        Assert.Equal(["view:Skin Model", "Level Block", "ui", "ui:view", "ui"], device.Draws);
        (bool toTarget, CameraDraw camera, LightingInfo lighting) = device.Passes[0];
        Assert.True(toTarget);
        Assert.Equal(view.lightIntensity, lighting.Intensity);
        // The second pass is the scene camera's, and it still has the sun's intensity, so the
        // view's light has not leaked into it.
        Assert.Equal(0.3f, device.Passes[1].Lighting.Intensity);
        // Twice the rectangle's pixels (600 × 400 units at half a pixel each), with the rectangle's aspect.
        Assert.Equal((600, 400), (view.Target.Width, view.Target.Height));
        Assert.Equal(new RectangleInt(0, 0, 600, 400), camera.Viewport);
    }

    [Fact]
    public void A_model_placed_under_the_view_later_moves_into_it_and_a_hidden_view_hides_it_from_every_camera()
    {
        (SceneObject anchor, UIModelView view, SceneObject panel) = Screen();
        SceneObject model = Shape("Skin Model");
        world.Step();
        Assert.Equal(["Skin Model", "ui", "ui:view", "ui"], device.Draws);   // an empty view shows an empty picture

        model.Transform.SetParent(anchor.Transform, false);
        world.Step();
        Assert.Equal(["view:Skin Model", "ui", "ui:view", "ui"], device.Draws);

        // With the view off, the model must not fall back to the scene camera. The two draws left
        // are the panel and the label.
        view.Enabled = false;
        world.Step();
        Assert.Equal(["ui", "ui"], device.Draws);
        Assert.DoesNotContain(device.Passes, p => p.ToTarget);

        // The view is switched on again first, so that the empty frame below is caused by the
        // inactive panel alone.
        view.Enabled = true;
        panel.SetActive(false);
        world.Step();
        Assert.Empty(device.Draws);

        panel.SetActive(true);
        // Destroying the anchor takes the view and the model under it along. Two frames follow, so
        // a release count of one also shows that the second frame does not release the picture
        // again.
        SceneObject.Destroy(anchor);
        world.Step();
        world.Step();
        Assert.Equal(["ui", "ui"], device.Draws);
        Assert.Equal(1, device.Released);
    }

    [Fact]
    public void A_frame_with_a_model_view_allocates_nothing()
    {
        // Recording is switched off so that a growing draw list does not count towards the
        // measured bytes.
        device.RecordDraws = false;
        (SceneObject anchor, _, _) = Screen();
        Shape("Skin Model", anchor.Transform);
        // Five warm-up frames let one-time allocations happen before the counter is read. The
        // counter covers the current thread only, so work on other threads is not measured.
        world.Step(5);
        long before = GC.GetAllocatedBytesForCurrentThread();
        world.Step(100);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
