/*
 * Runs trigger volumes in a real PhysicsWorld and checks the enter and exit events that its
 * tracker queues. A typical test builds bodies and triggers through WorldFixture, steps the world,
 * then drains the queue with TakeEvents and compares strings such as "enter:ball". Draining also
 * clears, so each assertion sees just what happened since the previous drain, and the order of
 * stepping and draining matters. The strings name the collider that was met, not the trigger that
 * met it.
 */
using System.Numerics;
using Jitter2.Dynamics;
using RigidBody = Jitter2.Dynamics.RigidBody;
using TapeToss.Engine.Physics;
using static TapeToss.Engine.Tests.Physics.WorldFixture;

namespace TapeToss.Engine.Tests.Physics;

/// <summary>Trigger volumes against the plain world: enters, exits, sleeping bodies, removed colliders.</summary>
public class TriggerTrackerTests
{
    [Fact]
    public void A_ball_falling_through_a_trigger_enters_once_and_exits_once_and_is_not_stopped()
    {
        using var w = new PhysicsWorld();
        // Box takes half extents, so this zone spans y 1.75 to 2.25; the ball starts well above it
        // at y 4.
        Trigger(w, ColliderGeometry.Box(Vector3.Zero, new Vector3(1, 0.25f, 1)), new Vector3(0, 2, 0), "zone");
        var ball = Body(w, ColliderGeometry.Sphere(Vector3.Zero, 0.2f), new Vector3(0, 4, 0), MotionType.Dynamic, "ball");

        var seen = new List<string>();
        for (int i = 0; i < 100; i++)
        {
            w.Step(0.02f);
            // Draining after each step keeps the events in time order, and a repeated enter while
            // the ball is inside would show up as an extra entry.
            seen.AddRange(TakeEvents(w));
        }

        Assert.Equal(["enter:ball", "exit:ball"], seen);
        Assert.True(ball.Position.Y < 0, "the trigger must not hold the ball up");
    }

    [Fact]
    public void A_body_asleep_inside_a_trigger_stays_inside_and_one_made_around_it_later_sees_it()
    {
        using var w = new PhysicsWorld();
        Ground(w, "ground");
        // The half extent is 0.25 and the ground's top is at y 0, so the box starts with a gap of
        // 0.01 and soon comes to rest.
        var box = Body(w, ColliderGeometry.Box(Vector3.Zero, new Vector3(0.25f)), new Vector3(0, 0.26f, 0), MotionType.Dynamic, "box");
        Trigger(w, ColliderGeometry.Box(Vector3.Zero, new Vector3(1)), new Vector3(0, 0.5f, 0), "early");

        Steps(w, 200); // 4 s: well past the 1 s it takes to fall asleep
        Assert.False(box.IsActive, "the box should be asleep");
        Assert.Equal(["enter:box"], TakeEvents(w));

        // Made after the box fell asleep, so its enter event has to come from finding a body that
        // is no longer moving.
        Trigger(w, ColliderGeometry.Sphere(Vector3.Zero, 0.5f), new Vector3(0, 0.3f, 0), "late");
        Steps(w, 5);
        Assert.Equal(["enter:box"], TakeEvents(w));
        // Being detected must not wake the box.
        Assert.False(box.IsActive);
    }

    [Fact]
    public void A_collider_removed_inside_counts_as_leaving_once()
    {
        using var w = new PhysicsWorld();
        Ground(w, "ground");
        var box = Body(w, ColliderGeometry.Box(Vector3.Zero, new Vector3(0.25f)), new Vector3(0, 0.26f, 0), MotionType.Dynamic, "box");
        Trigger(w, ColliderGeometry.Box(Vector3.Zero, new Vector3(1)), new Vector3(0, 0.5f, 0), "zone");
        Steps(w, 100);
        Assert.Equal(["enter:box"], TakeEvents(w));

        w.World.Remove(box);
        // The tracker is told by owner, after the body has left the world. The exit is expected at
        // once, without a step in between; the five steps that follow check that it isn't reported
        // again.
        w.Triggers.ColliderRemoved("box");
        Assert.Equal(["exit:box"], TakeEvents(w));
        Steps(w, 5);
        Assert.Empty(TakeEvents(w));
    }

