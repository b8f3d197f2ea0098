/*
 * Checks the enter and exit events that trigger colliders send, using a TriggerLog on the
 * trigger's object that records them as text in order. Zone builds a trigger box without a rigid
 * body; the last test hangs a trigger sphere on a moving body instead. The tests compare the
 * complete log, so a repeated event or one from an unexpected collider fails them. Events arrive
 * while the scene steps, so a change to a collider is followed by a few steps before the log is
 * read.
 */
using System.Numerics;
using TapeToss.Engine.Core;
using TapeToss.Engine.Physics;
using static TapeToss.Engine.Tests.Physics.PhysicsScene;

namespace TapeToss.Engine.Tests.Physics;

/// <summary>Trigger colliders tell their object's behaviours what enters and leaves, whether bodies sleep or go away.</summary>
public sealed class TriggerTests : IDisposable
{
    private readonly PhysicsScene scene = new();

    public void Dispose() => scene.Dispose();

    private static TriggerLog Zone(Vector3 position, Vector3 size)
    {
        var box = Box("Zone", position, size);
        box.IsTrigger = true;
        return box.SceneObject.AddComponent<TriggerLog>();
    }

    [Fact]
    public void A_ball_falls_through_a_trigger_that_hears_it_enter_and_leave_once()
    {
        Ground();
        // The zone spans y 1.75 to 2.25. With radius 0.2 the ball touches it from centre height
        // 2.45 and is clear below 1.55, so at rest near 0.2 it is well outside.
        var log = Zone(new Vector3(0, 2, 0), new Vector3(2, 0.5f, 2));
        var ball = Ball("Ball", new Vector3(0, 4, 0), 0.2f);
        scene.Steps(150);

        Assert.Equal(["enter:Ball", "exit:Ball"], log.Heard);
        Assert.InRange(ball.Transform.Position.Y, 0.15f, 0.25f); // it went through the trigger and rests on the ground
    }

    [Fact]
    public void A_sleeping_body_stays_inside_and_a_trigger_enabled_around_it_hears_it_enter()
    {
        Ground();
        var box = Box("Crate", new Vector3(0, 0.26f, 0), new Vector3(0.5f), dynamic: true);
        // This zone reaches below the ground's surface and overlaps the other zone, yet the log
        // must name the crate alone: a trigger without a body does not report static colliders or
        // other triggers.
        var early = Zone(new Vector3(0, 0.5f, 0), new Vector3(2));
        var late = Zone(new Vector3(0, 0.5f, 0), new Vector3(1));
        late.SceneObject.SetActive(false);
        scene.Steps(150);
        var body = box.SceneObject.GetComponent<RigidBody>()!;
        Assert.True(body.IsSleeping);

        late.SceneObject.SetActive(true);
        scene.Steps(10);
        // The late trigger has to find the crate without waking it.
        Assert.True(body.IsSleeping);
        Assert.Equal(["enter:Crate"], early.Heard);
        Assert.Equal(["enter:Crate"], late.Heard);
    }

    [Theory]
    [InlineData("destroy", "exit:Crate(gone)")]
    [InlineData("disable", "exit:Crate")]
    [InlineData("deactivate", "exit:Crate")]
    public void A_collider_destroyed_or_disabled_inside_counts_as_leaving(string how, string expected)
    {
        Ground();
        var box = Box("Crate", new Vector3(0, 0.26f, 0), new Vector3(0.5f), dynamic: true);
        var zone = Zone(new Vector3(0, 0.5f, 0), new Vector3(2));
        scene.Steps(100);
        // A sleeping body is the harder case: it no longer moves, so the exit has to come from the
        // change to the collider.
        Assert.True(box.SceneObject.GetComponent<RigidBody>()!.IsSleeping);

        switch (how)
        {
            case "destroy":
                // The destroyed object can still be named when the exit is delivered, and the log
                // marks it as gone. The other two cases leave the object in existence.
                SceneObject.Destroy(box.SceneObject);
                break;
            case "disable":
                box.Enabled = false;
                break;
            default:
                box.SceneObject.SetActive(false);
                break;
        }

        scene.Steps(5);
        Assert.Equal(["enter:Crate", expected], zone.Heard);
    }

    [Fact]
    public void Triggers_carry_nothing_and_a_solid_made_a_trigger_drops_what_rests_on_it()
    {
        // The top is at y = 0 and there is no ground beneath, so nothing stops the ball once the
        // floor gives way.
        var floor = Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(4, 1, 4));
        var ball = Ball("Ball", new Vector3(0, 0.2f, 0), 0.2f);
        scene.Steps(50);
        Assert.InRange(ball.Transform.Position.Y, 0.15f, 0.25f);

        // The ball already touches the floor, so the change itself must produce the enter event;
        // the exit follows when the ball drops out below y = -1.
        floor.IsTrigger = true;
        var log = floor.SceneObject.AddComponent<TriggerLog>();
        scene.Steps(50);
        Assert.True(ball.Transform.Position.Y < -1, "the ball must fall through a trigger");
        Assert.Equal(["enter:Ball", "exit:Ball"], log.Heard);
    }

    [Fact]
    public void A_trigger_on_a_moving_body_ignores_its_own_colliders_and_meets_static_ones()
    {
        Ground();
        var carrier = Box("Cart", new Vector3(0, 3, 0), new Vector3(0.5f), dynamic: true);
        var sensor = Object("Sensor", Vector3.Zero, carrier.Transform);
        // The sphere reaches up to 0.2 below the cart's centre while the cart's box reaches down
        // to 0.25, so the two overlap by 0.05 and a report of the cart itself would show in the
        // log.
        sensor.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
        var s = sensor.AddComponent<SphereCollider>();
        s.Radius = 0.3f;
        s.IsTrigger = true;
        var log = sensor.AddComponent<TriggerLog>();
        scene.Steps(120);
        // With the cart resting near y = 0.25 the sphere stays partly in the ground, so there is
        // no exit. Static colliders are reported here because this trigger belongs to a moving
        // body.
        Assert.Equal(["enter:Ground"], log.Heard);
        Assert.Same(carrier.SceneObject.GetComponent<RigidBody>(), s.AttachedRigidBody);
    }
}
