/*
 * Drops cloth strips onto boxes, steps the solver until they fall asleep, then checks what wakes
 * them and whether sleeping changes the outcome. Scene supplies the common set-up, one strip above
 * a floor, and its StepUntilAsleep brings a test to the sleeping state before anything is
 * disturbed. Colliders and solver meet in one ColliderRegistry, so a test alters a collider, calls
 * WriteShape and then steps. Particle data lives in the solver's arrays and is reached through the
 * strip's SolverIndices, which turn a particle's number in the strip into its slot there.
 */
using System.Numerics;
using TapeToss.Engine.Cloth;
using TapeToss.Engine.Core;
using Xunit.Abstractions;
using static TapeToss.Engine.Tests.Cloth.ClothFixtures;

namespace TapeToss.Engine.Tests.Cloth;

/// <summary>Resting strips fall asleep, stay in the report and the raycasts, and wake when something could move them.</summary>
public sealed class ClothSleepTests(ITestOutputHelper output)
{
    /// <summary>
    /// The floor's top face lies at y = 0 (centre -0.5 plus half height 0.5), so heights in these
    /// tests read as heights above the floor. The registry stays exposed because tests add and
    /// remove colliders after the solver has been built on it.
    /// </summary>
    private sealed class Scene
    {
        public readonly ColliderRegistry Registry = new();
        public readonly ClothSolverCore Solver;
        public readonly TestCollider Floor;
        public readonly SolverCloth Strip;

        public Scene(bool allowSleep = true, bool tilted = false)
        {
            Solver = new ClothSolverCore(Registry) { AllowSleep = allowSleep };
            Floor = TestCollider.Box(Registry, new Vector3(0f, -0.5f, 2f), new Vector3(3f, 0.5f, 3f));
            // Dropped flat, or tilted so that it lands on one edge first and rolls over.
            Strip = Solver.AddCloth(ClothFixtures.Strip(3, 20), (tilted ? Matrix4x4.CreateRotationZ(0.3f) : Matrix4x4.Identity) * Flat(new Vector3(0f, 0.25f, 0f)));
        }

        /// <summary>
        /// Counts from 1, so a strip asleep after the first step gives 1, and -1 means that 250
        /// steps were not enough. Callers can therefore test for a result above 0.
        /// </summary>
        public int StepUntilAsleep()
        {
            for (int s = 1; s <= 250; s++)
            {
                Solver.Step(Dt);
                if (Strip.IsAsleep)
                {
                    return s;
                }
            }

            return -1;
        }
    }

    /// <summary>
    /// The text selects the case in the test's switch and the flag says whether the strip must
    /// wake. "nothing" has no case there and serves as the control; a misspelt row would likewise
    /// run without a disturbance.
    /// </summary>
    public static TheoryData<string, bool> Disturbances => new()
    {
        { "nothing", false },
        { "a collider far away moves", false },
        { "an impulse on the cloth", true },
        { "a particle position written", true },
        { "a particle inverse mass written", true },
        { "a collider placed next to it", true },
        { "the box under it moved by code", true },
        { "the box under it removed", true },
        { "the box under it starts moving", true },
        { "a pin added to it", true },
    };

