/*
 * Boots the showcase scene, records a few starting values shortly after loading, plays four more
 * seconds, and compares. Objects that keep moving are only required to have changed, while those
 * with a destination must have reached it exactly. The log and the report cover the time in
 * between, so a passing warning or a short-lived animation state is noticed even if the final
 * frame shows no trace of it.
 */
using System.Numerics;
using TapeToss.Engine.Animation;
using TapeToss.Engine.Core;
using TapeToss.Engine.Logging;
using TapeToss.Engine.Particles;
using TapeToss.Engine.UI;

namespace TapeToss.Game.Tests.Props;

/// <summary>The showcase scene, played headless: everything in it moves as it should, and nothing complains.</summary>
public sealed class ShowcaseTests : IDisposable
{
    private readonly GameWorld world = new();

    public void Dispose() => world.Dispose();

    [Fact]
    public void The_showcase_plays_for_four_seconds_without_a_warning_and_ends_with_the_monkeys_met()
    {
        world.Runtime.Boot("showcase/Showcase.json");
        world.Advance(0.1f);
        var scene = SceneManager.ActiveScene;
        // Objects are looked up by name among the scene's roots, and First throws if one is
        // missing, so renaming a root in the scene breaks this test.
        SceneObject Root(string name) => scene.RootObjects.First(o => o.Name == name);
        var loading = Root("Canvas").Find("Loading")!;
        Assert.True(loading.ActiveSelf);
        // Rotation and position are value types, so these are snapshots that later movement does
        // not alter.
        var spinner = Root("Spinner").Transform.Rotation;
        var duck = Root("Duck").Transform.Position;

        world.Advance(4f);
        Assert.DoesNotContain(world.LogCapture.Lines, l => l.Level != LogLevel.Info);
        Assert.False(loading.ActiveSelf);
        Assert.NotEqual(spinner, Root("Spinner").Transform.Rotation);
        Assert.NotEqual(duck.Y, Root("Duck").Transform.Position.Y);
        // The comparison has no tolerance: each monkey has to end on its mark's position, not
        // merely near it.
        Assert.Equal(Root("Mark 1").Transform.Position, Root("Monkey 1").Transform.Position);
        Assert.Equal(Root("Mark 2").Transform.Position, Root("Monkey 2").Transform.Position);
        Assert.True(Root("Hearts").ActiveSelf);
        Assert.True(Root("Fountain").GetComponent<ParticleEffect>()!.ParticleCount > 10);
        var list = Root("Canvas").Find("Reveal List")!;
        for (var i = 0; i < list.Transform.ChildCount; i++)
        {
            Assert.True(list.Transform.GetChild(i).SceneObject.ActiveSelf);
        }

        Assert.Equal("Watch everything move", Root("Canvas").Find("Objective/Objective Text")!.GetComponent<Text>()!.Value);
        Assert.Equal(new Vector2(0, -250), Root("Canvas").Find("Objective")!.GetComponent<UIRect>()!.AnchoredPosition);
        // The report is searched because Jump only has to have been entered at some point, not to
        // be the state at the end.
        Assert.Contains(world.Report.Events, e => e.Type == "animationState" && (string?)e["state"] == "Jump");
        _ = typeof(Animator);
    }
}
