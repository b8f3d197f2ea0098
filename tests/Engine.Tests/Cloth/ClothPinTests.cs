/*
 * Checks that the cloth solver holds strip particles at points on colliders, passes forces back to
 * dynamic bodies, and lets go when a collider leaves. Each test builds its own registry and
 * solver, adds boxes and strips, steps, and then reads positions, phases and pin counts. Pins come
 * about in two ways: PinFirstRow makes them before stepping, while the sticking test makes them in
 * a Collision handler from the reported contacts. Both create a batch, add one pin, set
 * ActiveCount and add the batch to the cloth, then call MarkChanged and PushParticleProperties
 * once batch and phase are in place. Bodies that move are advanced before the solver's step, so
 * both end at the same time.
 */
using System.Numerics;
using TapeToss.Engine.Cloth;
using static TapeToss.Engine.Tests.Cloth.ClothFixtures;

namespace TapeToss.Engine.Tests.Cloth;

/// <summary>Pin batches: moving colliders, dynamic bodies, dropped colliders, rebuilds.</summary>
/// <remarks>
/// Run alone, like the other tests that count allocated bytes: with other tests running beside it, the thread's allocation
/// count now and then showed a few kilobytes inside steps that allocate nothing.
/// </remarks>
[Collection("Global")]
public sealed class ClothPinTests
{
    /// <summary>Pins every particle of the strip's first row to the collider, as the sticking handler does: one batch per pin.</summary>
    private static void PinFirstRow(ClothSolverCore solver, SolverCloth cloth, TestCollider collider, int width = 4)
    {
        for (int k = 0; k < width; k++)
        {
            int p = cloth.SolverIndices[k];
            // A pin stores its point in the collider's own space, so the particle's world position
            // goes through the inverse of the body's pose, rotation first and then translation.
            // For an unturned body at (0, 1, 0), a particle at (x, 0.95, 0.4) gets the offset (x,
            // -0.05, 0.4).
            Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(collider.Rotation) * Matrix4x4.CreateTranslation(collider.Position), out var toLocal);
            var batch = cloth.Pins.CreateBatch();
            batch.AddPin(p, collider.Handle, Vector3.Transform(solver.Positions[p], toLocal), Quaternion.Identity, 0f, 0f, 0f);
            // AddPin is followed by an explicit ActiveCount, because a batch is handed out with a
            // count of zero, a pooled one included.
            batch.ActiveCount = 1;
            cloth.Pins.AddBatch(batch);
            solver.Phases[p] = ParticlePhase.Pinned;
        }