    [Theory]
    [MemberData(nameof(Disturbances))]
    public void A_sleeping_strip_wakes_only_when_disturbed(string what, bool wakes)
    {
        var scene = new Scene();
        // Added before the strip settles, so that its later change is purely a change of velocity
        // and not a new collider. It also serves as the body for the pin case.
        var far = TestCollider.Box(scene.Registry, new Vector3(20f, 1f, 0f), new Vector3(0.5f, 0.5f, 0.5f));
        int fellAsleep = scene.StepUntilAsleep();
        Assert.True(fellAsleep > 0, "the strip never fell asleep");
        var solver = scene.Solver;
        // With four particles to a row, particle 30 is the third one in the eighth row (30 = 7 × 4
        // + 2), well away from the ends.
        int p = scene.Strip.SolverIndices[30];

        // Asleep, it is still in the report with its resting contacts and still seen by raycasts.
        solver.Step(Dt);
        Assert.True(scene.Strip.IsAsleep);
        Assert.Equal(scene.Strip.ParticleCount, solver.LastReport.Count);
        // The ray starts one WorldUp above the particle and points back down at it, so meeting the
        // sleeping particle has to give a distance of 1, to three decimals.
        Assert.True(solver.Raycast(solver.Positions[p] + MathUtil.WorldUp, -MathUtil.WorldUp, 0xFFFF0002u, 2f, 0.01f, out var hit));
        Assert.Equal(1f, hit.Distance, 3);

        switch (what)
        {
            case "a collider far away moves":
                far.Velocity = new Vector3(0f, 0f, 1f);
                far.WriteShape();
                break;
            case "an impulse on the cloth":
                scene.Strip.AddImpulse(new Vector3(0f, 1f, 0f));
                break;
            // A plain write into the solver's array with no call to announce it: the next step has
            // to notice the difference itself. The inverse mass case below works the same way.
            case "a particle position written":
                solver.Positions[p] += new Vector3(0f, 0.01f, 0f);
                break;
            case "a particle inverse mass written":
                solver.InverseMasses[p] = 0.5f;
                break;
            case "a collider placed next to it":
                // Spans x 0.2 to 0.4 and y 0 to 0.4, so it stands on the floor. Its velocity is
                // not set; its arrival alone must wake the strip.
                TestCollider.Box(scene.Registry, new Vector3(0.3f, 0.2f, 1f), new Vector3(0.1f, 0.2f, 0.1f));
                break;
            // Here the position changes and the velocity is left alone; "starts moving" below does
            // the reverse. Together they show that either change to the supporting box is enough.
            case "the box under it moved by code":
                scene.Floor.Position += new Vector3(0f, -0.01f, 0f);
                scene.Floor.WriteShape();
                break;
            case "the box under it removed":
                scene.Registry.Remove(scene.Floor.Handle);
                break;
            case "the box under it starts moving":
                scene.Floor.Velocity = new Vector3(0.1f, 0f, 0f);
                scene.Floor.WriteShape();
                break;
            case "a pin added to it":
                var batch = scene.Strip.Pins.CreateBatch();
                // Pins the particle to the origin of the far box. The batch is filled and its
                // ActiveCount set before it is handed over, and MarkChanged comes last, once the
                // pin set is complete.
                batch.AddPin(p, far.Handle, Vector3.Zero, Quaternion.Identity, 0f, 0f, 0f);
                batch.ActiveCount = 1;
                scene.Strip.Pins.AddBatch(batch);
                scene.Strip.Pins.MarkChanged();
                break;
        }

        // One step has to be enough for the strip to wake, and the same step must leave it asleep
        // in the two cases that expect no waking.
        solver.Step(Dt);
        output.WriteLine($"{what}: asleep after {fellAsleep * Dt:F2} s; after the disturbance {(scene.Strip.IsAsleep ? "asleep" : "awake")}");
        Assert.Equal(wakes, !scene.Strip.IsAsleep);
        Assert.Equal(wakes ? 0 : 1, solver.SleepingClothCount);
    }

    [Fact]
    public void After_waking_the_strip_stays_within_a_millimetre_of_a_run_that_never_slept()
    {
        // Both scenes start alike and differ only in AllowSleep, so a gap between them after the
        // impulse comes from having slept. The tilt gives them a livelier landing to settle from.
        var sleeping = new Scene(tilted: true);
        var awake = new Scene(allowSleep: false, tilted: true);
        for (int s = 0; s < 150; s++)
        {
            sleeping.Solver.Step(Dt);
            awake.Solver.Step(Dt);
        }

        Assert.True(sleeping.Strip.IsAsleep);
        Assert.False(awake.Strip.IsAsleep);
        float worst = 0f;
        // An impulse is mass times change of velocity, so scaling by the strip's mass asks for a
        // velocity change of (1, 3, 2) whatever the strip weighs.
        sleeping.Strip.AddImpulse(new Vector3(1f, 3f, 2f) * sleeping.Strip.TotalMass);
        awake.Strip.AddImpulse(new Vector3(1f, 3f, 2f) * awake.Strip.TotalMass);
        for (int s = 0; s < 60; s++)
        {
            sleeping.Solver.Step(Dt);
            awake.Solver.Step(Dt);
            for (int k = 0; k < sleeping.Strip.ParticleCount; k++)
            {
                // Taken after each of the 60 steps, so runs that drift apart and meet again still
                // fail. Each scene is read through its own indices.
                worst = Math.Max(worst, Vector3.Distance(sleeping.Solver.Positions[sleeping.Strip.SolverIndices[k]],
                                                          awake.Solver.Positions[awake.Strip.SolverIndices[k]]));
            }
        }

        output.WriteLine($"largest distance from the never-slept run after waking: {worst:E2}");
        Assert.True(worst <= 1e-3f, $"{worst}");
    }

