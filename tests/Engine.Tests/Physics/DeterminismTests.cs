/*
 * Runs one busy scene twice and compares a 64-bit hash of what came out of it. Run builds the
 * scene, moves the platform before each step, then hashes the bodies' poses in creation order,
 * followed by the text the trigger logged. Its scene is disposed on return, so the second run
 * starts only after the first has been torn down.
 */
using System.Numerics;
using TapeToss.Engine.Core;
using TapeToss.Engine.Physics;
using static TapeToss.Engine.Tests.Physics.PhysicsScene;

namespace TapeToss.Engine.Tests.Physics;

/// <summary>The same scene stepped in two runtimes ends in bit-identical poses.</summary>
public sealed class DeterminismTests
{
    private static ulong Run()
    {
        using var scene = new PhysicsScene();
        Ground();
        var platform = Box("Platform", new Vector3(3, 0.5f, 0), new Vector3(2, 0.2f, 2));
        platform.SceneObject.AddComponent<RigidBody>().IsKinematic = true;
        var zone = Box("Zone", new Vector3(0, 1, 0), new Vector3(3, 2, 3));
        zone.IsTrigger = true;
        var log = zone.SceneObject.AddComponent<TriggerLog>();
        var bodies = new List<RigidBody>();
        for (int i = 0; i < 16; i++)
        {
            // Integer division puts the first eight bodies near the origin and the other eight 3
            // further along x, above the platform. For i = 9 this gives x = 0.45 - 0.7 + 3 = 2.75,
            // y = 5 and z = 0.
            var p = new Vector3((i % 4) * 0.45f - 0.7f + (i / 8) * 3, 0.5f + i * 0.5f, (i % 3) * 0.2f);
            Collider c = i % 3 == 0 ? Ball("B" + i, p, 0.2f) : Box("B" + i, p, new Vector3(0.35f), dynamic: true);
            c.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(i * 0.4f, i * 0.25f, 0);
            bodies.Add(c.SceneObject.GetComponent<RigidBody>()!);
        }

        for (int step = 0; step < 300; step++)
        {
            platform.Transform.Position = new Vector3(3 + MathF.Sin(step * 0.05f), 0.5f, 0);
            scene.Steps(1);
        }

        // FNV-1a constants, applied to whole 32-bit patterns instead of single bytes. Hashing the
        // bits makes a difference in the last place of a float count, and the result depends on
        // order.
        ulong h = 14695981039346656037UL;
        void Mix(float f) => h = (h ^ BitConverter.SingleToUInt32Bits(f)) * 1099511628211UL;
        foreach (var b in bodies)
        {
            var t = b.Transform;
            Mix(t.Position.X);
            Mix(t.Position.Y);
            Mix(t.Position.Z);
            Mix(t.Rotation.X);
            Mix(t.Rotation.Y);
            Mix(t.Rotation.Z);
            Mix(t.Rotation.W);
        }

        foreach (var e in log.Heard)
        {
            foreach (char ch in e)
            {
                h = (h ^ ch) * 1099511628211UL;
            }
        }

        // With an empty log the hash would cover poses alone and say nothing about trigger events.
        Assert.NotEmpty(log.Heard);
        return h;
    }

    [Fact]
    public void A_scene_with_contacts_a_kinematic_platform_and_a_trigger_gives_the_same_pose_hash_twice()
    {
        Assert.Equal(Run(), Run());
    }
}
