/*
 * Builds a hinged plank and a sliding slab, each joined to the world, steps them and checks the
 * position the joint reports against where the transform went. Swing and Platform take a callback
 * that changes the joint while its object is still inactive, so a test's settings are in place
 * before the body is first simulated. Both helpers are static and name no scene, so a PhysicsScene
 * must be alive when they are called. Hinge positions, amplitudes and limits are in degrees,
 * slider ones in world units. A step lasts 0.02 s, so 50 steps make one second.
 */
using System.Numerics;
using TapeToss.Engine.Content;
using TapeToss.Engine.Core;
using TapeToss.Engine.Physics;
using static TapeToss.Engine.Tests.Physics.PhysicsScene;

namespace TapeToss.Engine.Tests.Physics;

/// <summary>Hinges and slides to the world: where they hold the body, limits, and driving by a motor or a spring.</summary>
public sealed class JointTests : IDisposable
{
    private readonly PhysicsScene scene = new();

    public void Dispose() => scene.Dispose();

    // A plank 0.8 long hanging from a hinge at its top, turning about z.
    private static HingeJoint Swing(Action<HingeJoint>? setup = null)
    {
        var o = Object("Swing", new Vector3(0f, 1f, 0f));
        // Inactive while it is put together, so that activation meets a finished set of collider,
        // body and joint. The callback runs last and can override the defaults above it.
        o.SetActive(false);
        o.AddComponent<BoxCollider>().Size = new Vector3(0.1f, 0.8f, 0.3f);
        o.AddComponent<RigidBody>().Mass = 1f;
        var j = o.AddComponent<HingeJoint>();
        // Local to the object: with its centre at y = 1 the hinge stands at y = 1.4 in the world.
        j.anchor = new Vector3(0f, 0.4f, 0f);
        j.axis = Vector3.UnitZ;
        setup?.Invoke(j);
        o.SetActive(true);
        return j;
    }

