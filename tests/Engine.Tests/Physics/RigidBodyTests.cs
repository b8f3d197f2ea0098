/*
 * Drives RigidBody through its component surface: a test builds objects with the PhysicsScene
 * helpers, runs fixed steps of 0.02 s and reads the transform back. Control passes both ways: a
 * dynamic body writes its transform after a step, while a transform set by hand is taken up by the
 * next step. Expected heights are half the object's size above its support, with a little room for
 * contacts to sink. The second class steps whole frames instead, to compare the drawn pose with
 * the stepped one.
 */
using System.Numerics;
using TapeToss.Engine.Core;
using TapeToss.Engine.Physics;
using static TapeToss.Engine.Tests.Physics.PhysicsScene;

namespace TapeToss.Engine.Tests.Physics;

/// <summary>Rigid bodies as components: falling, resting, settings, kinematic carrying, collecting.</summary>
public sealed class RigidBodyTests : IDisposable
{
    private readonly PhysicsScene scene = new();

    public void Dispose() => scene.Dispose();

    [Fact]
    public void A_dropped_box_lands_on_the_ground_and_its_transform_and_drawn_poses_follow()
    {
        Ground();
        var box = Box("Crate", new Vector3(0, 2, 0), new Vector3(0.5f), dynamic: true);
        var rb = box.SceneObject.GetComponent<RigidBody>()!;
        scene.Steps(10);
        Assert.True(box.Transform.Position.Y < 2);
        Assert.True(rb.PreviousPosition.Y > rb.CurrentPosition.Y, "falling: the previous step was higher");
        Assert.Equal(rb.CurrentPosition, box.Transform.Position);
        // The argument is the fraction of the way from the previous step's pose to the current
        // one, so 0.5 gives the midpoint.
        rb.GetDrawnPose(0.5f, out var mid, out _);
        Assert.Equal((rb.PreviousPosition.Y + rb.CurrentPosition.Y) / 2, mid.Y, 4);

        scene.Steps(150);
        // Jitter2 lets resting contacts sink up to 0.01 (its allowed penetration) before it pushes back.
        Assert.InRange(box.Transform.Position.Y, 0.235f, 0.251f);
        Assert.True(rb.Velocity.Length() < 0.01f);
    }

    [Fact]
    public void Settings_written_while_inactive_apply_when_the_object_becomes_active()
    {
        var box = Box("Crate", new Vector3(0, 10, 0), new Vector3(0.5f), dynamic: true);
        var rb = box.SceneObject.GetComponent<RigidBody>()!;
        box.SceneObject.SetActive(false);
        // Written while the object is inactive, so the values must be kept until it is activated;
        // the steps that follow must not move it.
        rb.Velocity = new Vector3(3, 0, 0);
        rb.UseGravity = false;
        rb.Mass = 4;
        scene.Steps(10);
        Assert.Equal(new Vector3(0, 10, 0), box.Transform.Position);

        box.SceneObject.SetActive(true);
        scene.Steps(50); // 1 s
        // 3 units/s for one second. The unchanged height below shows that switching gravity off
        // was kept as well.
        Assert.Equal(3f, box.Transform.Position.X, 1);
        Assert.Equal(10f, box.Transform.Position.Y, 3);
        Assert.Equal(4f, rb.Mass);

        // Velocity survives a deactivation.
        box.SceneObject.SetActive(false);
        box.SceneObject.SetActive(true);
        Assert.Equal(3f, rb.Velocity.X, 2);
    }

    [Fact]
    public void Drag_slows_a_body_and_an_impulse_changes_velocity_by_impulse_over_mass()
    {
        // Placed 5 apart so that they never touch; b is the control without the extra drag.
        var a = Box("A", new Vector3(0, 5, 0), new Vector3(0.2f), dynamic: true, mass: 2).SceneObject.GetComponent<RigidBody>()!;
        var b = Box("B", new Vector3(5, 5, 0), new Vector3(0.2f), dynamic: true, mass: 2).SceneObject.GetComponent<RigidBody>()!;
        scene.Steps(1);
        a.UseGravity = b.UseGravity = false;
        a.Drag = 2;
        scene.Steps(1);
        a.ApplyImpulse(new Vector3(4, 0, 0));
        b.ApplyImpulse(new Vector3(4, 0, 0));
        // Read before another step runs: the impulse acts at once, and 4 / 2 = 2 units/s.
        Assert.Equal(2f, b.Velocity.X, 3);
        scene.Steps(50);
        // Exponential decay would leave 2 * e^-2, about 0.27 units/s.
        Assert.True(a.Velocity.X < 0.5f, $"drag 2 over 1 s should leave well under a quarter, got {a.Velocity.X}");
        Assert.Equal(2f, b.Velocity.X, 2);
    }

