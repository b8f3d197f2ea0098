/*
 * Runs the first level from the startup scene and checks two effects by reading component state
 * after a set number of frames. The label test samples its slide shortly after the start and again
 * once it should be over. The confetti test sets the victory status directly, then looks at
 * particle counts, placement and allocations. The xUnit runner creates a new instance, and so a
 * new world, for each test.
 */
using System.Numerics;
using TapeToss.Engine.Core;
using TapeToss.Engine.Particles;
using TapeToss.Engine.Rendering;
using TapeToss.Engine.UI;
using TapeToss.Game.Flow;
using TapeToss.Game.UI;

namespace TapeToss.Game.Tests.UI;

/// <summary>The first level's motion: the level label sliding in at the start, confetti at the win.</summary>
public sealed class GameFeelTests : IDisposable
{
    private readonly GameWorld world = new();

    public void Dispose() => world.Dispose();

    private void Boot()
    {
        world.Runtime.Boot("scenes/Startup.json");
        world.Step(3);
        Assert.Equal(FlowManager.Status.Playing, FlowManager.I!.CurrentStatus);
    }

    [Fact]
    public void The_level_label_slides_in_from_above_when_play_starts_and_settles_in_its_place()
    {
        world.Runtime.Boot("scenes/Startup.json");
        // Looked up again at each call, so every reading comes from the scene active at that
        // moment.
        var pill = () => SceneManager.ActiveScene.Find("Level Flow/Gameplay Screen/Safe Area/Level Pill")!.GetComponent<UIRect>()!;
        float rest = -70f;
        world.Step(3);
        var slide = pill().GetComponent<SlideIn>()!;
        Assert.True(slide.IsSliding);
        // Still more than 100 units above the resting height of -70, so the slide has been caught
        // early.
        Assert.True(pill().AnchoredPosition.Y > rest + 100f, $"at {pill().AnchoredPosition}");
        world.Advance(0.45f);
        Assert.False(slide.IsSliding);
        Assert.Equal(new Vector2(0f, rest), pill().AnchoredPosition);
    }

    [Fact]
    public void At_the_win_confetti_is_thrown_in_front_of_the_camera_and_falling_confetti_allocates_nothing()
    {
        Boot();
        var confetti = SceneManager.ActiveScene.Find("Level Flow/Confetti")!;
        var effects = new List<ParticleEffect>();
        confetti.GetComponentsInChildren(effects);
        // Fixing the count also keeps the Assert.All checks below from passing on an empty list.
        Assert.Equal(4, effects.Count);
        Assert.All(effects, e => Assert.Equal(0, e.ParticleCount));

        FlowManager.I!.CurrentStatus = FlowManager.Status.Victory;
        world.Step(2);
        Assert.All(effects, e => Assert.True(e.ParticleCount > 20));
        var cam = Camera.Main!.Transform;
        // The confetti's root must sit 2.5 units along the camera's forward direction, within a
        // small rounding tolerance.
        Assert.True(Vector3.Distance(cam.Position + (cam.Forward * 2.5f), confetti.Transform.Position) < 1e-4f);

        // Past the win's own one-off work (its screens and report), the confetti flies and fades without allocating.
        world.Step(30);
        long before = GC.GetAllocatedBytesForCurrentThread();
        world.Step(25);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Particles must still be alive here, or the zero allocation would only have measured
        // finished effects.
        Assert.All(effects, e => Assert.True(e.IsAlive));
    }
}
