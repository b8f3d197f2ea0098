/*
 * Checks the order in which RenderSystem.SelectNext steps through the active scene's objects,
 * including the wrap at the end and a step after an object was destroyed.
 */
using TapeToss.Engine.Core;
using TapeToss.Engine.Rendering;

namespace TapeToss.Engine.Tests.Rendering;

public sealed class SelectionTests : IDisposable
{
    private readonly TestWorld world = new();

    public void Dispose() => world.Dispose();

    [Fact]
    public void Selecting_the_next_object_walks_the_scene_depth_first_and_wraps_around()
    {
        var a = new SceneObject("A");
        var b = new SceneObject("B");
        b.Transform.SetParent(a.Transform);
        var c = new SceneObject("C");
        RenderSystem rs = world.Runtime.GetSystem<RenderSystem>();

        // One slot more than there are objects, so the fourth call shows the wrap back to A.
        string[] names = new string[4];
        for (int i = 0; i < names.Length; i++)
        {
            names[i] = rs.SelectNext()!.Name;
        }
        Assert.Equal(["A", "B", "C", "A"], names);

        SceneObject.Destroy(b);
        world.Step();
        // A's only child is gone, so the walk must go on to its sibling C.
        rs.Selected = a;
        Assert.Same(c, rs.SelectNext());
    }
}
