using System.Numerics;
using TapeToss.Engine.Cloth;
using TapeToss.Engine.Core;
using TapeToss.Engine.Physics;
using TapeToss.Engine.Rendering;
using TapeToss.Game.Flow;
using TapeToss.Game.Goals;
using TapeToss.Game.Tape;
using TapeToss.Game.Tests.Tape;
using static TapeToss.Game.Tests.Goals.GoalFixtures;

namespace TapeToss.Game.Tests.Goals;

/// <summary>
/// Tape detection on the real solver: strips made from the game's strip template (3 × 6 quads of 0.1, as a throw makes
/// them) flying in a straight line with gravity off, so where they pass is known exactly.
/// </summary>
public sealed class TapeTriggerTests : IDisposable
{
    private readonly TapeScene scene = new(sound: false, camera: false);

    public TapeTriggerTests() => scene.Solver.Gravity = Vector3.Zero;

    public void Dispose() => scene.Dispose();

    private GameWorld World => scene.World;

    /// <summary>A strip whose centre starts at <paramref name="centre"/>, lying in the x-y plane, moving with <paramref name="velocity"/>.</summary>
    private TapeGameplay Strip(Vector3 centre, Vector3 velocity)
    {
        var mesh = TapeGenerator.GenerateTapeMesh(0.1f, 3, 6);
        var strip = StripBuilder.Build(scene.Generator.tapePrefab!.SceneObject, mesh, centre - new Vector3(0, 0.3f, 0), Quaternion.Identity, scene.Solver.Transform, asCloth: true);
        strip.SetActive(true);
        var actor = strip.GetComponent<ClothActor>()!;
        actor.AddImpulse(velocity * actor.TotalMass);
        return strip.GetComponent<TapeGameplay>()!;
    }

    private TapeTrigger Trigger(Vector3 at, Vector3 forward) => Make<TapeTrigger>("Ray", t =>
    {
        t.Transform.SetPositionAndRotation(at, MathUtil.LookRotation(forward));
        t.TapeSolver = scene.Solver;
    });

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_trigger_asks_the_levels_tape_solver_and_without_a_level_flow_warns_once_and_never_fires(bool withFlow)
    {
        if (withFlow)
        {
            Make<FlowManager>("Flow", f => f.tapeSolver = scene.Solver);
        }

        Strip(new Vector3(0.5f, 0, 3), Vector3.Zero);
        var ray = Make<TapeTrigger>("Ray", t => t.Transform.SetPositionAndRotation(new Vector3(0, 0, 3), MathUtil.LookRotation(Vector3.UnitX)));
        World.Step(5);
        Assert.Equal(withFlow, ray.IsTriggered);
        Assert.Equal(withFlow ? 0 : 1, World.LogCapture.Lines.Count(l => l.Message.Contains("'Ray': the level has no tape solver", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(0.5f, true)]    // through the middle of the segment
    [InlineData(1.4f, true)]    // past the end point but inside its round cap (width 0.5 + particle radius)
    [InlineData(2.5f, false)]   // well beyond the end
    [InlineData(-0.9f, false)]  // behind the origin, beyond its cap
    public void A_strip_flying_across_the_ray_fires_it_only_within_the_thick_segment(float x, bool fires)
    {
        var ray = Trigger(new Vector3(0, 0, 3), Vector3.UnitX);   // defaults: length 1, width 0.5
        var raises = Raises(ray);
        Strip(new Vector3(x, 0, 0), new Vector3(0, 0, 10));
        World.Advance(1f);
        Assert.Equal(fires, ray.IsTriggered);
        Assert.Equal(fires ? 1 : 0, raises.Count);
    }

    [Fact]
    public void A_strip_that_only_flies_through_and_sticks_elsewhere_still_fires_it_and_the_observer_it_sticks_to_fires_once()
    {
        var wall = new SceneObject("Wall");
        wall.Transform.Position = new Vector3(0, 0, 5);
        wall.AddComponent<BoxCollider>().Size = new Vector3(4, 4, 0.2f);
        var observed = Raises(wall.AddComponent<TapeObserver>());
        var ray = Trigger(new Vector3(0, 0, 3), Vector3.UnitX);
        var raises = Raises(ray);
        var strip = Strip(new Vector3(0.5f, 0, 0), new Vector3(0, 0, 10));
        World.Advance(1.5f);

        Assert.True(strip.IsStuck);
        var core = scene.Solver.Core;
        foreach (var i in strip.GetComponent<ClothActor>()!.SolverIndices)
        {
            Assert.True(core.SolverToWorld(core.Positions[i]).Z > 4.5f);   // nowhere near the ray now
        }

        Assert.Single(raises);
        Assert.Single(observed);   // dozens of particles pinned, one raise
        Assert.Single(World.Report.Events, e => e.Type == "triggerFired" && (string?)e["object"] == "Wall");
    }

    [Fact]
    public void A_trigger_turned_at_run_time_detects_along_its_new_axis_next_frame_and_stops_querying_once_fired()
    {
        Strip(new Vector3(1f, 0, 3), Vector3.Zero);   // hangs still beside the origin, off to +x
        var ray = Trigger(new Vector3(0, 0, 3), -Vector3.UnitX);
        var gizmos = new Gizmos();
        World.Step(5);
        Assert.False(ray.IsTriggered);
        var served = scene.Solver.RaycastsServed;
        World.Step(3);
        Assert.Equal(served + 3, scene.Solver.RaycastsServed);   // one query per frame while armed
        GizmoTraversal.Collect(gizmos, selected: null);
        Assert.Equal(new Color(1f, 0f, 0f, 1f), gizmos.Commands[0].Color);

        ray.Transform.Rotation = MathUtil.LookRotation(Vector3.UnitX);
        World.Step();
        Assert.True(ray.IsTriggered);
        served = scene.Solver.RaycastsServed;
        World.Step(20);
        Assert.Equal(served, scene.Solver.RaycastsServed);
        Assert.True(ray.HasFired);

        gizmos.Clear();
        GizmoTraversal.Collect(gizmos, selected: null);
        var commands = gizmos.Commands.ToArray();
        Assert.Equal([GizmoShape.Line, GizmoShape.WireSphere, GizmoShape.WireSphere], commands.Select(c => c.Shape));
        Assert.All(commands, c => Assert.Equal(new Color(0f, 1f, 0f, 1f), c.Color));
        Assert.Equal(new Vector3(0, 0, 3), commands[0].A);
        Assert.Equal(1f, commands[0].B.X, 4);
        Assert.Equal(0.5f, commands[2].B.X, 4);   // the end sphere's radius is the width
    }

    [Fact]
    public void Armed_triggers_querying_every_frame_allocate_nothing()
    {
        Strip(new Vector3(3f, 0, 3), Vector3.Zero);   // a resting strip none of them reaches
        var rays = Enumerable.Range(0, 10).Select(i => Trigger(new Vector3(0, i * 0.3f, 3), MathUtil.WorldUp)).ToList();
        World.Step(30);
        var served = scene.Solver.RaycastsServed;
        long before = GC.GetAllocatedBytesForCurrentThread();
        World.Step(200);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(served + 2000, scene.Solver.RaycastsServed);
        Assert.All(rays, r => Assert.False(r.IsTriggered));
    }
}
