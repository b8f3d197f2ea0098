/*
 * Checks colliders in a small physics scene, whose helpers Object, Box, Ball and Ground build the
 * objects. Most tests place objects, step the scene so that the shapes enter the simulation, and
 * then compare bounds, ray hits, closest points or resting heights with values worked out by hand.
 * The last test follows the same colliders into ColliderRegistry, where cloth reads their shape
 * and motion, and back again through an impulse. Some queries are made without a further step on
 * purpose, to show that they use current transforms.
 */
using System.Numerics;
using TapeToss.Engine.Cloth;
using TapeToss.Engine.Core;
using TapeToss.Engine.Physics;
using static TapeToss.Engine.Tests.Physics.PhysicsScene;

namespace TapeToss.Engine.Tests.Physics;

/// <summary>Colliders: world scale, static or carried, bounds, closest points, queries, meshes, the cloth registry.</summary>
public sealed class ColliderTests : IDisposable
{
    private readonly PhysicsScene scene = new();

    public void Dispose() => scene.Dispose();

    public static TheoryData<string, Vector3, Vector3> ScaleCases => new()
    {
        // kind, object scale, expected world bounds size
        { "box", new Vector3(2, 3, 4), new Vector3(2, 3, 4) },
        { "box", new Vector3(-2, 1, 1), new Vector3(2, 1, 1) },
        { "sphere", new Vector3(1, 3, 2), new Vector3(3, 3, 3) },   // a sphere stays round, scaled by the largest axis
        { "capsule", new Vector3(1, 2, 1), new Vector3(1, 4, 1) },  // length follows Y
        { "capsule", new Vector3(3, 1, 1), new Vector3(3, 3, 3) },  // radius 1.5 makes 3 long caps: a sphere
        { "capsule", new Vector3(2, 4, 0.5f), new Vector3(2, 8, 2) }, // radius follows the larger of X and Z
    };

    /// <summary>
    /// The colliders keep their default sizes, on which the expected numbers in the cases are
    /// based. Any kind other than "box" and "sphere" makes a capsule.
    /// </summary>
    private static Collider Make(string kind, SceneObject o) => kind switch
    {
        "box" => o.AddComponent<BoxCollider>(),
        "sphere" => o.AddComponent<SphereCollider>(),
        _ => o.AddComponent<CapsuleCollider>(),
    };

    [Theory]
    [MemberData(nameof(ScaleCases))]
    public void Colliders_follow_their_objects_world_scale(string kind, Vector3 scale, Vector3 size)
    {
        // Default sizes: box 1, sphere radius 0.5, capsule radius 0.5 and height 2. The scale sits on the parent.
        var parent = Object("Parent", new Vector3(0, 5, 0));
        // The child keeps a local scale of one, so the expected size appears only if the collider
        // uses the scale inherited from its parent.
        parent.Transform.LocalScale = scale;
        var child = Object("Child", Vector3.Zero, parent.Transform);
        child.Transform.LocalPosition = Vector3.Zero;
        var c = Make(kind, child);
        scene.Steps(1);
        Assert.Equal(size, c.Bounds.Size, new Tolerance(1e-4f));
        // The ray starts half a height above the top. For the capsule scaled by (1, 2, 1) the
        // height is 4, so it starts at 9 and must hit at 7. This tests the simulated shape, while
        // Bounds alone could be right without it.
        Assert.True(scene.Physics.RayCast(new Vector3(0, 5 + size.Y, 0), new Vector3(0, -1, 0), out var hit));
        Assert.Equal(5 + size.Y / 2, hit.Point.Y, 3);
    }

    [Fact]
    public void A_scale_change_after_creation_resizes_the_shape()
    {
        var box = Box("Box", Vector3.Zero, Vector3.One);
        scene.Steps(1);
        box.Transform.LocalScale = new Vector3(1, 4, 1);
        scene.Steps(1);
        Assert.True(scene.Physics.RayCast(new Vector3(0, 10, 0), new Vector3(0, -1, 0), out var hit));
        // The box is now 4 high around zero, so its top is at 2; the old shape would give 0.5.
        Assert.Equal(2f, hit.Point.Y, 3);
        Assert.Equal(new Vector3(1, 4, 1), box.Bounds.Size, new Tolerance(1e-4f));
    }

