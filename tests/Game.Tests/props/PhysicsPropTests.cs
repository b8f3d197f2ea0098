/*
 * Builds small trees of rigid bodies and checks what the physics props do to their speed, mass,
 * kinematic flag and gravity. Each test gets its bodies from Body, attaches the prop to the root,
 * and then either steps the shared world or calls the prop directly before reading the bodies
 * back. Where a prop acts on what it finds at creation, the root stays inactive until the tree is
 * complete. xUnit creates a new instance of the class per test, so no bodies carry over between
 * worlds.
 */
using System.Numerics;
using TapeToss.Engine.Core;
using TapeToss.Engine.Physics;
using TapeToss.Game.Props;

namespace TapeToss.Game.Tests.Props;

public sealed class PhysicsPropTests : IDisposable
{
    private readonly GameWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Gravity is off so that a velocity given by a test changes only through the prop or a
    /// collision. SetActive comes last, when the body and its collider are both in place.
    /// </summary>
    private static RigidBody Body(string name, Transform? parent = null, bool active = true, float mass = 1f)
    {
        var o = new SceneObject(name);
        if (parent is not null)
        {
            o.Transform.SetParent(parent, false);
        }

        var b = o.AddComponent<RigidBody>();
        b.UseGravity = false;
        b.Mass = mass;
        o.AddComponent<SphereCollider>();
        o.SetActive(active);
        return b;
    }

    [Fact]
    public void The_speed_limit_brings_25_down_to_10_in_the_same_direction_and_leaves_4_alone()
    {
        var root = new SceneObject("Group");
        // The limiter only handles bodies that are active when it is made, so the root is
        // activated after all three bodies and the limiter are attached.
        root.SetActive(false);
        var fast = Body("Fast", root.Transform);
        var slow = Body("Slow", root.Transform);
        // Bodies start at the origin, so two of them are moved 10 units aside to keep their
        // colliders from touching and altering the speeds.
        slow.Transform.Position = new Vector3(10, 0, 0);
        var spinning = Body("Spinning", root.Transform);
        spinning.Transform.Position = new Vector3(-10, 0, 0);
        root.AddComponent<MaxVelocitySetter>();
        root.SetActive(true);
        world.Step();
        // The vector (3, 4, 0) has length 5, so the direction is (0.6, 0.8, 0) and the starting
        // velocity (15, 20, 0). Limited to 10 it becomes (6, 8, 0).
        var direction = Vector3.Normalize(new Vector3(3, 4, 0));
        fast.Velocity = direction * 25f;
        slow.Velocity = new Vector3(0, 0, 4f);
        spinning.AngularVelocity = new Vector3(0, 30f, 0);
        world.Step(2);

        Assert.Equal(10f, fast.Velocity.Length(), 0.05f);
        Assert.True(Vector3.Dot(Vector3.Normalize(fast.Velocity), direction) > 0.9999f);
        Assert.Equal(4f, slow.Velocity.Z, 0.05f);
        Assert.Equal(10f, spinning.AngularVelocity.Length(), 0.2f);
    }

    [Fact]
    public void Bodies_inactive_when_the_limiter_was_made_are_never_limited()
    {
        var root = new SceneObject("Group");
        root.SetActive(false);
        // Late is inactive by its own flag, so activating the root creates the limiter while this
        // body is still off. Switching it on afterwards does not add it.
        var late = Body("Late", root.Transform, active: false);
        root.AddComponent<MaxVelocitySetter>();
        root.SetActive(true);
        late.SceneObject.SetActive(true);
        world.Step();
        late.Velocity = new Vector3(25, 0, 0);
        world.Step(2);
        Assert.Equal(25f, late.Velocity.X, 0.1f);
    }

    [Fact]
    public void RagdollWeightMultiplier_doubles_every_mass_in_the_tree_inactive_ones_included()
    {
        var root = new SceneObject("Ragdoll");
        root.SetActive(false);
        var own = root.AddComponent<RigidBody>();
        own.Mass = 3f;
        var arm = Body("Arm", root.Transform, mass: 2f);
        var hidden = Body("Hidden", arm.Transform, active: false, mass: 0.5f);
        // The multiplier is set before the root is activated, because the masses are already
        // expected to be changed right after activation, without a step.
        root.AddComponent<RagdollWeightMultiplier>().multiplier = 2f;
        root.SetActive(true);
        Assert.Equal(6f, own.Mass);
        Assert.Equal(4f, arm.Mass);
        Assert.Equal(1f, hidden.Mass);
    }

    [Fact]
    public void SetKinemacy_and_EnableGravity_reach_the_active_tree_only()
    {
        var root = new SceneObject("Group");
        var kin = root.AddComponent<SetChildrenKinemacy>();
        var a = Body("A", root.Transform);
        var b = Body("B", a.Transform);
        // Off is inactive by its own flag under an active root, so both calls must pass it by.
        // Body leaves gravity off, which makes EnableGravity(true) a visible change on the others.
        var off = Body("Off", root.Transform, active: false);
        kin.SetKinemacy(true);
        Assert.True(a.IsKinematic && b.IsKinematic);
        Assert.False(off.IsKinematic);
        kin.EnableGravity(true);
        Assert.True(a.UseGravity && b.UseGravity);
        Assert.False(off.UseGravity);
        kin.SetKinemacy(false);
        Assert.False(a.IsKinematic);
    }
}
