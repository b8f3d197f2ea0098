using System.Numerics;
using TapeToss.Engine.Core;
using TapeToss.Engine.Rendering;
using TapeToss.Engine.UI;

namespace TapeToss.App.Tests;

/// <summary>A 3D model shown inside a UI panel by a model view, photographed in a real window.</summary>
[Collection("Window")]
public class ModelViewScreenshotTests
{
    [WindowFact]
    public void A_model_under_a_view_appears_inside_its_panel_over_the_panel_and_nowhere_in_the_level()
    {
        using var run = new WindowRun(540, 960);
        var cam = new SceneObject("Camera");
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0.5f, -8);
        var block = new SceneObject("Level Block");
        block.Transform.LocalScale = new Vector3(3f);
        block.Transform.Position = new Vector3(0, 0.5f, 2);
        block.AddComponent<MeshHolder>().SharedMesh = Primitives.Create(PrimitiveType.Cube);
        block.AddComponent<MeshRenderer>().SharedMaterial = new Material { Name = "Blue", color = new Color(0.3f, 0.5f, 0.95f) };

        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var panel = new SceneObject("Panel");
        panel.Transform.SetParent(canvas.Transform);
        UIRect panelRect = panel.AddComponent<UIRect>();
        panelRect.anchoredPosition = new Vector2(0, -560);
        panelRect.sizeDelta = new Vector2(800, 600);
        Image panelImage = panel.AddComponent<Image>();
        panelImage.type = ImageType.Rounded;
        panelImage.color = new Color(1f, 0.97f, 0.9f);
        var anchor = new SceneObject("Anchor");
        anchor.Transform.SetParent(panel.Transform);
        anchor.AddComponent<UIRect>().sizeDelta = new Vector2(600, 500);
        UIModelView view = anchor.AddComponent<UIModelView>();
        view.cameraPosition = new Vector3(0, 0.5f, -5);
        view.lookAt = new Vector3(0, 0.5f, -2);

        // In the world the model stands between the level camera and the block: were that camera to draw it, it
        // would cover the middle of the screen.
        var model = new SceneObject("Skin Model");
        model.Transform.SetParent(anchor.Transform);
        model.Transform.LocalPosition = new Vector3(0, 0.5f, -2);
        model.AddComponent<MeshHolder>().SharedMesh = Primitives.Create(PrimitiveType.Sphere);
        model.AddComponent<MeshRenderer>().SharedMaterial = new Material { Name = "Red", color = new Color(0.95f, 0.2f, 0.2f) };

        Png png = run.Frames(3, "model-view.png")!;

        static bool Red(byte r, byte g, byte b) => r > 150 && g < 90 && b < 90;
        (double x, double y, int n) = png.Centroid(Red);
        System.Drawing.RectangleF area = anchor.GetComponent<UIRect>()!.ScreenRect;
        double top = 960 - area.Y - area.Height, bottom = 960 - area.Y;
        Assert.True(n > 1000, $"{n} red pixels");
        Assert.InRange(x, 270 - 15, 270 + 15);   // the shaded side is too dark to count as red
        Assert.InRange(y, top, bottom);
        // Lit by the view's own light: the sphere is shaded, not one flat red.
        Assert.True(png.DistinctColours() > 100);
        // Above the panel the level shows the block, with no red in front of it.
        for (int py = 0; py < (int)(960 - 560 / 2f - 300 / 2f - 200); py++)
        {
            for (int px = 0; px < 540; px += 3)
            {
                (byte r, byte g, byte b) = png.At(px, py);
                Assert.False(Red(r, g, b), $"red at {px},{py}");
            }
        }
        // Around the sphere the panel shows through the picture's transparent background.
        (byte cr, byte cg, byte cb) = png.At((int)area.X + 10, (int)(top + 10));
        Assert.True(cr > 230 && cg > 220 && cb > 200, $"corner {cr},{cg},{cb}");
        Assert.Equal(3, view.Target.PassCount);
    }
}
