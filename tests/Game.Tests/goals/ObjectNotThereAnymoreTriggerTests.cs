/*
 * Checks when the area trigger raises for its target having left, using two kinematic balls and a
 * trigger box in a world stepped by hand. Area builds the scene and lets physics report both balls
 * as inside; a test then moves, switches off or destroys a ball, steps the world again and counts
 * the raises recorded in the returned list. The settling steps in Area have to come before the
 * change, since a target that was never inside could not be seen to leave.
 */
using System.Numerics;
using TapeToss.Engine.Core;
using TapeToss.Engine.Physics;
using TapeToss.Game.Goals;
using static TapeToss.Game.Tests.Goals.GoalFixtures;

namespace TapeToss.Game.Tests.Goals;

/// <summary>The area trigger on real physics trigger reports: what counts as the target having left.</summary>
public sealed class ObjectNotThereAnymoreTriggerTests : IDisposable
{
    private readonly GameWorld world = new();

    public void Dispose() => world.Dispose();

    private static SphereCollider Ball(string name, Vector3 at)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        var body = o.AddComponent<RigidBody>();
        // Kinematic and without gravity, a ball stays where a test puts it, so setting its
        // position is the whole of its movement.
        body.IsKinematic = true;
        body.UseGravity = false;
        var s = o.AddComponent<SphereCollider>();
        s.Radius = 0.25f;
        return s;
    }

    private (ObjectNotThereAnymoreTrigger Area, SphereCollider Target, SphereCollider Other, List<double> Raises) Area()
    {
        var target = Ball("Target", Vector3.Zero);
        // At x = 0.4 with radius 0.25 this ball reaches to 0.65, well within the box, whose faces
        // lie at ±1.
        var other = Ball("Other", new Vector3(0.4f, 0, 0));
        var area = Make<ObjectNotThereAnymoreTrigger>("Area", t =>
        {
            var box = t.SceneObject.AddComponent<BoxCollider>();
            box.Size = new Vector3(2, 2, 2);
            box.IsTrigger = true;
            t.targetCollider = target;
        });
        var raises = Raises(area);
        world.Step(5);   // both are inside now
        return (area, target, other, raises);
    }

    [Theory]
    [InlineData("target moves out", 1)]
    [InlineData("other moves out", 0)]
    [InlineData("target deactivated", 1)]
    [InlineData("target collider disabled", 1)]
    [InlineData("target destroyed", 0)]
    [InlineData("target collider destroyed", 0)]
    public void Only_the_target_leaving_counts_and_a_destroyed_target_fires_nothing(string what, int expected)
    {
        var (_, target, other, raises) = Area();
        Assert.Empty(raises);
        switch (what)
        {
            case "target moves out": target.Transform.Position = new Vector3(5, 0, 0); break;
            case "other moves out": other.Transform.Position = new Vector3(5, 0, 0); break;
            case "target deactivated": target.SceneObject.SetActive(false); break;
            case "target collider disabled": target.Enabled = false; break;
            // Destroying the target, or its collider alone, ends the watch without a raise, while
            // switching either off counts as leaving.
            case "target destroyed": SceneObject.Destroy(target.SceneObject); break;
            case "target collider destroyed": Component.Destroy(target); break;
        }

        world.Step(10);
        Assert.Equal(expected, raises.Count);
    }

    [Fact]
    public void The_target_coming_back_and_leaving_again_raises_nothing_more()
    {
        var (_, target, _, raises) = Area();
        // Three trips out and back give three chances to raise; the trigger takes the first and
        // ignores the rest.
        for (var i = 0; i < 3; i++)
        {
            target.Transform.Position = new Vector3(5, 0, 0);
            world.Step(10);
            target.Transform.Position = Vector3.Zero;
            world.Step(10);
        }

        Assert.Single(raises);
    }
}
