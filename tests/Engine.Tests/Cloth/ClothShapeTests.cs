/*
 * Checks how cloth meets colliders of different shapes and poses, and when pins give way. The
 * first class drops ropes on each collider kind, fires one at a mesh plane and hangs one from a
 * breakable pin; the second covers friction on a slope and a solver with its own pose. Each case
 * sets up a registry, its colliders and a solver, places a cloth, steps by Dt and compares
 * positions with values worked out by hand. Where a test changes a collider's rotation, WriteShape
 * must follow before stepping so that the solver sees it.
 */
using System.Numerics;
using TapeToss.Engine.Core;
using TapeToss.Engine.Cloth;
using static TapeToss.Engine.Tests.Cloth.ClothFixtures;

namespace TapeToss.Engine.Tests.Cloth;

/// <summary>Every collider kind holds particles on its surface; pins break above their threshold.</summary>
public sealed class ClothShapeTests
{
    public static TheoryData<string> Kinds => new() { "sphere", "capsule", "rotated box", "mesh" };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Particles_come_to_rest_on_the_surface(string kind)
    {
        var registry = new ColliderRegistry();
        var solver = new ClothSolverCore(registry);
        Vector3 top;   // the surface point under the rope's middle particle
        switch (kind)
        {
            case "sphere":
                // The object itself is not kept: constructing it with the registry is what puts
                // the shape into the scene.
                new TestCollider(registry, ClothColliderKind.Sphere, Vector3.Zero, Vector3.Zero, radius: 0.5f);
                top = new Vector3(0f, 0.5f, 0f);
                break;
            case "capsule":
                var cap = new TestCollider(registry, ClothColliderKind.Capsule, Vector3.Zero, Vector3.Zero, radius: 0.3f, halfHeight: 0.5f);
                // A quarter turn about Z lays the capsule down, so its highest line is one radius,
                // 0.3, above the axis. The rope reaches only 0.1 to each side, well within the
                // half height of 0.5, and so stays clear of the round ends.
                cap.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);   // lying along X
                cap.WriteShape();
                top = new Vector3(0f, 0.3f, 0f);
                break;
            case "rotated box":
                var box = TestCollider.Box(registry, Vector3.Zero, new Vector3(0.5f, 0.5f, 0.5f));
                // Turning about the up axis leaves the top face at 0.5 but makes the solver work
                // in a rotated collider space.
                box.Rotation = Quaternion.CreateFromAxisAngle(MathUtil.WorldUp, 0.7f);
                box.WriteShape();
                top = new Vector3(0f, 0.5f, 0f);
                break;
            default:
                new PlaneMeshCollider(registry, Vector3.Zero, MathUtil.WorldUp);
                top = Vector3.Zero;
                break;
        }

        // A short rope dropped across the shape, its middle over the top.
        var bp = new ClothBlueprint();
        bp.GenerateChain([new(-0.1f, 0.8f, 0f), new(0f, 0.8f, 0f), new(0.1f, 0.8f, 0f)]);
        var cloth = solver.AddCloth(bp, Matrix4x4.Identity);
        for (int s = 0; s < 100; s++)
        {
            solver.Step(Dt);
        }

        int middle = cloth.SolverIndices[1];
        Assert.True(Vector3.Distance(solver.Positions[middle], top + new Vector3(0f, bp.Radius, 0f)) < 2e-3f,
                    $"{kind}: middle particle at {solver.Positions[middle]}");
        // The particle's centre rests one radius above the surface, yet its contact distance is
        // near zero. The reported distance is thus the gap from the particle's skin, not from its
        // centre.
        Assert.Contains(solver.LastReport.Contacts.ToArray(), c => c.SimplexIndex == middle && MathF.Abs(c.Distance) < 1e-3f);
    }

    [Fact]
    public void Mesh_colliders_are_asked_through_the_interface_and_stop_fast_particles()
    {
        var registry = new ColliderRegistry();
        var solver = new ClothSolverCore(registry) { Gravity = Vector3.Zero };
        var mesh = new PlaneMeshCollider(registry, Vector3.Zero, new Vector3(0f, 1f, 0.3f));
        var bp = new ClothBlueprint();
        bp.GenerateChain([new(0f, 0.5f, 0f), new(0.1f, 0.5f, 0f)]);
        var cloth = solver.AddCloth(bp, Matrix4x4.Identity);
        // The rope moves 0.3 per step from a height of 0.5, so it would cross the plane during the
        // second step if nothing stopped it.
        cloth.AddVelocity(new Vector3(0f, -15f, 0f));
        for (int s = 0; s < 20; s++)
        {
            solver.Step(Dt);
        }

        // Proves that the mesh was really queried, so the position check below is about this
        // collider.
        Assert.True(mesh.Queries > 0);
        // The plane passes through the origin, so the dot product with its unit normal is a
        // particle's distance from it. (0, 1, 0.3) has length 1.044 and must be normalised first.
        var n = Vector3.Normalize(new Vector3(0f, 1f, 0.3f));
        foreach (int i in cloth.SolverIndices)
        {
            Assert.True(Vector3.Dot(solver.Positions[i], n) > bp.Radius - 1e-3f, $"particle {i} passed the surface");
        }
    }

    [Fact]
    public void A_pin_breaks_above_its_threshold_and_holds_below_it()
    {
        // The pin carries about 29.4 N. A threshold of 5 lies below that and breaks, 1e6 is never
        // reached, and 0 means that the pin has no breaking limit.
        foreach (var (threshold, breaks) in new[] { (5f, true), (0f, false), (1e6f, false) })
        {
            var registry = new ColliderRegistry();
            var solver = new ClothSolverCore(registry);
            // The box's centre is at y = 2 and the pin point 0.15 below it, at 1.85, exactly where
            // the chain's first particle starts. The pin therefore begins without strain, and any
            // load comes from the weight.
            var body = TestCollider.Box(registry, new Vector3(0f, 2f, 0f), new Vector3(0.1f, 0.1f, 0.1f));
            var bp = new ClothBlueprint();
            bp.GenerateChain([new(0f, 1.85f, 0f), new(0f, 1.75f, 0f), new(0f, 1.65f, 0f)]);
            var cloth = solver.AddCloth(bp, Matrix4x4.Identity);
            var batch = cloth.Pins.CreateBatch();
            // A slightly soft pin: it stretches under the hanging weight (3 × 9.81 N), so its force can be measured.
            batch.AddPin(cloth.SolverIndices[0], body.Handle, new Vector3(0f, -0.15f, 0f), Quaternion.Identity, 1e-3f, 0f, threshold);
            batch.ActiveCount = 1;
            cloth.Pins.AddBatch(batch);
            cloth.Pins.MarkChanged();
            for (int s = 0; s < 50; s++)
            {
                solver.Step(Dt);
            }

            Assert.Equal(breaks ? 0 : 1, solver.PinCount);
            // A broken pin has to leave both the solver's total and its own batch's active count.
            Assert.Equal(breaks ? 0 : 1, batch.ActiveCount);
        }
    }
}

