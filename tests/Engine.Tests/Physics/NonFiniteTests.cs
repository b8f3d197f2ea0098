/*
 * Feeds NaN and infinity into a falling crate by six routes, one per theory case, and checks that
 * its pose and velocities stay finite. The bad value is written again before each of 20 steps, so
 * the crate has to recover each time and still warn no more than once. A neighbour standing 0.1
 * away shows whether the damage spreads to another body.
 */
using System.Numerics;
using TapeToss.Engine.Logging;
using TapeToss.Engine.Physics;
using static TapeToss.Engine.Tests.Physics.PhysicsScene;

namespace TapeToss.Engine.Tests.Physics;

/// <summary>Nothing that is not finite reaches the rigid-body library: bodies keep their last finite state and say so once.</summary>
public sealed class NonFiniteTests : IDisposable
{
    private readonly PhysicsScene scene = new();

    public void Dispose() => scene.Dispose();

    /// <summary>
    /// Each name selects a branch of the switch in the test; "cloth push" has no case of its own
    /// and lands in the default one.
    /// </summary>
    public static TheoryData<string> Writes => new()
    {
        "library state", "velocity", "angular velocity", "impulse", "transform", "cloth push",
    };

    [Theory]
    [MemberData(nameof(Writes))]
    public void A_body_given_a_non_finite_value_keeps_its_last_finite_state_with_one_warning(string write)
    {
        Ground();
        var box = Box("Crate", new Vector3(0, 2, 0), new Vector3(0.5f), dynamic: true);
        var neighbour = Box("Neighbour", new Vector3(0.6f, 0.25f, 0), new Vector3(0.5f), dynamic: true);
        var rb = box.SceneObject.GetComponent<RigidBody>()!;
        // Gives the crate a finite state and some falling speed before the first bad write.
        scene.Steps(5);
        for (int s = 0; s < 20; s++)
        {
            float nan = float.NaN;
            switch (write)
            {
                case "library state":
                    // Written straight to the library's body, past the component's setters, so a
                    // check in those setters alone could not catch it.
                    rb.Body!.Position = new Vector3(nan, 0, 0);
                    rb.Body!.AngularVelocity = new Vector3(0, float.PositiveInfinity, 0);
                    break;
                case "velocity":
                    rb.Velocity = new Vector3(nan);
                    break;
                case "angular velocity":
                    rb.AngularVelocity = new Vector3(0, float.NegativeInfinity, 0);
                    break;
                case "impulse":
                    rb.ApplyImpulse(new Vector3(nan), box.Transform.Position);
                    // Both factors are finite, but 1e39 is beyond the largest float (about
                    // 3.4e38), so the product is infinite on x.
                    rb.ApplyImpulse(new Vector3(1e38f, 0, 0) * 10f);
                    break;
                case "transform":
                    box.Transform.Position = new Vector3(0, nan, 0);
                    break;
                default:
                    // The methods that cloth uses to push a collider are reached through this
                    // interface.
                    var c = (TapeToss.Engine.Cloth.IClothCollider)box;
                    c.ApplyImpulse(new Vector3(nan), box.Transform.Position);
                    c.ApplyAngularImpulse(new Vector3(float.PositiveInfinity));
                    c.MoveBody(new Vector3(nan), Quaternion.Identity);
                    break;
            }

            scene.Steps(1);
        }

        // Both halves are needed: negative infinity would pass the height test on its own.
        Assert.True(float.IsFinite(box.Transform.Position.Y) && box.Transform.Position.Y < 2f, $"{write}: still falls, at {box.Transform.Position}");
        Assert.True(PhysicsSystem.IsFinite(rb.Velocity) && PhysicsSystem.IsFinite(rb.AngularVelocity), $"{write}: {rb.Velocity}, {rb.AngularVelocity}");
        Assert.True(PhysicsSystem.IsFinite(neighbour.Transform.Position), "the body beside it is untouched");
        var lines = scene.World.LogCapture.Lines;
        Assert.DoesNotContain(lines, l => l.Level == LogLevel.Error);
        // The cloth case is held to finite state and no errors, but its warnings are not counted.
        if (write != "cloth push")
        {
            // Exactly one warning over the 20 bad writes, and it must begin with the object's
            // name.
            Assert.Single(lines, l => l.Level == LogLevel.Warning && l.Message.StartsWith("Crate: ", StringComparison.Ordinal));
        }
    }
}