        // Called once, after the loop, when the batches and the Pinned phases are all set.
        cloth.Pins.MarkChanged();
        cloth.PushParticleProperties();
    }

    [Fact]
    public void A_strip_pinned_to_a_rotating_kinematic_body_follows_it()
    {
        var registry = new ColliderRegistry();
        var solver = new ClothSolverCore(registry);
        var body = TestCollider.Box(registry, new Vector3(0f, 1f, 0f), new Vector3(0.5f, 0.05f, 0.5f));
        body.AngularVelocity = new Vector3(0f, 2f, 0f);
        body.WriteShape();
        // Hanging from the body's edge: first row at (x, 0.95, 0.4), rows downwards.
        var cloth = solver.AddCloth(Strip(3, 10), Matrix4x4.CreateRotationX(MathF.PI) * Matrix4x4.CreateTranslation(0f, 0.95f, 0.4f));
        PinFirstRow(solver, cloth, body);
        // Plain differences serve as local offsets only because the body has not turned yet; the
        // loop below turns them by the current rotation to get the expected points.
        Vector3[] local = [.. Enumerable.Range(0, 4).Select(k => solver.Positions[cloth.SolverIndices[k]] - body.Position)];

        float worstPinError = 0f;
        for (int s = 0; s < 100; s++)
        {
            // The body moves first, so the solver's result is compared with the pose the body has
            // at the end of this step.
            body.Advance(Dt, Vector3.Zero);
            solver.Step(Dt);
            for (int k = 0; k < 4; k++)
            {
                Vector3 expected = body.Position + Vector3.Transform(local[k], body.Rotation);
                worstPinError = Math.Max(worstPinError, Vector3.Distance(solver.Positions[cloth.SolverIndices[k]], expected));
                Assert.True(Vector3.Distance(expected, solver.DrawPosition(cloth.SolverIndices[k])) < 1e-5f);
            }
        }

        Assert.True(worstPinError < 1e-4f, $"pinned particles {worstPinError} off their pin points");
        Assert.Equal(4, solver.PinCount);
        // After 2 s at 2 rad/s the strip hangs near the rotated edge, not where it started.
        Vector3 bottom = solver.Positions[cloth.SolverIndices[^1]];
        // Two seconds at 2 rad/s is 4 rad, about 229 degrees, which takes the hanging point from
        // (0, 0.4) in x and z to about (-0.30, -0.26). That is some 0.73 from the start, enough to
        // tell following from staying put.
        Vector3 edge = body.Position + Vector3.Transform(new Vector3(0f, 0f, 0.4f), body.Rotation);
        // (it swings out a little as it is carried round)
        float toEdge = new Vector2(bottom.X - edge.X, bottom.Z - edge.Z).Length();
        // The second condition compares with the distance from the starting edge, so a strip left
        // behind fails even if it happens to be within 0.5.
        Assert.True(toEdge < 0.5f && toEdge < new Vector2(bottom.X, bottom.Z - 0.4f).Length(), $"bottom {bottom}, edge {edge}");
        Assert.True(bottom.Y < 0.95f - 0.8f, "the rest of the strip hangs from the pins");
    }

    [Fact]
    public void Pinned_particles_do_not_collide_with_their_own_collider()
    {
        var registry = new ColliderRegistry();
        // Without gravity, and with the box at rest, a push out of the box is what could move the
        // pinned row.
        var solver = new ClothSolverCore(registry) { Gravity = Vector3.Zero };
        var body = TestCollider.Box(registry, Vector3.Zero, new Vector3(0.5f, 0.5f, 0.5f));
        var cloth = solver.AddCloth(Strip(3, 4), Matrix4x4.CreateTranslation(0f, 0f, 0.49f));   // first row just inside the face
        PinFirstRow(solver, cloth, body);
        Vector3 first = solver.Positions[cloth.SolverIndices[0]];
        for (int s = 0; s < 10; s++)
        {
            solver.Step(Dt);
        }

        // Exact equality: the row starts 0.01 inside the face at z = 0.5, so being pushed out even
        // once would show.
        Assert.Equal(first, solver.Positions[cloth.SolverIndices[0]]);
        foreach (var c in solver.LastReport.Contacts)
        {
            Assert.False(solver.IsPinned(c.SimplexIndex), "a pinned particle reported against its own collider");
        }
    }

    /// <summary>
    /// Covers both ways a collider can go: removed with its slot taken over by another, and
    /// disabled while still registered.
    /// </summary>
    [Fact]
    public void A_pin_to_a_removed_or_disabled_collider_is_dropped()
    {
        var registry = new ColliderRegistry();
        var solver = new ClothSolverCore(registry);
        var a = TestCollider.Box(registry, new Vector3(0f, 1f, 0f), new Vector3(0.5f, 0.05f, 0.5f));
        var cloth = solver.AddCloth(Strip(3, 10), Matrix4x4.CreateRotationX(MathF.PI) * Matrix4x4.CreateTranslation(0f, 0.95f, 0.4f));
        PinFirstRow(solver, cloth, a);
        solver.Step(Dt);
        Assert.Equal(4, solver.PinCount);

        registry.Remove(a.Handle);
        // The new box has the same pose as well as the same index, so a pin that went by index
        // alone would carry on holding the strip as if nothing had happened.
        var reused = TestCollider.Box(registry, new Vector3(0f, 1f, 0f), new Vector3(0.5f, 0.05f, 0.5f));   // takes the freed slot
        Assert.Equal(a.Handle.Index, reused.Handle.Index);
        float y0 = solver.Positions[cloth.SolverIndices[0]].Y;
        for (int s = 0; s < 10; s++)
        {
            solver.Step(Dt);
        }

        Assert.Equal(0, solver.PinCount);
        // Checks that whatever batches are still listed on the cloth are empty; a cloth with no
        // batches left would pass too.
        Assert.All(cloth.Pins.Batches, b => Assert.Equal(0, b.Count));
        Assert.Equal(1, solver.Phases[cloth.SolverIndices[0]]);             // free again: it may stick anew
        Assert.True(solver.Positions[cloth.SolverIndices[0]].Y < y0 - 0.05f, "the strip falls once unpinned");

        // Disabling drops pins as well.
        var cloth2 = solver.AddCloth(Strip(3, 10), Matrix4x4.CreateRotationX(MathF.PI) * Matrix4x4.CreateTranslation(0f, 0.95f, 0.4f));
        // The first strip has no pins by now, so the counts of 4 and then 0 below belong to this
        // second strip.
        PinFirstRow(solver, cloth2, reused);
        solver.Step(Dt);
        Assert.Equal(4, solver.PinCount);
        reused.Shape.Enabled = false;
        solver.Step(Dt);
        solver.Step(Dt);
        Assert.Equal(0, solver.PinCount);
        Assert.Equal(1, solver.Phases[cloth2.SolverIndices[0]]);
    }

    [Fact]
    public void Batches_go_back_to_the_pool_when_their_cloth_leaves_and_are_handed_out_again()
    {
        var registry = new ColliderRegistry();
        var solver = new ClothSolverCore(registry);
        var a = TestCollider.Box(registry, new Vector3(0f, 1f, 0f), new Vector3(0.5f, 0.05f, 0.5f));
        var first = solver.AddCloth(Strip(3, 10), Matrix4x4.CreateRotationX(MathF.PI) * Matrix4x4.CreateTranslation(0f, 0.95f, 0.4f));
        PinFirstRow(solver, first, a);
        solver.Step(Dt);
        // Copied to a list before the removal, since RemoveCloth leaves the cloth with no batches
        // to compare against.
        var used = first.Pins.Batches.ToList();
        Assert.Equal(0, solver.PooledBatchCount);

        solver.RemoveCloth(first);
        Assert.Equal(used.Count, solver.PooledBatchCount);
        Assert.Equal(0, first.Pins.BatchCount);

        var second = solver.AddCloth(Strip(3, 10), Matrix4x4.CreateRotationX(MathF.PI) * Matrix4x4.CreateTranslation(0f, 0.95f, 0.4f));
        var batch = second.Pins.CreateBatch();
        Assert.Contains(batch, used);
        // A reused batch must come back empty, or the new cloth would inherit pins to particles of
        // the one that left.
        Assert.Equal(0, batch.Count);
        Assert.Equal(0, batch.ActiveCount);
        // The batch taken above is never passed to AddBatch, so PinFirstRow fetches four others
        // and the pin count is 4, not 5.
        PinFirstRow(solver, second, a);
        solver.Step(Dt);
        Assert.Equal(4, solver.PinCount);
    }

    [Fact]
    public void A_strip_pinned_to_a_dynamic_body_pulls_it()
    {
        var registry = new ColliderRegistry();
        var solver = new ClothSolverCore(registry);
        // A box sliding on the test body's own floor (it cannot tip), the strip hanging off its side over a drop.
        var body = TestCollider.Box(registry, new Vector3(0f, 0.1f, 0f), new Vector3(0.2f, 0.1f, 0.2f)).MakeDynamic(2f);
        body.LockRotation = true;
        body.WriteShape();
        var cloth = solver.AddCloth(Strip(3, 10), Matrix4x4.CreateRotationX(MathF.PI / 2f) * Matrix4x4.CreateTranslation(0f, 0.1f, 0.25f));
        // An inverse mass of 10 is 0.1 per particle; 11 rows of 4 make 44 particles, so the strip
        // outweighs the 2 kg box.
        foreach (int i in cloth.SolverIndices)
        {
            solver.InverseMasses[i] = 10f;   // a light tape: 4.4 in all
        }

        PinFirstRow(solver, cloth, body);
        for (int s = 0; s < 25; s++)
        {
            body.Advance(Dt, new Vector3(0f, -9.81f, 0f), floorY: 0f);
            solver.Step(Dt);
        }

        Assert.True(body.ImpulseCalls > 0);
        // The gravity given to Advance has no z part, so movement along z has to come from the
        // solver's impulses.
        Assert.True(body.Position.Z > 0.05f, $"the strip's weight drags the box toward it: {body.Position}");
        for (int k = 0; k < 4; k++)
        {
            Vector3 pin = solver.DrawPosition(cloth.SolverIndices[k]);
            // Within the step the solver sees the body sink under the pull; the test's floor then puts it back.
            Assert.True(Vector3.Distance(pin, solver.Positions[cloth.SolverIndices[k]]) < 0.05f, "pinned particles stay on the body");
        }
    }

    [Fact]
    public void Throwing_and_destroying_25_strips_leaves_other_cloths_untouched()
    {
        var registry = new ColliderRegistry();
        var solver = new ClothSolverCore(registry);
        // The control solver shares the colliders but holds only a twin of the resident strip, so
        // any difference between the two comes from the strips thrown and removed beside the
        // resident.
        var control = new ClothSolverCore(registry);
        TestCollider.Box(registry, new Vector3(0f, -0.5f, 0f), new Vector3(5f, 0.5f, 5f));
        TestCollider.Box(registry, new Vector3(1f, 0.3f, 0f), new Vector3(0.3f, 0.3f, 0.3f));
        var bp = Strip();
        var resident = solver.AddCloth(bp, Flat(new Vector3(-1f, 0.5f, -2f)));
        var twin = control.AddCloth(bp, Flat(new Vector3(-1f, 0.5f, -2f)));
        int[] residentIndices = resident.SolverIndices.ToArray();

        long allocatedInSteps = 0;
        int capacityAfterFirst = 0;
        for (int n = 0; n < 25; n++)
        {
            var thrown = solver.AddCloth(bp, Matrix4x4.CreateTranslation(0f, 1f, -2f));
            // An impulse of velocity times total mass starts the strip off at (2, 1, 10) units/s.
            thrown.AddImpulse(new Vector3(2f, 1f, 10f) * thrown.TotalMass);
            if (n == 0)
            {
                capacityAfterFirst = solver.Capacity;
            }

            for (int s = 0; s < 20; s++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                solver.Step(Dt);
                control.Step(Dt);
                // The first throw is left out as a warm-up, since buffers may still grow then.
                // Adding and removing strips lies outside the measured span, so only the two Step
                // calls must allocate nothing.
                if (n > 0)
                {
                    allocatedInSteps += GC.GetAllocatedBytesForCurrentThread() - before;
                }
            }

            solver.RemoveCloth(thrown);
            Assert.Null(thrown.Solver);
        }

        Assert.Equal(residentIndices, resident.SolverIndices.ToArray());
        for (int k = 0; k < resident.ParticleCount; k++)
        {
            Assert.Equal(control.Positions[twin.SolverIndices[k]], solver.Positions[resident.SolverIndices[k]]);
        }

        Assert.Equal(capacityAfterFirst, solver.Capacity);          // freed slots are reused
        // The resident's slots plus one strip's worth: the 25 throws took turns in the same slots.
        Assert.Equal(2 * bp.ParticleCount, solver.SlotCount);
        Assert.Equal(0, allocatedInSteps);
        Assert.Equal(1, solver.ClothCount);
        Assert.False(solver.Raycast(new Vector3(0f, 1f, -2f), Vector3.UnitZ, 0xFFFF0002u, 0.1f, 0.05f, out _));  // freed slots are skipped
    }
}