/// <summary>Friction on a slope and a solver whose object is not at the origin.</summary>
public sealed class ClothFrictionAndSpaceTests
{
    [Theory]
    [InlineData(0.5f, false)]   // tan 20° = 0.36 < μ: holds
    [InlineData(0.2f, true)]    // μ < tan 20°: slides, a = g (sin θ − μ cos θ)
    public void A_strip_on_a_slope_holds_or_slides_by_its_friction(float friction, bool slides)
    {
        float theta = 20f * MathF.PI / 180f;
        var registry = new ColliderRegistry();
        var solver = new ClothSolverCore(registry);
        var slope = TestCollider.Box(registry, Vector3.Zero, new Vector3(5f, 0.5f, 3f), friction);
        slope.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, theta);
        slope.WriteShape();
        var bp = ClothFixtures.Strip(3, 10);
        var onTop = Matrix4x4.CreateRotationX(MathF.PI / 2f) * Matrix4x4.CreateTranslation(0f, 0.5f + bp.Radius, -0.5f)
                    * Matrix4x4.CreateRotationZ(theta);
        // The strip is laid flat one radius above the box's top in the unturned frame, then tilted
        // by the same angle as the box. It starts in contact, so no fall or bounce disturbs the
        // measured distance.
        var cloth = solver.AddCloth(bp, onTop);
        Vector3 start = ClothFixtures.CenterOfMass(solver, cloth);
        for (int s = 0; s < 50; s++)
        {
            solver.Step(ClothFixtures.Dt);
        }

        float moved = Vector3.Distance(ClothFixtures.CenterOfMass(solver, cloth), start);
        if (slides)
        {
            // The distance is half the acceleration times the time squared, with 50 steps making 1
            // s. For friction 0.2 this is 4.905 × (0.342 - 0.188), about 0.76, so roughly 0.64 to
            // 0.87 passes.
            float expected = 0.5f * 9.81f * (MathF.Sin(theta) - (friction * MathF.Cos(theta))) * 1f * 1f;
            Assert.InRange(moved, 0.85f * expected, 1.15f * expected);
        }
        else
        {
            Assert.True(moved < 1e-3f, $"crept {moved}");
        }
    }

    [Fact]
    public void A_moved_and_turned_solver_gives_the_same_world_result()
    {
        // Plays one world scene with the solver placed as asked and returns the last particle in
        // world space, so that two runs can be compared directly.
        Vector3 Run(Vector3 solverAt, Quaternion solverTurn)
        {
            var registry = new ColliderRegistry();
            var solver = new ClothSolverCore(registry);
            solver.SetPose(solverAt, solverTurn);
            TestCollider.Box(registry, new Vector3(0f, -0.5f, 2f), new Vector3(1f, 0.5f, 3f));
            // The strip placed at the same world pose, given in solver space.
            Matrix4x4 toSolver = Matrix4x4.CreateTranslation(-solverAt) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(solverTurn));
            // Matrices apply from left to right: the strip gets its world pose, then the solver's
            // translation and rotation are undone in reverse order.
            var cloth = solver.AddCloth(ClothFixtures.Strip(3, 10), ClothFixtures.Flat(new Vector3(0f, 0.3f, 0f)) * toSolver);
            // The impulse is the same vector in both runs, so it must act in world space; taken in
            // solver space, the turned run would throw the strip another way.
            cloth.AddImpulse(new Vector3(0f, 0f, 2f) * cloth.TotalMass);
            for (int s = 0; s < 60; s++)
            {
                solver.Step(ClothFixtures.Dt);
            }

            // The ray is also given in world coordinates and has to hit the strip in either pose.
            Assert.True(solver.Raycast(new Vector3(0f, 1f, 0.5f), -MathUtil.WorldUp, 0xFFFF0002u, 2f, 0.2f, out _));
            Assert.NotEqual(0, solver.LastReport.Count);
            return solver.SolverToWorld(solver.Positions[cloth.SolverIndices[^1]]);
        }

        Vector3 atOrigin = Run(Vector3.Zero, Quaternion.Identity);
        Vector3 moved = Run(new Vector3(3f, -2f, 1f), Quaternion.CreateFromYawPitchRoll(0.7f, 0.3f, -0.2f));
        // A small tolerance is needed because the turned run rounds differently at each step.
        Assert.True(Vector3.Distance(atOrigin, moved) < 1e-3f, $"{atOrigin} vs {moved}");
    }
}
