/*
 * Exercises the plain physics world: repeatable stepping, kinematic motion, ray, overlap and
 * closest-point queries. The tests that need a world build their own through WorldFixture, so no
 * state passes between them; the rotation and box tests call PoseMath and ShapeMath directly.
 * Expected numbers follow from the shapes' half extents and positions. Vector results that carry
 * rounding error are compared through the Tolerance comparer at the end.
 */
using System.Numerics;
using Jitter2.Dynamics;
using RigidBody = Jitter2.Dynamics.RigidBody;
using TapeToss.Engine.Physics;
using static TapeToss.Engine.Tests.Physics.WorldFixture;

namespace TapeToss.Engine.Tests.Physics;

/// <summary>The plain world: repeatable steps, kinematic bodies driven by velocity, queries.</summary>
public class WorldTests
{
    /// <summary>
    /// Drops twelve alternating boxes and spheres onto the ground and folds their final poses into
    /// one number. The staggered offsets and rotations make them collide rather than stack neatly:
    /// body 4 starts at (0, 2.1, 0), body 5 at (0.3, 2.55, 0.1).
    /// </summary>
    private static ulong RunStack(int steps)
    {
        using var w = new PhysicsWorld();
        Ground(w, "ground");
        var bodies = new List<RigidBody>();
        for (int i = 0; i < 12; i++)
        {
            var p = new Vector3((i % 3) * 0.3f - 0.3f, 0.3f + i * 0.45f, (i % 2) * 0.1f);
            var g = i % 2 == 0 ? ColliderGeometry.Box(Vector3.Zero, new Vector3(0.2f)) : ColliderGeometry.Sphere(Vector3.Zero, 0.2f);
            var b = Body(w, g, p, MotionType.Dynamic, "b" + i);
            b.Orientation = Quaternion.CreateFromYawPitchRoll(i * 0.3f, i * 0.1f, 0);
            bodies.Add(b);
        }

        Steps(w, steps);
        ulong h = 14695981039346656037UL;
        foreach (var b in bodies)
        {
            foreach (float f in (ReadOnlySpan<float>)[b.Position.X, b.Position.Y, b.Position.Z, b.Orientation.X, b.Orientation.Y, b.Orientation.Z, b.Orientation.W])
            {
                // Works on the raw bits, so there is no tolerance: a difference in the last bit of
                // one float changes the result. The multiply after each xor also makes the order
                // of values count.
                h = (h ^ BitConverter.SingleToUInt32Bits(f)) * 1099511628211UL;
            }
        }

        return h;
    }

    [Fact]
    public void A_pile_with_contacts_stepped_twice_gives_the_same_pose_hash()
    {
        // Each call builds a fresh world, so equal hashes mean that the same setup and steps give
        // bit-identical poses within this process.
        Assert.Equal(RunStack(300), RunStack(300));
    }

    [Fact]
    public void A_box_on_a_kinematic_platform_driven_by_velocity_rides_along()
    {
        using var w = new PhysicsWorld();
        var platform = Body(w, ColliderGeometry.Box(Vector3.Zero, new Vector3(1, 0.1f, 1)), Vector3.Zero, MotionType.Kinematic, "platform");
        // The platform's top is at 0.1 and the box's half extent is 0.2, so it rests near y 0.3
        // and starts 0.01 above that.
        var box = Body(w, ColliderGeometry.Box(Vector3.Zero, new Vector3(0.2f)), new Vector3(0, 0.31f, 0), MotionType.Dynamic, "box");
        box.Friction = platform.Friction = 0.8f;
        Steps(w, 25); // settle

        // Slide the platform 1 unit along +X over 2 s, the way the physics system drives a moved transform.
        var start = platform.Position;
        for (int i = 1; i <= 100; i++)
        {
            var target = start + new Vector3(i * 0.01f, 0, 0);
            // The velocity is computed from where the platform is now, not from the previous
            // target, so small errors don't add up. Each target is 0.01 further along, which over
            // 0.02 s is about 0.5 units per second.
            PoseMath.VelocityToward(platform.Position, platform.Orientation, target, Quaternion.Identity, 0.02f, out var v, out var av);
            platform.Velocity = v;
            platform.AngularVelocity = av;
            w.Step(0.02f);
        }

        Assert.Equal(1f, platform.Position.X - start.X, 3);
        // Only friction carries the box sideways, so ending near x 1 shows that the contact sees
        // the platform's velocity.
        Assert.InRange(box.Position.X, 0.95f, 1.05f);
        Assert.InRange(box.Position.Y, 0.28f, 0.33f);
    }

