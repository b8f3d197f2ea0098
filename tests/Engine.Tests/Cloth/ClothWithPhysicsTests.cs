/*
 * Runs cloth strips against rigid body colliders and checks contacts, pushing, pinning and frame
 * allocations. Each test places colliders, adds a strip under a solver object, advances the scene
 * by whole frames, then reads the solver's positions, phases, pin count or last collision report.
 * Pinned tests step once before pinning, because a pin needs the collider's handle from the
 * solver's registry. The allocation tests build their own solver and measure only frames that
 * follow a short settling run.
 */
using System.Numerics;
using TapeToss.Engine.Cloth;
using TapeToss.Engine.Core;
using TapeToss.Engine.Physics;
using TapeToss.Engine.Tests.Physics;
using static TapeToss.Engine.Tests.Physics.PhysicsScene;

namespace TapeToss.Engine.Tests.Cloth;

/// <summary>Cloth against the physics colliders of a headless runtime, one fixed step per frame.</summary>
public sealed class ClothWithPhysicsTests : IDisposable
{
    private readonly PhysicsScene scene = new();
    private readonly ClothSolver solver;

    /// <summary>
    /// Field initialisers run before this body, so the scene already exists when the solver object
    /// is created.
    /// </summary>
    public ClothWithPhysicsTests() => solver = new SceneObject("Solver").AddComponent<ClothSolver>();

    public void Dispose() => scene.Dispose();

    /// <summary>
    /// Makes a strip under the shared solver. Only the rotation and position of the matrix are
    /// used; any scale in it is discarded.
    /// </summary>
    private ClothActor Strip(Matrix4x4 placeInSolver, int rows = 10)
    {
        var o = new SceneObject("Strip");
        o.Transform.SetParent(solver.Transform, false);
        Matrix4x4.Decompose(placeInSolver, out _, out var rotation, out var position);
        o.Transform.SetPositionAndRotation(position, rotation);
        var actor = o.AddComponent<ClothActor>();
        actor.Blueprint = ClothFixtures.Strip(3, rows);
        return actor;
    }

    /// <summary>
    /// Ties the strip's first four particles to a collider, one batch per particle. The collider
    /// must already be registered, so callers step the scene once first.
    /// </summary>
    private void PinFirstRow(ClothActor actor, Collider collider)
    {
        var handle = solver.Registry.FindHandle(collider);
        Assert.True(handle.IsValid, "the collider is in the registry");
        for (int k = 0; k < 4; k++)
        {
            int p = actor.SolverIndices[k];
            var batch = actor.Pins!.CreateBatch();
            // The pin offset is the particle's present position in the collider's local space, so
            // pinning causes no jump and the particle then moves with the collider.
            batch.AddPin(p, handle, Vector3.Transform(solver.Core.Positions[p], collider.Transform.WorldToLocal), Quaternion.Identity, 0f, 0f, 0f);
            batch.ActiveCount = 1;
            actor.Pins.AddBatch(batch);
            solver.Core.Phases[p] = ParticlePhase.Pinned;
        }

        // Called once, after all four batches are in place.
        actor.Pins!.MarkChanged();
    }

    [Fact]
    public void A_strip_rests_on_a_box_collider_and_the_report_names_it()
    {
        // The box is 1 high and centred at y = 0.5, so its top is at y = 1 and the strip starts
        // 0.2 above it.
        var box = Box("Table", new Vector3(0f, 0.5f, 0.5f), new Vector3(2f, 1f, 2f));
        var actor = Strip(ClothFixtures.Flat(new Vector3(0f, 1.2f, 0f)), rows: 8);
        scene.Steps(100);

        var report = solver.Core.LastReport;
        // One contact per particle: the whole strip must be lying on the table, not just part of
        // it.
        Assert.Equal(actor.SolverIndices.Length, report.Count);
        foreach (var c in report.Contacts)
        {
            // A contact holds only an index into the solver's registry; the collider component is
            // reached through that entry's owner.
            Assert.Same(box, solver.Registry.Colliders[c.ColliderIndex]!.Owner);
            Assert.InRange(c.Distance, -1e-3f, 1e-3f);
        }
    }