    [Fact]
    public void A_collider_belongs_to_the_nearest_rigid_body_above_it_or_is_static()
    {
        var root = Object("Root", new Vector3(0, 3, 0));
        var rb = root.AddComponent<RigidBody>();
        // The arm has no body of its own, so its collider must find the one on the root.
        var arm = Object("Arm", Vector3.Zero, root.Transform);
        arm.Transform.LocalPosition = new Vector3(1, 0, 0);
        var box = arm.AddComponent<BoxCollider>();
        var loose = Box("Loose", new Vector3(5, 0, 0), Vector3.One);
        scene.Steps(1);
        Assert.Same(rb, box.AttachedRigidBody);
        Assert.Null(loose.AttachedRigidBody);

        rb.Enabled = false; // without its body the arm's collider becomes static where it is
        // If the collider still hung on the body, these steps would give gravity time to act on
        // it; the checks below want it detached and still found above x = 1.
        scene.Steps(20);
        Assert.Null(box.AttachedRigidBody);
        Assert.True(scene.Physics.RayCast(new Vector3(1, 10, 0), new Vector3(0, -1, 0), out var hit));
        Assert.Same(box, hit.Collider);
    }

    /// <summary>
    /// The numbers are, in order, the point asked about, the closest surface point, the normal and
    /// the signed distance. In the second case the point lies 0.1 from the centre of a sphere of
    /// radius 0.5, so the distance is 0.1 - 0.5 = -0.4, while the normal still points outwards. The
    /// last capsule case meets the straight side, which runs from y = -0.5 to 0.5.
    /// </summary>
    [Theory]
    [InlineData("sphere", 0f, 3f, 0f, 0f, 0.5f, 0f, 0f, 1f, 0f, 2.5f)]
    [InlineData("sphere", 0.1f, 0f, 0f, 0.5f, 0f, 0f, 1f, 0f, 0f, -0.4f)]
    [InlineData("box", 2f, 0.2f, 0f, 0.5f, 0.2f, 0f, 1f, 0f, 0f, 1.5f)]
    [InlineData("capsule", 0f, 3f, 0f, 0f, 1f, 0f, 0f, 1f, 0f, 2f)]
    [InlineData("capsule", 2f, 0.3f, 0f, 0.5f, 0.3f, 0f, 1f, 0f, 0f, 1.5f)]
    public void Closest_point_on_the_surface_comes_with_the_outward_normal(string kind,
        float px, float py, float pz, float cx, float cy, float cz, float nx, float ny, float nz, float distance)
    {
        var o = Object("Shape", Vector3.Zero);
        var c = Make(kind, o);
        scene.Steps(1);
        float d = c.ClosestPoint(new Vector3(px, py, pz), out var point, out var normal);
        Assert.Equal(distance, d, 3);
        Assert.Equal(new Vector3(cx, cy, cz), point, new Tolerance(2e-3f));
        Assert.Equal(new Vector3(nx, ny, nz), normal, new Tolerance(2e-3f));
    }

    [Theory]
    [InlineData(0f, 0f, 0.1f)]
    [InlineData(0.9f, 0.4f, 2f)]
    public void Bounciness_decides_how_high_a_dropped_ball_comes_back(float bounciness, float minRebound, float maxRebound)
    {
        var floor = Ground();
        floor.Bounciness = bounciness;
        // With the centre at 1.2 and a radius of 0.2, the underside starts at 1.
        var ball = Ball("Ball", new Vector3(0, 1.2f, 0), 0.2f);
        ball.Bounciness = bounciness;
        float lowest = float.MaxValue, rebound = 0;
        for (int i = 0; i < 60; i++)
        {
            scene.Steps(1);
            float y = ball.Transform.Position.Y - 0.2f;
            // While the ball falls, each step lowers lowest. Once the underside is more than 0.001
            // above that, rebound keeps the greatest height, and from then on lowest stays fixed,
            // so later bounces cannot restart the search. A ball that does not bounce leaves
            // rebound at 0, which the first case allows.
            if (y < lowest && rebound == 0)
            {
                lowest = y;
            }
            else if (y > lowest + 1e-3f)
            {
                rebound = MathF.Max(rebound, y);
            }
        }

        Assert.InRange(rebound, minRebound, maxRebound);
    }