    /// <summary>
    /// Each case turns about one axis, and the expected axis carries the sign of the turn. For yaw
    /// 170 the speed is 2.967 rad / 0.5 s = 5.934 rad/s about +Y; for -170 it is the same speed
    /// about -Y, not 190 degrees the other way.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0f)]
    [InlineData(0f, 90f, 0f, 0f, 1f)]
    [InlineData(170f, 0f, 0f, 1f, 0f)]
    [InlineData(-170f, 0f, 0f, -1f, 0f)]
    public void Velocity_toward_a_rotation_takes_the_short_way(float yawDeg, float pitchDeg, float rollDeg, float expectY, float expectX)
    {
        var to = Quaternion.CreateFromYawPitchRoll(yawDeg * MathF.PI / 180, pitchDeg * MathF.PI / 180, rollDeg * MathF.PI / 180);
        PoseMath.VelocityToward(Vector3.Zero, Quaternion.Identity, Vector3.UnitX, to, 0.5f, out var v, out var av);
        Assert.Equal(new Vector3(2, 0, 0), v);
        // The larger of yaw and pitch is the whole angle only because no case combines them or
        // uses roll.
        float angle = MathF.Max(MathF.Abs(yawDeg), MathF.Abs(pitchDeg)) * MathF.PI / 180;
        Assert.Equal(angle / 0.5f, av.Length(), 3);
        // Without rotation the angular velocity is zero and normalizing it would give NaN.
        if (angle > 0)
        {
            var axis = Vector3.Normalize(av);
            Assert.Equal(expectY, axis.Y, 3);
            Assert.Equal(expectX, axis.X, 3);
        }
    }

    [Fact]
    public void Ray_casts_hit_the_nearest_collider_and_miss_beyond_the_range()
    {
        using var w = new PhysicsWorld();
        Ground(w, "ground");
        Body(w, ColliderGeometry.Box(Vector3.Zero, new Vector3(0.5f)), new Vector3(0, 2, 0), MotionType.Static, "box");
        // The ray starts at the top of this sphere, which spans y 3 to 5, and must pass through
        // it: triggers are not hit by ray casts.
        Trigger(w, ColliderGeometry.Sphere(Vector3.Zero, 1), new Vector3(0, 4, 0), "zone");

        // The direction has length 3, yet the distance must come back in world units: from y 5 to
        // the box's top at 2.5 is 2.5.
        Assert.True(w.RayCast(new Vector3(0, 5, 0), new Vector3(0, -1, 0) * 3, 10, out var owner, out var p, out var n, out float d));
        Assert.Equal("box", owner);
        Assert.Equal(2.5f, p.Y, 4);
        Assert.Equal(2.5f, d, 4);
        Assert.Equal(new Vector3(0, 1, 0), n);
        // The range 2.4 ends just short of the box at 2.5.
        Assert.False(w.RayCast(new Vector3(0, 5, 0), new Vector3(0, -1, 0), 2.4f, out _, out _, out _, out _));
        Assert.True(w.RayCast(new Vector3(3, 5, 0), new Vector3(0, -1, 0), 10, out owner, out _, out _, out d));
        Assert.Equal("ground", owner);
        Assert.Equal(5f, d, 4);
        // A zero direction counts as a miss rather than giving NaN or throwing.
        Assert.False(w.RayCast(new Vector3(0, 5, 0), Vector3.Zero, 10, out _, out _, out _, out _));
    }