    [Fact]
    public void Trigger_colliders_take_no_contacts()
    {
        var zone = Box("Zone", new Vector3(0f, 0.5f, 0.5f), new Vector3(2f, 1f, 2f));
        zone.IsTrigger = true;
        var ground = Ground();
        var actor = Strip(ClothFixtures.Flat(new Vector3(0f, 1.2f, 0f)), rows: 8);
        // Counted over every report of the run, since a brief contact while falling through the
        // zone would not show in the last report.
        int withZone = 0;
        void Check(ClothSolver s, ClothCollisionReport r)
        {
            foreach (var c in r.Contacts)
            {
                if (s.Registry.Colliders[c.ColliderIndex]?.Owner == zone)
                {
                    withZone++;
                }
            }
        }

        solver.OnCollision += Check;
        scene.Steps(100);
        solver.OnCollision -= Check;

        Assert.Equal(0, withZone);
        Assert.InRange(solver.Core.Positions[actor.SolverIndices[0]].Y, 0f, 0.05f);    // fell through it onto the ground
        Assert.Same(ground, solver.Registry.Colliders[solver.Core.LastReport[0].ColliderIndex]!.Owner);
    }

    [Fact]
    public void A_thrown_strip_pushes_a_light_box()
    {
        Ground();
        // Centred at half its height, the box starts resting at ground level, with its near face
        // at z = 1 - 0.15 = 0.85.
        var light = Box("Light", new Vector3(0f, 0.15f, 1f), new Vector3(0.3f, 0.3f, 0.3f), dynamic: true, mass: 0.5f);
        var body = light.SceneObject.GetComponent<RigidBody>()!;
        // Standing up, facing the box, thrown at it.
        var actor = Strip(Matrix4x4.CreateTranslation(0f, 0.05f, 0f), rows: 4);
        actor.AddVelocity(new Vector3(0f, 0f, 5f));
        scene.Steps(20);

        // The box started at z = 1, so it must have been pushed more than 0.05 along the throw.
        Assert.True(light.Transform.Position.Z > 1.05f, $"box at {light.Transform.Position}, velocity {body.Velocity}");
    }

    [Fact]
    public void A_strip_pinned_to_a_floating_body_pulls_it_down()
    {
        var holder = Box("Holder", new Vector3(0f, 2f, 0f), new Vector3(0.4f, 0.1f, 0.4f), dynamic: true, mass: 2f);
        var body = holder.SceneObject.GetComponent<RigidBody>()!;
        // With gravity off, a downward velocity can come only from the hanging cloth.
        body.UseGravity = false;
        // Row-vector order: the half turn about X is applied first, then the translation, so the
        // strip hangs down from just under the holder.
        var actor = Strip(Matrix4x4.CreateRotationX(MathF.PI) * Matrix4x4.CreateTranslation(0f, 1.9f, 0f), rows: 10);
        foreach (int i in actor.SolverIndices)
        {
            // An inverse mass of 10 is a mass of 0.1 per particle, which gives the strip enough
            // weight to move the 2 unit holder.
            solver.Core.InverseMasses[i] = 10f;
        }

        scene.Steps(1);
        PinFirstRow(actor, holder);
        scene.Steps(30);

        Assert.True(body.Velocity.Y < -0.1f, $"body velocity {body.Velocity}");
        for (int k = 0; k < 4; k++)
        {
            // The drawn position of a pinned particle must stay within 0.02 of the simulated one
            // while the body moves.
            Assert.True(Vector3.Distance(solver.Core.DrawPosition(actor.SolverIndices[k]), solver.Core.Positions[actor.SolverIndices[k]]) < 0.02f);
        }
    }