/// <summary>The report-to-pin loop the game's sticking runs: every free particle closer than 0.1 is pinned where it touches.</summary>
public sealed class ClothStickingLoopTests
{
    [Fact]
    public void A_strip_thrown_at_a_wall_sticks_where_it_touches_and_hangs_without_stretching()
    {
        var registry = new ColliderRegistry();
        var solver = new ClothSolverCore(registry);
        var wall = TestCollider.Box(registry, new Vector3(0f, 1f, 2f), new Vector3(2f, 1f, 0.05f));
        var cloth = solver.AddCloth(Strip(3, 20), Matrix4x4.CreateTranslation(0f, 0.6f, 0f));   // upright, facing the wall
        // The wall's near face is at z = 1.95, so at 8 units/s the strip arrives after about 0.24
        // s, leaving most of the 150 steps for it to stick and settle.
        cloth.AddImpulse(new Vector3(0f, 1f, 8f) * cloth.TotalMass);
        int pinned = 0;
        solver.Collision += (s, report) =>
        {
            foreach (var c in report.Contacts)
            {
                int p = s.Simplices[c.SimplexIndex];
                // Skipping particles that are already pinned keeps one pin to a particle, even if
                // it turns up in several contacts or later reports. A second pin would also count
                // twice in the total compared with PinCount.
                if (c.Distance >= 0.1f || s.Phases[p] == ParticlePhase.Pinned)
                {
                    continue;
                }

                s.Phases[p] = ParticlePhase.Pinned;
                var owner = s.ClothOf(p)!;
                var batch = owner.Pins.CreateBatch();
                // The contact names its collider by index while a pin takes a handle, hence
                // HandleAt. Subtracting the wall's position gives a local point only because the
                // wall is neither turned nor moving; a turned collider needs the inverse pose that
                // PinFirstRow uses. The pin goes at the contact point, not at the particle, which
                // may still be up to 0.1 away.
                batch.AddPin(p, registry.HandleAt(c.ColliderIndex), c.Point - wall.Position, Quaternion.Identity, 0f, 0f, 0f);
                batch.ActiveCount = 1;
                owner.Pins.AddBatch(batch);
                owner.Pins.MarkChanged();
                owner.PushParticleProperties();
                pinned++;
            }
        };

        for (int s = 0; s < 150; s++)
        {
            solver.Step(Dt);
        }

        Assert.True(pinned > 20, $"{pinned} particles stuck");
        // Equality means that no pin was dropped after it was made.
        Assert.Equal(pinned, solver.PinCount);
        var (total, worst) = Stretch(solver, cloth);
        Assert.True(total < 0.03f && worst < 0.1f, $"stretch {total:P2}, worst edge {worst:P2}");
        foreach (int i in cloth.SolverIndices)
        {
            // Pinned particles sit on their pin points, on the wall's surface; free ones stay a radius off it.
            Vector3 d = Vector3.Abs(solver.Positions[i] - wall.Position) - new Vector3(2f, 1f, 0.05f);
            // Signed distance to the box: the first term is the distance when outside, the second
            // the negative depth when inside. In front of the wall's middle, z = 1.92 gives d.Z =
            // 0.03 and a result of 0.03, while z = 1.97 gives d.Z = -0.02 and a result of -0.02.
            float outside = Vector3.Max(d, Vector3.Zero).Length() + Math.Min(Math.Max(d.X, Math.Max(d.Y, d.Z)), 0f);
            float least = solver.IsPinned(i) ? -1e-4f : solver.Radii[i] - 1e-3f;
            Assert.True(outside >= least, $"particle {i} at {solver.Positions[i]} is in the wall ({outside})");
            Assert.True(solver.Velocities[i].Length() < 0.5f, "settled");
        }
    }
}