    [Fact]
    public void Sphere_overlap_lists_each_touched_collider_once()
    {
        using var w = new PhysicsWorld();
        Ground(w, "ground");
        Body(w, ColliderGeometry.Box(Vector3.Zero, new Vector3(0.5f)), new Vector3(0, 0.5f, 0), MotionType.Static, "box");
        Body(w, ColliderGeometry.Sphere(Vector3.Zero, 0.5f), new Vector3(3, 0.5f, 0), MotionType.Static, "far");
        var hits = new List<object>();
        // The box's side at x 0.5 is 0.4 away and the ground 0.3 away, both within 0.45. For the
        // second query the nearest box edge is (0.5, 1), about 0.64 away, which is beyond its
        // radius of 0.3.
        w.OverlapSphere(new Vector3(0.9f, 0.3f, 0), 0.45f, hits);
        Assert.Equal(["box", "ground"], hits.Order().ToList());
        hits.Clear();
        w.OverlapSphere(new Vector3(0.9f, 1.5f, 0), 0.3f, hits);
        Assert.Empty(hits);
    }

    /// <summary>
    /// The box spans y 0 to 1. From (2, 2, 0) the closest point is (0.5, 1, 0); the offset (1.5, 1,
    /// 0) has length 1.80278, and divided by that it gives the normal. Inside, the distance turns
    /// negative while the normal still points outward.
    /// </summary>
    [Theory]
    [InlineData(0f, 3f, 0f, 0f, 1f, 0f, 0f, 1f, 0f, 2f)]       // above the top face
    [InlineData(0f, 0.8f, 0.1f, 0f, 1f, 0.1f, 0f, 1f, 0f, -0.2f)] // inside, nearest to the top face
    [InlineData(2f, 2f, 0f, 0.5f, 1f, 0f, 0.83205f, 0.5547f, 0f, 1.80278f)] // off the edge
    public void Closest_point_on_a_box_has_an_outward_normal_and_a_signed_distance(
        float px, float py, float pz, float cx, float cy, float cz, float nx, float ny, float nz, float dist)
    {
        var box = ColliderGeometry.Box(Vector3.Zero, new Vector3(0.5f));
        float d = ShapeMath.ClosestPoint(box, new Vector3(0, 0.5f, 0), Quaternion.Identity, new Vector3(px, py, pz), out var c, out var n);
        Assert.Equal(dist, d, 3);
        Assert.Equal(new Vector3(cx, cy, cz), c, new Tolerance(1e-3f));
        Assert.Equal(new Vector3(nx, ny, nz), n, new Tolerance(1e-3f));
    }

    [Fact]
    public void Closest_point_on_a_mesh_turns_the_normal_out_of_the_front_face()
    {
        using var w = new PhysicsWorld();
        // One quad in the XZ plane facing +Y (counter-clockwise seen from above).
        Vector3[] v = [new(-1, 0, -1), new(1, 0, -1), new(1, 0, 1), new(-1, 0, 1)];
        Body(w, ColliderGeometry.Mesh(v, [0, 2, 1, 0, 3, 2]), Vector3.Zero, MotionType.Static, "quad");
        // Both query points near the quad are less than 0.5 from this centre or beyond it by
        // little, so the lookup has to go by owner and not by whichever collider is nearest.
        Body(w, ColliderGeometry.Sphere(Vector3.Zero, 0.5f), new Vector3(0, 0.3f, 0), MotionType.Static, "other");

        Assert.True(w.ClosestPointMesh("quad", new Vector3(0.2f, 0.5f, 0.3f), out var p, out var n));
        Assert.Equal(new Vector3(0.2f, 0, 0.3f), p, new Tolerance(1e-4f));
        Assert.Equal(new Vector3(0, 1, 0), n, new Tolerance(1e-4f));
        Assert.True(w.ClosestPointMesh("quad", new Vector3(0.2f, -0.5f, 0.3f), out p, out n));
        Assert.Equal(new Vector3(0.2f, 0, 0.3f), p, new Tolerance(1e-4f));
        Assert.True(Vector3.Dot(new Vector3(0.2f, -0.5f, 0.3f) - p, n) < 0, "behind the face the normal still points out");
        // An owner without a matching collider gives false.
        Assert.False(w.ClosestPointMesh("nobody", Vector3.Zero, out _, out _));
    }
}

internal sealed class Tolerance(float eps) : IEqualityComparer<Vector3>
{
    /// <summary>
    /// Compares the straight-line distance, so the error of all three components together must stay
    /// within eps.
    /// </summary>
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= eps;

    /// <summary>
    /// Values that compare equal must share a hash, and closeness within eps can chain across any
    /// bucket border, so a constant is the one simple choice that keeps the rule.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
