/*
 * Checks that animation curves reach the right property of the right object: material colours and
 * floats, image and text colours, and single position axes. Each test builds its objects in code,
 * attaches curves through Animate, advances half of the one-second clip and compares with the
 * curve's midpoint. The tolerances follow the slopes, from 0.03 for a slope of 1 to 0.3 for a
 * slope of 10, so each allows about 0.03 s of timing error.
 */
using TapeToss.Engine.Animation;
using TapeToss.Engine.Core;
using TapeToss.Engine.Curves;
using TapeToss.Engine.Rendering;
using TapeToss.Engine.UI;

namespace TapeToss.Engine.Tests.Animation;

public sealed class AnimatedPropertyTests : IDisposable
{
    private readonly TestWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Wraps the curves in a one-second clip and a controller with one state. An empty path means
    /// the animator's own object, and "Label" a child by name. No default state is given, so the
    /// tests count on the lone state being entered.
    /// </summary>
    private static Animator Animate(SceneObject o, params (string Path, string Property, Curve Curve)[] curves)
    {
        var clip = new AnimationClip { length = 1f, curves = [.. curves.Select(c => new ClipCurve { path = c.Path, property = c.Property, curve = c.Curve })] };
        var a = o.AddComponent<Animator>();
        a.controller = new AnimationController { states = [new AnimationState { name = "Only", clip = clip }] };
        return a;
    }

    [Fact]
    public void Colour_and_named_float_curves_drive_the_renderers_own_material_and_leave_the_shared_one_alone()
    {
        var shared = new Material { color = Color.White };
        var o = new SceneObject("Glow");
        o.AddComponent<MeshHolder>().SharedMesh = Primitives.Create(PrimitiveType.Cube);
        var renderer = o.AddComponent<MeshRenderer>();
        renderer.materials = [shared];
        // This second renderer uses the same material, so it would show a change written to the
        // shared instance.
        var other = new SceneObject("Other").AddComponent<MeshRenderer>();
        other.materials = [shared];
        Animate(o, ("", "color.g", Curve.Linear(0f, 1f, 1f, 0f)), ("", "material._ShowAmount", Curve.Linear(0f, 0f, 1f, 2f)));

        world.Advance(0.5f);
        Assert.Equal(0.5f, renderer.Material!.color.G, 0.03f);
        Assert.Equal(1f, renderer.Material.GetFloat(Material.ShowAmount), 0.06f);
        Assert.Equal(Color.White, shared.color);
        Assert.Same(shared, other.SharedMaterial);
    }

    [Fact]
    public void Colour_curves_reach_images_and_texts_and_vector_axes_not_driven_keep_their_value()
    {
        var root = new SceneObject("Panel");
        root.AddComponent<UIRect>();
        var image = root.AddComponent<Image>();
        var label = new SceneObject("Label");
        label.Transform.SetParent(root.Transform, false);
        label.Transform.LocalPosition = new System.Numerics.Vector3(3, 4, 5);
        var text = label.AddComponent<Text>();
        Animate(root,
            ("", "color.a", Curve.Linear(0f, 1f, 1f, 0f)),
            ("Label", "color.r", Curve.Linear(0f, 0f, 1f, 1f)),
            ("Label", "position.y", Curve.Linear(0f, 0f, 1f, 10f)));
        world.Advance(0.5f);
        Assert.Equal(0.5f, image.color.A, 0.03f);
        Assert.Equal(0.5f, text.color.R, 0.03f);
        // The y curve must leave the other axes at exactly 3 and 5, while Y goes from its starting
        // 4 to 10 * 0.5 = 5.
        Assert.Equal(3f, label.Transform.LocalPosition.X);
        Assert.Equal(5f, label.Transform.LocalPosition.Z);
        Assert.Equal(5f, label.Transform.LocalPosition.Y, 0.3f);
    }
}