    [Fact]
    public void A_body_with_an_offset_collider_turns_about_its_centre_of_mass()
    {
        var o = Object("Lever", new Vector3(0, 5, 0));
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.2f);
        // The collider's centre is 1 from the object's origin, which puts the centre of mass at
        // (1, 5, 0) in the world.
        box.Center = new Vector3(1, 0, 0);
        var rb = o.AddComponent<RigidBody>();
        rb.UseGravity = false;
        // Any angular drag would leave the turn short of the half circle expected below.
        rb.AngularDrag = 0;
        scene.Steps(1);
        rb.AngularVelocity = new Vector3(0, MathF.PI, 0); // half a turn per second about the box, not the object origin
        scene.Steps(50);
        Assert.Equal(new Vector3(1, 5, 0), rb.WorldCenterOfMass, new Tolerance(1e-3f));
        // Half a turn about x = 1 takes the origin from x = 0 to x = 2. Had the body turned about
        // its own origin, it would still be at 0.
        Assert.Equal(new Vector3(2, 5, 0), o.Transform.Position, new Tolerance(2e-2f));
    }

    [Fact]
    public void Moving_a_kinematic_body_by_its_transform_carries_what_rests_on_it()
    {
        var platform = Box("Platform", new Vector3(0, 0, 0), new Vector3(2, 0.2f, 2));
        var prb = platform.SceneObject.AddComponent<RigidBody>();
        prb.IsKinematic = true;
        platform.Friction = 1;
        // The platform's top is at 0.1 and the crate's half height is 0.25, so it rests near 0.35
        // after dropping 0.01.
        var crate = Box("Crate", new Vector3(0, 0.36f, 0), new Vector3(0.5f), dynamic: true);
        crate.Friction = 1;
        scene.Steps(30);

        // Like a tween: the transform moves every frame, physics follows by velocity.
        for (int i = 1; i <= 100; i++)
        {
            // 0.01 per step amounts to 0.5 units/s. Friction can carry the crate only if the body
            // gets that velocity, not if it is just placed anew each step.
            platform.Transform.Position = new Vector3(i * 0.01f, 0, 0);
            scene.Steps(1);
        }

        Assert.Equal(1f, platform.Transform.Position.X, 4);
        // The crate may lag a little, since friction has to bring it up to speed first.
        Assert.InRange(crate.Transform.Position.X, 0.93f, 1.02f);
        Assert.InRange(crate.Transform.Position.Y, 0.33f, 0.38f);
    }

    [Fact]
    public void A_turning_kinematic_turntable_carries_a_box_round_with_it()
    {
        var table = Box("Table", Vector3.Zero, new Vector3(4, 0.2f, 4));
        table.SceneObject.AddComponent<RigidBody>().IsKinematic = true;
        table.Friction = 1;
        var crate = Box("Crate", new Vector3(1, 0.36f, 0), new Vector3(0.4f), dynamic: true);
        crate.Friction = 1;
        scene.Steps(80); // let it fall asleep: the turntable must wake it
        Assert.True(crate.SceneObject.GetComponent<RigidBody>()!.IsSleeping);
        for (int i = 1; i <= 100; i++)
        {
            // 0.9 degrees per step, which reaches 90 degrees at i = 100.
            table.Transform.Rotation = Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), i * MathF.PI / 200);
            scene.Steps(1);
        }

        // A quarter turn about +Y takes (1, y, 0) to (0, y, -1).
        Assert.Equal(0f, crate.Transform.Position.X, 1);
        Assert.Equal(-1f, crate.Transform.Position.Z, 1);
    }

    [Fact]
    public void Making_a_falling_body_kinematic_freezes_it_and_making_it_dynamic_again_lets_it_fall()
    {
        var crate = Box("Crate", new Vector3(0, 5, 0), new Vector3(0.5f), dynamic: true);
        var rb = crate.SceneObject.GetComponent<RigidBody>()!;
        scene.Steps(20);
        rb.IsKinematic = true;
        scene.Steps(1);
        // Read one step after the switch, so only movement after that step counts against the
        // freeze.
        float frozen = crate.Transform.Position.Y;
        scene.Steps(20);
        Assert.Equal(frozen, crate.Transform.Position.Y, 4);
        Assert.True(rb.Velocity.Length() < 1e-4f);

        // The body starts again from rest, so the drop of more than 0.5 comes from 0.4 s of
        // renewed falling.
        rb.IsKinematic = false;
        scene.Steps(20);
        Assert.True(crate.Transform.Position.Y < frozen - 0.5f);
    }

    [Fact]
    public void A_mesh_on_a_child_of_a_kinematic_body_sits_at_the_childs_place_and_carries_things()
    {
        var root = Object("Lift", Vector3.Zero);
        root.AddComponent<RigidBody>().IsKinematic = true;
        var deck = Object("Deck", Vector3.Zero, root.Transform);
        // The offset belongs to the child, not the body. If it were ignored, the crate would come
        // to rest 1 lower, near 0.2.
        deck.Transform.LocalPosition = new Vector3(0, 1, 0);
        // A 4 by 4 square of two triangles. Both are wound so that (b - a) × (c - a) points up,
        // towards the crate.
        deck.AddComponent<MeshCollider>().SetTriangles(
            [new(-2, 0, -2), new(2, 0, -2), new(2, 0, 2), new(-2, 0, 2)], [0, 2, 1, 0, 3, 2]);
        var crate = Box("Crate", new Vector3(0, 1.6f, 0), new Vector3(0.4f), dynamic: true);
        scene.Steps(100);
        // On a kinematic triangle mesh an undamped box settles up to 0.021 deep (a Jitter2 contact quirk, see README).
        Assert.InRange(crate.Transform.Position.Y, 1.175f, 1.201f);

        for (int i = 1; i <= 50; i++)
        {
            // Only the root is moved; the deck follows as its child and rises 0.5 in all, by which
            // the expected range below is shifted too.
            root.Transform.Position = new Vector3(0, i * 0.01f, 0);
            scene.Steps(1);
        }

        Assert.InRange(crate.Transform.Position.Y, 1.675f, 1.701f);
    }

    [Fact]
    public void Setting_a_dynamic_body_transform_places_it_there()
    {
        var crate = Box("Crate", new Vector3(0, 5, 0), new Vector3(0.5f), dynamic: true);
        scene.Steps(5);
        crate.Transform.Position = new Vector3(3, 8, 0);
        // Without this step the test would only read back its own write. The step also explains
        // the height range: the body falls slightly during it.
        scene.Steps(1);
        Assert.Equal(3f, crate.Transform.Position.X, 4);
        Assert.InRange(crate.Transform.Position.Y, 7.9f, 8f);
    }

    [Fact]
    public void Collecting_bodies_takes_the_object_and_its_descendants_with_or_without_inactive()
    {
        var root = Object("Root", Vector3.Zero);
        root.AddComponent<RigidBody>();
        var a = Object("A", Vector3.Zero, root.Transform);
        a.AddComponent<RigidBody>();
        var b = Object("B", Vector3.Zero, a.Transform);
        b.AddComponent<RigidBody>();
        // Switched off after its body was added, so B differs from the others only in being
        // inactive.
        b.SetActive(false);
        var active = new List<RigidBody>();
        // Collect fills the list it is given. The comparisons below fix the order as well: parent
        // before child.
        RigidBody.Collect(root, active, includeInactive: false);
        var all = new List<RigidBody>();
        RigidBody.Collect(root, all, includeInactive: true);
        Assert.Equal(["Root", "A"], active.Select(r => r.SceneObject.Name));
        Assert.Equal(["Root", "A", "B"], all.Select(r => r.SceneObject.Name));
    }
}

