/*
 * Loads physics settings from JSON by two routes: booting a scene and reading its components back,
 * and running the validator over a file of bad values. The first route goes on to simulate, so a
 * value that was stored but had no effect on the physics can show in where the pill comes to rest.
 * The scene is reached through the static SceneManager, so process state is reset before and after
 * each test.
 */
using TapeToss.Engine.Content;
using TapeToss.Engine.Core;
using TapeToss.Engine.Physics;

namespace TapeToss.Engine.Tests.Physics;

/// <summary>Physics components set from scene files.</summary>
public sealed class PhysicsContentTests : IDisposable
{
    private readonly TestWorld world = new();

    /// <summary>
    /// The field initialiser has already built the world when this reset runs.
    /// </summary>
    public PhysicsContentTests() => ProcessState.ResetForTests();

    public void Dispose()
    {
        world.Dispose();
        ProcessState.ResetForTests();
    }

    [Fact]
    public void Fields_from_a_scene_file_reach_the_simulation()
    {
        world.Runtime.Boot("scenes/PhysicsContent.json");
        var pill = SceneManager.ActiveScene.Find("Pill")!;
        var rb = pill.GetComponent<RigidBody>()!;
        var capsule = pill.GetComponent<CapsuleCollider>()!;
        var floor = SceneManager.ActiveScene.Find("Floor")!.GetComponent<BoxCollider>()!;
        var zone = SceneManager.ActiveScene.Find("Zone")!.GetComponent<SphereCollider>()!;
        Assert.Equal(2.5f, rb.Mass);
        Assert.Equal(0.1f, rb.Drag);
        Assert.Equal(0.2f, capsule.Radius);
        Assert.Equal(1.2f, capsule.Height);
        Assert.Equal(0.9f, floor.Friction);
        Assert.True(zone.IsTrigger);

        // If the roll were lost, the pill would stand with its centre at 0.6 or higher, half its
        // height of 1.2, and miss the range below.
        world.Advance(3);
        // Lying on its side (rolled 90 degrees about Z), the pill rests at its radius above the floor.
        Assert.InRange(pill.Transform.Position.Y, 0.18f, 0.21f);
        Assert.Same(rb, capsule.AttachedRigidBody);
    }

    [Fact]
    public void Validation_names_the_object_and_field_of_bad_physics_values()
    {
        // Sorted, so the order in which the validator reports does not matter, but exactly these
        // four problems must come out.
        var problems = ContentValidator.ValidateFile(world.Runtime, "physics/BadValues.json")
            .Select(p => $"{p.ObjectPath}:{p.Field}").Order().ToList();
        Assert.Equal(["Crate:BoxCollider.bounciness", "Crate:BoxCollider.size.y", "Crate:RigidBody.mass", "Pill:CapsuleCollider.radius"], problems);
    }
}