    [Fact]
    public void A_strip_follows_a_kinematic_body_turned_by_its_transform_and_drops_when_the_collider_goes()
    {
        var arm = Box("Arm", new Vector3(0f, 2f, 0f), new Vector3(1f, 0.1f, 1f));
        arm.SceneObject.AddComponent<RigidBody>().IsKinematic = true;
        var actor = Strip(Matrix4x4.CreateRotationX(MathF.PI) * Matrix4x4.CreateTranslation(0f, 1.95f, 0.4f), rows: 10);
        scene.Steps(1);
        PinFirstRow(actor, arm);
        // Taken right after pinning, before the arm turns, so it can be carried through the arm's
        // final pose below.
        Vector3 local = Vector3.Transform(solver.Core.Positions[actor.SolverIndices[0]], arm.Transform.WorldToLocal);
        for (int s = 0; s < 50; s++)
        {
            // The last pass has s = 49, an angle of 1.96 radians, or about 112 degrees.
            arm.Transform.Rotation = Quaternion.CreateFromAxisAngle(MathUtil.WorldUp, s * 0.04f);
            scene.Steps(1);
        }

        Vector3 expected = Vector3.Transform(local, arm.Transform.LocalToWorld);
        Assert.True(Vector3.Distance(expected, solver.Core.Positions[actor.SolverIndices[0]]) < 1e-3f,
                    $"pinned particle at {solver.Core.Positions[actor.SolverIndices[0]]}, pin point {expected}");
        Assert.Equal(4, solver.Core.PinCount);

        SceneObject.Destroy(arm.SceneObject);
        // Destruction is completed at the end of a frame, so the pins are checked a few frames
        // later.
        scene.Steps(3);
        Assert.Equal(0, solver.Core.PinCount);
        Assert.Equal(1, solver.Core.Phases[actor.SolverIndices[0]]);   // free again once its pin is dropped
        scene.Steps(12);
        Assert.True(solver.Core.Positions[actor.SolverIndices[0]].Y < 1.85f, "falls once its collider is gone");
    }
}

/// <summary>Steady frames with cloth allocate nothing.</summary>
public sealed class ClothFrameAllocationTests : IDisposable
{
    private readonly PhysicsScene scene = new();

    public void Dispose() => scene.Dispose();

    [Fact]
    public void Frames_with_thrown_strips_allocate_nothing_after_the_first()
    {
        Ground();
        Box("Table", new Vector3(0f, 0.4f, 1f), new Vector3(1.2f, 0.8f, 1.2f));
        var solver = new SceneObject("Solver").AddComponent<ClothSolver>();
        var bp = ClothFixtures.Strip(3, 20);
        int reports = 0;
        // A report with no contacts counts too, so the total is the number of callbacks. The
        // delegate is created here, outside the measured frames.
        solver.OnCollision += (_, r) => reports += r.Count >= 0 ? 1 : 0;
        long allocated = 0;
        for (int n = 0; n < 5; n++)
        {
            var o = new SceneObject("Strip" + n);
            o.Transform.SetParent(solver.Transform, false);
            o.Transform.Position = new Vector3(-0.5f + (n * 0.25f), 1.5f, 0f);
            o.AddComponent<Engine.Rendering.MeshHolder>();   // drawn: its mesh follows the particles every frame
            var actor = o.AddComponent<ClothActor>();
            actor.Blueprint = bp;
            actor.AddVelocity(new Vector3(0f, 1f, 3f));
            // Setting up the new strip, and removing the one destroyed in the previous round,
            // falls in these unmeasured frames.
            scene.Steps(5);
            // This counter covers the current thread only; work done on other threads would not
            // appear in it.
            long before = GC.GetAllocatedBytesForCurrentThread();
            scene.Steps(40);
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            // Strips 0 and 1 stay alive and later ones go after their round, so at most three
            // exist during a measurement.
            if (n >= 2)
            {
                SceneObject.Destroy(o);
            }
        }

        Assert.True(reports > 0);
        Assert.Equal(0, allocated);
        Assert.True(scene.World.Runtime.GetSystem<ClothSystem>().Solvers.Count == 1);
    }
}