    /// <summary>Radius minus the signed distance of p from an oriented box (positive: inside the particle's reach).</summary>
    private static float Penetration(TestCollider box, Vector3 p, float radius)
    {
        // The conjugate of a unit quaternion is its inverse, so this turns the offset into the
        // box's own frame, where its faces line up with the axes and HalfExtents can be subtracted
        // directly.
        Vector3 l = Vector3.Transform(p - box.Position, Quaternion.Conjugate(box.Rotation));
        Vector3 q = Vector3.Abs(l) - box.Shape.HalfExtents;
        // One of the two terms is zero: outside counts beyond the faces, inside is the negative
        // depth to the nearest face. For half extents (1, 0.1, 0.05), a point at (0, 0, 0.06) in
        // the box's frame is 0.01 outside, so a radius of 0.025 gives a penetration of 0.015.
        float outside = Vector3.Max(q, Vector3.Zero).Length();
        float inside = MathF.Min(MathF.Max(q.X, MathF.Max(q.Y, q.Z)), 0f);
        return radius - (outside + inside);
    }

    [Fact]
    public void A_swinging_prop_pushes_a_sleeping_strip_instead_of_passing_through_it()
    {
        var scene = new Scene();
        // A bar standing on the floor beside the strip, turned away from it; once the strip sleeps it swings through it.
        var bar = TestCollider.Box(scene.Registry, new Vector3(1f, 0.1f, 2f), new Vector3(1f, 0.1f, 0.05f));
        // Unturned, the bar would reach from x = 0 to x = 2. A quarter turn lays its length along
        // Z, about x = 1, so the strip can land and fall asleep beside it.
        bar.Rotation = Quaternion.CreateFromAxisAngle(MathUtil.WorldUp, MathF.PI / 2f);
        bar.WriteShape();
        Assert.True(scene.StepUntilAsleep() > 0);
        var solver = scene.Solver;
        Vector3[] before = [.. scene.Strip.SolverIndices.ToArray().Select(i => solver.Positions[i])];

        bar.AngularVelocity = new Vector3(0f, 2f, 0f);
        float worst = 0f;
        for (int s = 0; s < 100; s++)
        {
            // The bar moves first, so that the solver's step already meets it in its new pose; the
            // penetration is then measured against that same pose.
            bar.Advance(Dt, Vector3.Zero);
            solver.Step(Dt);
            foreach (int i in scene.Strip.SolverIndices)
            {
                worst = Math.Max(worst, Penetration(bar, solver.Positions[i], solver.Radii[i]));
            }
        }

        float moved = 0f;
        for (int k = 0; k < before.Length; k++)
        {
            moved = Math.Max(moved, Vector3.Distance(before[k], solver.Positions[scene.Strip.SolverIndices[k]]));
        }

        output.WriteLine($"swinging bar: deepest particle in it {worst:F4}, largest push {moved:F3}");
        // Both checks are needed: a bar that never reached the strip would pass the penetration
        // limit, and one that cut through it could still have moved it.
        Assert.True(moved > 0.2f, $"the strip moved only {moved}");
        Assert.True(worst <= 0.01f, $"a particle was {worst} inside the bar");
    }

    [Fact]
    public void Strips_that_rested_fall_asleep_and_their_steps_cost_little()
    {
        var registry = new ColliderRegistry();
        var solver = new ClothSolverCore(registry);
        TestCollider.Box(registry, new Vector3(0f, -0.5f, 2f), new Vector3(6f, 0.5f, 6f));
        var bp = ClothFixtures.Strip(3, 20);
        for (int s = 0; s < 6; s++)
        {
            // The strips lie one unit apart from x = -2.5 to 2.5 and start at heights from 0.1 to
            // 0.35, so they do not all land at once.
            solver.AddCloth(bp, Flat(new Vector3(-2.5f + s, 0.1f + (0.05f * s), 0f)));
        }

        int steps = 0;
        // The limit of 300 only keeps a restless strip from looping for ever; the assertion after
        // the loop reports that failure.
        while (solver.SleepingClothCount < 6 && steps < 300)
        {
            solver.Step(Dt);
            steps++;
        }

        Assert.Equal(6, solver.SleepingClothCount);
        // The last step of the loop may have begun with a strip still awake. This one begins with
        // all six asleep, so its candidate count shows what a sleeping step costs.
        solver.Step(Dt);
        Assert.Equal(6, solver.SleepingClothCount);
        Assert.Equal(0, solver.CandidateCount);                      // nothing gathered, nothing solved
        Assert.Equal(6 * bp.ParticleCount, solver.LastReport.Count);
        output.WriteLine($"six strips asleep after {steps * Dt:F2} s");
    }
}