/// <summary>Drawn poses between 50 Hz steps under 60 Hz frames.</summary>
public sealed class DrawnPoseTests : IDisposable
{
    private readonly PhysicsScene scene = new();

    public void Dispose() => scene.Dispose();

    [Fact]
    public void Interpolated_poses_move_evenly_every_frame_while_raw_step_poses_stall_one_frame_in_six()
    {
        var ball = Ball("Ball", Vector3.Zero, 0.1f);
        var rb = ball.SceneObject.GetComponent<RigidBody>()!;
        rb.UseGravity = false;
        rb.Drag = 0;
        // World.Step counts frames at 60 per second, unlike PhysicsScene.Steps, which counts
        // physics steps. These frames run before the velocity is set.
        scene.World.Step(3);
        rb.Velocity = new Vector3(6, 0, 0);
        // Lets the motion reach both the previous and the current pose, so the first sample is
        // already blended from two moving ones.
        scene.World.Step(3);

        var drawn = new List<float>();
        var raw = new List<float>();
        for (int i = 0; i < 60; i++)
        {
            scene.World.Step(1);
            rb.GetDrawnPose(out var p, out _);
            drawn.Add(p.X);
            raw.Add(ball.Transform.Position.X);
        }

        int stalls = 0;
        for (int i = 1; i < 60; i++)
        {
            Assert.Equal(0.1f, drawn[i] - drawn[i - 1], 3); // 6 units/s at 60 frames/s
            // Exact equality is right here: in a frame without a physics step the transform is not
            // written. A step moves the ball 6 / 50 = 0.12, so raw poses advance by 0.12 in five
            // frames and by 0 in the sixth.
            if (raw[i] == raw[i - 1])
            {
                stalls++;
            }
        }

        // 60 frames hold 50 steps, so 10 frames have none. With 59 comparisons, one of those can
        // fall on the first sample and go uncounted.
        Assert.InRange(stalls, 9, 10);
    }
}