    [Fact]
    public void Bounds_follow_the_object_and_clamp_points_to_the_box()
    {
        var box = Box("Box", new Vector3(1, 2, 3), new Vector3(2, 2, 2));
        box.Transform.Rotation = Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), MathF.PI / 4);
        var b = box.Bounds;
        Assert.Equal(new Vector3(1, 2, 3), b.Center, new Tolerance(1e-5f));
        // Turned by 45 degrees about Y, the 2 by 2 footprint spans its diagonal, 2√2 or about
        // 2.83, while the height stays 2. No step has run, so the bounds come from the current
        // transform.
        Assert.Equal(new Vector3(2 * MathF.Sqrt(2), 2, 2 * MathF.Sqrt(2)), b.Size, new Tolerance(1e-4f));
        Assert.Equal(new Vector3(1, 3, 3), box.ClosestPointOnBounds(new Vector3(1, 9, 3)), new Tolerance(1e-5f));
        // A point inside the bounds comes back unchanged, so no tolerance is given.
        Assert.Equal(new Vector3(1.5f, 2, 3), box.ClosestPointOnBounds(new Vector3(1.5f, 2, 3)));
    }

    [Fact]
    public void Queries_see_a_static_collider_moved_by_code_and_skip_triggers()
    {
        var box = Box("Box", Vector3.Zero, Vector3.One);
        var zone = Box("Zone", new Vector3(0, 3, 0), Vector3.One);
        zone.IsTrigger = true;
        scene.Steps(1);
        // Moved after the last step, so the queries below must pick up the new position by
        // themselves.
        box.Transform.Position = new Vector3(4, 0, 0);
        // This ray passes through the trigger at y = 3 and the box's former place at y = 0, and
        // must hit neither.
        Assert.False(scene.Physics.RayCast(new Vector3(0, 10, 0), new Vector3(0, -1, 0), out _));
        Assert.True(scene.Physics.RayCast(new Vector3(4, 10, 0), new Vector3(0, -1, 0), out var hit, 20));
        Assert.Same(box, hit.Collider);
        // The top of the box is 9.5 below the start: within the limit of 20 above, but beyond 9.
        Assert.False(scene.Physics.RayCast(new Vector3(4, 10, 0), new Vector3(0, -1, 0), out _, 9));

        var found = new List<Collider>();
        scene.Physics.OverlapSphere(new Vector3(4, 0.9f, 0), 0.5f, found);
        // Results are added to the list, not replaced. The first sphere reaches the box, whose top
        // is 0.4 below its centre; the second touches only the trigger and adds nothing, so the
        // box remains the single entry.
        scene.Physics.OverlapSphere(new Vector3(0, 3, 0), 2, found);
        Assert.Equal([box], found);
    }

    [Fact]
    public void A_mesh_floor_holds_a_box_and_answers_closest_points()
    {
        var floor = Object("Floor", Vector3.Zero);
        var mesh = floor.AddComponent<MeshCollider>();
        // The index order makes both triangles face up, the side on which the crate lands and the
        // side the normal below expects.
        mesh.SetTriangles([new(-2, 0, -2), new(2, 0, -2), new(2, 0, 2), new(-2, 0, 2)], [0, 2, 1, 0, 3, 2]);
        var crate = Box("Crate", new Vector3(0.3f, 1, 0.2f), new Vector3(0.4f), dynamic: true);
        scene.Steps(100);
        // Half the crate's height is 0.2, so that is its resting height; the range allows it to
        // sink by 0.015 but hardly to float.
        Assert.InRange(crate.Transform.Position.Y, 0.185f, 0.201f);

        float d = mesh.ClosestPoint(new Vector3(0.5f, 0.7f, 0.5f), out var p, out var n);
        Assert.Equal(0.7f, d, 4);
        Assert.Equal(new Vector3(0.5f, 0, 0.5f), p, new Tolerance(1e-4f));
        Assert.Equal(new Vector3(0, 1, 0), n, new Tolerance(1e-4f));
        // One vertex with indices 1 and 2 points outside the vertex list.
        Assert.Throws<ArgumentException>(() => mesh.SetTriangles([Vector3.Zero], [0, 1, 2]));
    }

    [Fact]
    public void A_mesh_on_a_dynamic_body_is_ignored_with_a_warning()
    {
        var o = Object("Blob", new Vector3(0, 2, 0));
        o.AddComponent<MeshCollider>().SetTriangles([new(0, 0, 0), new(1, 0, 0), new(0, 0, 1)], [0, 2, 1]);
        // The body is added after the mesh, so the conflict cannot be known when the collider is
        // created and is looked for only after a step.
        o.AddComponent<RigidBody>();
        scene.Steps(1);
        Assert.Contains(scene.World.LogCapture.Lines, l => l.Message.Contains("MeshCollider on a dynamic RigidBody", StringComparison.Ordinal));
    }

    [Fact]
    public void Solid_colliders_write_their_pose_size_and_motion_into_the_cloth_registry()
    {
        var ball = Ball("Ball", new Vector3(0, 3, 0), 0.25f);
        // The scale doubles the radius from 0.25 to the 0.5 expected in the registry.
        ball.Transform.LocalScale = new Vector3(2, 2, 2);
        var zone = Box("Zone", Vector3.Zero, Vector3.One);
        zone.IsTrigger = true;
        var wall = Box("Wall", new Vector3(5, 0, 0), new Vector3(1, 2, 3));
        scene.Steps(10);

        var registry = ColliderRegistry.Current;
        var live = new List<IClothCollider>();
        for (int i = 0; i < registry.SlotCount; i++)
        {
            // Slots can be empty, so SlotCount is not the number of colliders and the live ones
            // have to be collected.
            if (registry.Colliders[i] is { } c)
            {
                live.Add(c);
            }
        }

        Assert.Equal(2, live.Count); // the trigger is not there
        var b = ShapeOf(ball);
        Assert.True(b.Enabled && b.IsDynamic);
        Assert.Equal(ClothColliderKind.Sphere, b.Kind);
        Assert.Equal(0.5f, b.Radius, 5);
        Assert.Equal(ball.Transform.Position, b.Position, new Tolerance(1e-5f));
        Assert.Equal(ball.SceneObject.GetComponent<RigidBody>()!.Velocity, b.Velocity);
        Assert.True(b.Velocity.Y < -1);
        Assert.Equal(1f, b.InverseMass);

        var w = ShapeOf(wall);
        Assert.False(w.IsDynamic);
        Assert.Equal(ClothColliderKind.Box, w.Kind);
        // Half of the wall's size (1, 2, 3); the registry stores half extents, not full sizes.
        Assert.Equal(new Vector3(0.5f, 1, 1.5f), w.HalfExtents);
        Assert.Equal(new Vector3(5, 0, 0), w.Position);

        // Impulses from cloth reach the dynamic body.
        var rb = ball.SceneObject.GetComponent<RigidBody>()!;
        var before = rb.Velocity;
        ((IClothCollider)ball).ApplyImpulse(new Vector3(2, 0, 0), ball.Transform.Position);
        // With an inverse mass of 1, an impulse of 2 adds 2 to the velocity, and it does so at
        // once, without a step.
        Assert.Equal(before.X + 2, rb.Velocity.X, 4);

        // A disabled collider leaves the registry.
        wall.Enabled = false;
        // No step comes between, so disabling must release the slot immediately; a handle kept by
        // other code then reads as no longer alive.
        Assert.False(registry.IsAlive(wall.ClothHandle));
    }

    private static ClothColliderShape ShapeOf(Collider c) => ColliderRegistry.Current.GetShape(c.ClothHandle);
}