    // A slab sliding along x, away from the swing.
    private static SliderJoint Platform(Action<SliderJoint>? setup = null)
    {
        var o = Object("Platform", new Vector3(3f, 1f, 0f));
        o.SetActive(false);
        o.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 0.1f, 0.4f);
        o.AddComponent<RigidBody>().Mass = 1f;
        var j = o.AddComponent<SliderJoint>();
        j.axis = Vector3.UnitX;
        setup?.Invoke(j);
        o.SetActive(true);
        return j;
    }

    /// <summary>
    /// Carries the hinge's local anchor through the body's present pose. While the hinge holds,
    /// this stays at (0, 1.4, 0) however far the plank has turned.
    /// </summary>
    private static Vector3 Top(Joint j) => Vector3.Transform(new Vector3(0f, 0.4f, 0f), j.Transform.LocalToWorld);

    [Fact]
    public void A_free_hinge_swings_about_its_anchor_and_a_free_slider_slides_only_along_its_axis()
    {
        var swing = Swing();
        var platform = Platform();
        swing.Body!.AngularVelocity = new Vector3(0f, 0f, 2f);
        // Pushed equally along three axes: the joint must cancel the y and z parts and leave 0.5
        // units/s along x, which is about 0.5 units in the 50 steps.
        platform.Body!.Velocity = new Vector3(0.5f, 0.5f, 0.5f);
        scene.Steps(50);

        Assert.True(Vector3.Distance(Top(swing), new Vector3(0f, 1.4f, 0f)) < 0.01f, $"the top moved to {Top(swing)}");
        Assert.True(MathF.Abs(swing.Position) > 5f, $"turned {swing.Position}°");
        Assert.True(MathF.Abs(swing.Transform.Position.Z) < 0.01f, "no motion out of the hinge's plane");
        var p = platform.Transform.Position;
        Assert.True(p.X > 3.2f, $"slid to {p}");
        Assert.Equal(1f, p.Y, 2);   // gravity does not pull it off its line
        Assert.Equal(0f, p.Z, 2);
        // One step at 0.5 units/s covers 0.01, so the reported position may trail the transform by
        // that much; the band allows 0.02.
        Assert.InRange(platform.Position, p.X - 3f - 0.02f, p.X - 3f);   // measured before the step the transform shows
        // A dot product of 0.9999 corresponds to a turn of about 1.6 degrees.
        Assert.True(Quaternion.Dot(platform.Transform.Rotation, Quaternion.Identity) > 0.9999f, "the slider does not turn");
    }

    public static TheoryData<string> Kinds => ["hinge", "slider"];

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_motor_follows_its_sine_and_limits_hold_the_body_within_them(string kind)
    {
        Joint j = kind == "hinge"
            ? Swing(s => { s.drive = JointDrive.Motor; s.amplitude = 30f; s.period = 2f; s.maxForce = 20f; })
            : Platform(s => { s.drive = JointDrive.Motor; s.amplitude = 0.5f; s.period = 2f; s.maxForce = 50f; });
        // The first second is left out of the measurement, giving the motor time to catch up with
        // its sine from rest.
        scene.Steps(50);
        float worst = 0f;
        for (int i = 0; i < 100; i++)
        {
            scene.Steps(1);
            // The first pass reads the 51st step, at 51 * 0.02 = 1.02 s. The 100 passes cover one
            // full period of 2 s, so both extremes of the sine are included.
            worst = MathF.Max(worst, MathF.Abs(j.Position - j.MotorTarget((51 + i) * 0.02f)));
        }
        // A tenth of the amplitude: 3 degrees for the hinge, 0.05 units for the slider.
        Assert.True(worst < 0.1f * j.amplitude, $"{worst} from the sine at worst");

        // The same motor between stops at a third of its swing.
        scene.Dispose();
        // The first scene is gone before this one is made, so the helpers build into the new one.
        // The class's own Dispose will call Dispose on the first scene again, so PhysicsScene has
        // to accept a second call.
        using var limited = new PhysicsScene();
        // Gives 10 degrees for the hinge and about 0.167 units for the slider.
        float stop = (kind == "hinge" ? 30f : 0.5f) / 3f;
        Joint k = kind == "hinge"
            ? Swing(s => { s.drive = JointDrive.Motor; s.amplitude = 30f; s.period = 2f; s.maxForce = 20f; s.useLimits = true; s.lowerLimit = -stop; s.upperLimit = stop; })
            : Platform(s => { s.drive = JointDrive.Motor; s.amplitude = 0.5f; s.period = 2f; s.maxForce = 50f; s.useLimits = true; s.lowerLimit = -stop; s.upperLimit = stop; });
        float reach = 0f;
        for (int i = 0; i < 150; i++)
        {
            limited.Steps(1);
            reach = MathF.Max(reach, MathF.Abs(k.Position));
        }
        // The lower bound proves that the motor does drive the body to a stop; the upper one lets
        // the stop give by a tenth. For the hinge that means 8 to 11 degrees.
        Assert.InRange(reach, 0.8f * stop, 1.1f * stop);
    }

    [Fact]
    public void A_spring_swings_the_body_about_its_rest_and_damping_settles_it_there()
    {
        // With mass 1 and stiffness 20 one swing takes 2π/√20, about 1.4 s or 70 steps, so the 100
        // steps below see both ends of it.
        var free = Platform(s => { s.drive = JointDrive.Spring; s.springRest = 0.3f; s.stiffness = 20f; });
        float low = float.MaxValue, high = float.MinValue;
        for (int i = 0; i < 100; i++)
        {
            scene.Steps(1);
            low = MathF.Min(low, free.Position);
            high = MathF.Max(high, free.Position);
        }
        // Undamped, it swings from where it stood (0) to twice its rest and back, about the rest.
        Assert.InRange(low, -0.02f, 0.02f);
        Assert.InRange(high, 0.55f, 0.62f);

        // Removed first, because the next platform is built in the same place and the two would
        // collide.
        SceneObject.Destroy(free.SceneObject);
        // Critical damping for this mass and stiffness is 2√20, about 8.9. At 8 the slab
        // overshoots barely, if at all, and has come to rest well within 3 s.
        var damped = Platform(s => { s.drive = JointDrive.Spring; s.springRest = 0.3f; s.stiffness = 20f; s.damping = 8f; });
        scene.Steps(150);
        Assert.Equal(0.3f, damped.Position, 2);
        Assert.True(MathF.Abs(damped.Speed) < 0.01f);
    }

    [Fact]
    public void A_body_leaving_and_entering_the_world_is_joined_again_where_its_joint_first_stood()
    {
        var swing = Swing(s => { s.drive = JointDrive.Motor; s.amplitude = 20f; s.period = 1f; s.maxForce = 20f; });
        scene.Steps(10);
        Assert.True(swing.IsBuilt);
        swing.SceneObject.SetActive(false);
        scene.Steps(2);
        Assert.False(swing.IsBuilt);
        // If the joint took its anchor from this new pose, the top would be held at (0.3, 1.6, 0).
        // The check below expects the first place instead, so the body has to be pulled back
        // there.
        swing.Transform.Position = new Vector3(0.3f, 1.2f, 0f);   // moved while away
        swing.SceneObject.SetActive(true);
        scene.Steps(50);
        Assert.True(swing.IsBuilt);
        Assert.True(Vector3.Distance(Top(swing), new Vector3(0f, 1.4f, 0f)) < 0.02f, $"the top is at {Top(swing)}");

        // Disabled, the joint lets go: the body falls.
        swing.Enabled = false;
        // While hinged, the centre is 0.4 from a point at y = 1.4 and cannot get below 1.0, so a
        // height under 0.5 shows that the joint has let go.
        scene.Steps(25);
        Assert.True(swing.Transform.Position.Y < 0.5f);
    }

    [Fact]
    public void Validation_names_the_object_and_field_of_each_setting_a_joint_cannot_work_with()
    {
        // Not sorted, so the order of the problems is checked along with their full text: changing
        // a message or the order of the checks means changing this list.
        var problems = ContentValidator.ValidateFile(scene.World.Runtime, "physics/BadJoints.json").Select(p => p.ToString()).ToList();
        Assert.Equal(
            [
                "physics/BadJoints.json: object 'Loose', field 'HingeJoint.RigidBody': a joint moves the RigidBody on its own object, and there is none",
                "physics/BadJoints.json: object 'Loose', field 'HingeJoint.axis': must be a finite direction, not zero",
                "physics/BadJoints.json: object 'Animated', field 'SliderJoint.RigidBody.isKinematic': a joint needs a dynamic body: a kinematic one follows its transform and ignores the joint",
                "physics/BadJoints.json: object 'Animated', field 'SliderJoint.upperLimit': must be at least lowerLimit (1), not -1",
                "physics/BadJoints.json: object 'Weak Motor', field 'HingeJoint.period': must be above 0 seconds, not 0",
                "physics/BadJoints.json: object 'Weak Motor', field 'HingeJoint.maxForce': a motor with no force never moves its body: set it above 0",
                "physics/BadJoints.json: object 'Weak Motor', field 'HingeJoint.amplitude': the motor's swing of ±30 leaves the limits -10..10: it would push on the stop",
                "physics/BadJoints.json: object 'Bad Spring', field 'SliderJoint.stiffness': must be a number of at least 0, not -1",
                "physics/BadJoints.json: object 'Bad Spring', field 'SliderJoint.damping': must be a number of at least 0, not -2",
            ],
            problems);
    }
}