    [Fact]
    public void Static_triggers_ignore_static_colliders_and_a_removed_trigger_reports_nothing()
    {
        using var w = new PhysicsWorld();
        Ground(w, "ground");
        var zone = Trigger(w, ColliderGeometry.Box(Vector3.Zero, new Vector3(1)), Vector3.Zero, "zone");
        var moving = Trigger(w, ColliderGeometry.Box(Vector3.Zero, new Vector3(1)), Vector3.Zero, "carried");
        // Both triggers have the same shape and place, so this flag is the one difference between
        // them. It must be cleared before the first step, or neither would report the static
        // ground.
        moving.IsStatic = false;
        Steps(w, 2);
        Assert.Equal(["enter:ground"], TakeEvents(w)); // only the trigger on a (kinematic or dynamic) body meets the ground

        // The carried trigger still has the ground inside it here, yet removing it must not queue
        // an exit.
        w.Triggers.Remove(moving);
        w.Triggers.Remove(zone);
        Steps(w, 2);
        Assert.Empty(TakeEvents(w));
        Assert.Equal(0, w.Triggers.Count);
    }

    [Fact]
    public void Mesh_colliders_are_found_once_and_a_mesh_trigger_acts_as_its_hull()
    {
        using var w = new PhysicsWorld();
        // A floor of 8 triangles on a kinematic body.
        var verts = new Vector3[9];
        for (int z = 0; z < 3; z++)
        {
            for (int x = 0; x < 3; x++)
            {
                // Row by row, vertex (x, z) lands at index z * 3 + x, which the index list below
                // relies on.
                verts[z * 3 + x] = new Vector3(x - 1, 0, z - 1);
            }
        }

        var idx = new List<int>();
        for (int z = 0; z < 2; z++)
        {
            for (int x = 0; x < 2; x++)
            {
                // Each cell gives two triangles from its first corner: a = 0 yields (0, 3, 1) and
                // (1, 3, 4).
                int a = z * 3 + x;
                idx.AddRange([a, a + 3, a + 1, a + 1, a + 3, a + 4]);
            }
        }

        // The triangles share one owner, so the slab must report a single "enter:floor" however
        // many of them it touches. The floor is kinematic because a static trigger ignores static
        // colliders.
        Body(w, ColliderGeometry.Mesh(verts, [.. idx]), Vector3.Zero, MotionType.Kinematic, "floor");
        Trigger(w, ColliderGeometry.Box(Vector3.Zero, new Vector3(2, 0.1f, 2)), Vector3.Zero, "slab");

        // Tetrahedron trigger: its hull contains (0, 0.3, 0) but not (0.9, 0.9, 0.9).
        Vector3[] tet = [new(-1, 0, -1), new(1, 0, -1), new(0, 0, 1), new(0, 1, 0)];
        // Relative to this position the two spheres below sit at (0, 0.3, 0) and (0.9, 0.9, 0.9).
        // The second is within the tetrahedron's bounding box, so a trigger that tested just the
        // box would wrongly report "outside".
        var hull = Trigger(w, ColliderGeometry.Mesh(tet, [0, 1, 2, 0, 1, 3, 1, 2, 3, 2, 0, 3]), new Vector3(5, 0.5f, 0), "hull");
        hull.IsStatic = false;
        Body(w, ColliderGeometry.Sphere(Vector3.Zero, 0.05f), new Vector3(5, 0.8f, 0), MotionType.Kinematic, "inside");
        Body(w, ColliderGeometry.Sphere(Vector3.Zero, 0.05f), new Vector3(5.9f, 1.4f, 0.9f), MotionType.Kinematic, "outside");
        Steps(w, 1);
        var events = TakeEvents(w);
        // Sorted, because the order in which two triggers report within one step is not part of
        // what is tested.
        Assert.Equal(["enter:floor", "enter:inside"], events.Order().ToList());
    }
}
