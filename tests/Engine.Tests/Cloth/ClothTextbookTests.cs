using System.Numerics;
using TapeToss.Engine.Cloth;
using Xunit.Abstractions;
using static TapeToss.Engine.Tests.Cloth.ClothFixtures;

namespace TapeToss.Engine.Tests.Cloth;

/// <summary>The solver against textbook results: impacts, held strips at rest, hanging chains.</summary>
public sealed class ClothTextbookTests(ITestOutputHelper output)
{
    /// <summary>A flat piece of <paramref name="particles"/> particles (1, 2, 4, 8 or 16) facing +X, 0.1 apart, radius 0.025.</summary>
    private static ClothBlueprint Piece(int particles)
    {
        var bp = new ClothBlueprint { ParticleRadius = 0.025f };
        switch (particles)
        {
            case 1:
                bp.GenerateChain([Vector3.Zero]);
                break;
            case 2:
                bp.GenerateChain([new Vector3(0f, -0.05f, 0f), new Vector3(0f, 0.05f, 0f)]);
                break;
            default:
                var (v, t) = ClothGrid.Create(particles == 4 ? 1 : particles == 8 ? 1 : 3, particles == 4 ? 1 : 3, 0.1f);
                bp.Generate(v, t);
                break;
        }

        Assert.Equal(particles, bp.ParticleCount);
        return bp;
    }

    private static float KineticEnergy(ClothSolverCore solver, SolverCloth cloth, TestCollider box)
    {
        float e = 0.5f * box.Mass * box.Velocity.LengthSquared();
        Vector3 h = box.Shape.HalfExtents * 2f;
        float k = box.Mass / 12f;
        Vector3 inertia = new(k * ((h.Y * h.Y) + (h.Z * h.Z)), k * ((h.X * h.X) + (h.Z * h.Z)), k * ((h.X * h.X) + (h.Y * h.Y)));
        Vector3 wl = Vector3.Transform(box.AngularVelocity, Quaternion.Conjugate(box.Rotation));
        e += 0.5f * Vector3.Dot(wl * wl, inertia);
        foreach (int i in cloth.SolverIndices)
        {
            e += 0.5f * solver.Velocities[i].LengthSquared() / solver.InverseMasses[i];
        }

        return e;
    }

    public static TheoryData<int, float, float> Impacts()
    {
        var data = new TheoryData<int, float, float>();
        foreach (int n in (int[])[1, 2, 4, 8, 16])
        {
            foreach (float mass in (float[])[1f, 2f, 5f])
            {
                foreach (float speed in (float[])[2f, 5f])
                {
                    data.Add(n, mass, speed);
                }
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Impacts))]
    public void A_thrown_piece_sends_a_free_box_off_between_the_inelastic_and_the_elastic_speed(int particles, float boxMass, float speed)
    {
        var registry = new ColliderRegistry();
        var solver = new ClothSolverCore(registry) { Gravity = Vector3.Zero, Damping = 0f };
        var box = TestCollider.Box(registry, new Vector3(0.3f, 0f, 0f), new Vector3(0.1f, 0.3f, 0.3f)).MakeDynamic(boxMass);
        box.WriteShape();
        // Facing the box, centred on its face.
        var cloth = solver.AddCloth(Piece(particles), Matrix4x4.CreateRotationY(MathF.PI / 2f));
        Vector3 centre = CenterOfMass(solver, cloth);
        foreach (int i in cloth.SolverIndices)
        {
            solver.Positions[i] -= centre;
        }

        cloth.AddVelocity(new Vector3(speed, 0f, 0f));
        float m = cloth.TotalMass;
        float e0 = KineticEnergy(solver, cloth, box);
        float worstGain = 0f;
        for (int s = 0; s < 60; s++)
        {
            box.Advance(Dt, Vector3.Zero);
            solver.Step(Dt);
            worstGain = Math.Max(worstGain, (KineticEnergy(solver, cloth, box) / e0) - 1f);
        }

        float inelastic = m * speed / (m + boxMass);
        float elastic = 2f * m * speed / (m + boxMass);
        output.WriteLine($"{particles} particles, box {boxMass}, {speed} units/s: box at {box.Velocity.X:F3} " +
                         $"(inelastic {inelastic:F3}, elastic {elastic:F3}), energy gain at worst {worstGain:P2}");
        Assert.InRange(box.Velocity.X, inelastic * 0.98f, elastic * 1.001f);
        Assert.True(worstGain <= 1e-3f, $"kinetic energy grew by {worstGain:P2}");
    }

    [Theory]
    [InlineData(0.2f, 5f)]
    [InlineData(0.2f, 20f)]
    [InlineData(0.02f, 20f)]
    public void A_light_body_dragged_off_centre_by_a_heavy_strip_ends_each_step_moving_and_turning_as_the_solver_saw_it(float boxMass, float speed)
    {
        // The domino case: a strip far heavier than the body, stuck near one corner, drags the body about, so within each step the
        // solver moves its copy of the body a long way. The hand-over measured the contacts' arms from the copy but applied them to
        // the body where it stood before the step, which gave the body a turn no contact made; on level 19 that turn fed itself
        // until the dominoes' poses were no longer finite.
        var registry = new ColliderRegistry();
        var solver = new ClothSolverCore(registry) { Gravity = Vector3.Zero, Damping = 0f };
        var box = TestCollider.Box(registry, Vector3.Zero, new Vector3(0.25f, 0.3f, 0.05f)).MakeDynamic(boxMass);
        box.WriteShape();
        var cloth = solver.AddCloth(Strip(3, 10), Matrix4x4.CreateRotationX(-MathF.PI / 2f) * Matrix4x4.CreateTranslation(0.05f, 0.28f, 0.06f));
        for (int k = 0; k < 4; k++)
        {
            int p = cloth.SolverIndices[k];
            var batch = cloth.Pins.CreateBatch();
            batch.AddPin(p, box.Handle, solver.Positions[p] - box.Position, Quaternion.Identity, 0f, 0f, 0f);
            batch.ActiveCount = 1;
            cloth.Pins.AddBatch(batch);
            solver.Phases[p] = ParticlePhase.Pinned;
        }

        cloth.Pins.MarkChanged();
        cloth.PushParticleProperties();
        cloth.AddVelocity(Vector3.Normalize(new Vector3(4f, 1f, 3f)) * speed);
        float e0 = KineticEnergy(solver, cloth, box);
        float worstGain = 0f, worstSpin = 0f;
        for (int s = 0; s < 50; s++)
        {
            box.Advance(Dt, Vector3.Zero);
            solver.Step(Dt);
            Assert.True(solver.CopyVelocities(box.Handle.Index, out var v, out var w), "the box is a live dynamic collider");
            Assert.True(Vector3.Distance(box.Velocity, v) <= 1e-3f * Math.Max(1f, v.Length()), $"step {s}: box at {box.Velocity}, the solver's copy at {v}");
            worstSpin = Math.Max(worstSpin, Vector3.Distance(box.AngularVelocity, w) / Math.Max(1f, w.Length()));
            float e = KineticEnergy(solver, cloth, box);
            Assert.True(float.IsFinite(e) && float.IsFinite(box.Position.X), $"energy or pose not finite at step {s}");
            worstGain = Math.Max(worstGain, (e / e0) - 1f);
        }

        output.WriteLine($"box {boxMass} at {speed} units/s: spins at {box.AngularVelocity.Length():F2} rad/s, off the solver's copy by " +
                         $"{worstSpin:P3} at worst; energy gain at worst {worstGain:P2}");
        Assert.True(worstSpin <= 1e-3f, $"the body turns {worstSpin:P2} off what the solver's copy did");
        Assert.True(worstGain <= 1e-2f, $"kinetic energy grew by {worstGain:P2}");
    }

    [Theory]
    [InlineData(2, 0.03f, 0.05f)]
    [InlineData(2, 0.03f, 0.09f)]
    [InlineData(2, 1f, 0.09f)]
    public void Tape_stuck_to_a_body_from_a_gap_closes_it_without_throwing_the_body(int particles, float bodyMass, float gap)
    {
        // Tape sticks up to the stick distance from a surface, and its pin point is on the surface. Closed as motion, that gap
        // threw a lantern (0.03 kg, under 1 kg particles) off at gap / substep; it is where the pin starts, not motion. A piece at
        // rest pinned straight across from a box's face at rest: the gap closes and nothing moves.
        var registry = new ColliderRegistry();
        var solver = new ClothSolverCore(registry) { Gravity = Vector3.Zero, Damping = 0f };
        var box = TestCollider.Box(registry, Vector3.Zero, new Vector3(0.1f, 0.3f, 0.3f)).MakeDynamic(bodyMass);
        box.WriteShape();
        float rest = 0.1f + 0.025f;
        var cloth = solver.AddCloth(Piece(particles), Matrix4x4.CreateTranslation(rest + gap, 0f, 0f));
        foreach (int p in cloth.SolverIndices)
        {
            var batch = cloth.Pins.CreateBatch();
            batch.AddPin(p, box.Handle, solver.Positions[p] - box.Position - new Vector3(gap, 0f, 0f), Quaternion.Identity, 0f, 0f, 0f);
            batch.ActiveCount = 1;
            cloth.Pins.AddBatch(batch);
            solver.Phases[p] = ParticlePhase.Pinned;
        }

        cloth.Pins.MarkChanged();
        cloth.PushParticleProperties();
        float most = 0f;
        for (int s = 0; s < 30; s++)
        {
            box.Advance(Dt, Vector3.Zero);
            solver.Step(Dt);
            most = Math.Max(most, KineticEnergy(solver, cloth, box));
        }

        float left = Math.Abs(solver.Positions[cloth.SolverIndices[0]].X - box.Position.X - rest);
        output.WriteLine($"{particles} particles, body {bodyMass} kg, gap {gap}: most energy {most}, box at {box.Position}, gap left {left}");
        Assert.True(most <= 1e-3f, $"the gap gave the piece and the body {most} J");
        Assert.True(left <= 1e-3f, $"the gap is still {left}");
    }

    // Strips of the game's lengths and longer: the solve order's colour classes wrap around on the longer ones, and an order
    // that turns at the wrong places makes a held strip flip between two shapes every substep.
    public static TheoryData<string> HeldShapes => new()
    {
        "strip held by its short ends", "strip of 4 rows held by its short ends", "strip of 8 rows held by its short ends",
        "strip of 13 rows held by its short ends", "strip of 16 rows held by its short ends", "strip of 30 rows held by its short ends",
        "strip of 41 rows held by its short ends", "chain held at both ends",
    };

    [Theory]
    [MemberData(nameof(HeldShapes))]
    public void A_strip_held_at_both_ends_reports_no_speed_at_rest(string shape)
    {
        // Awake throughout: the speeds are the solver's own, not those of a strip put to sleep.
        var solver = new ClothSolverCore(new ColliderRegistry()) { AllowSleep = false };
        SolverCloth cloth;
        var held = new List<int>();
        if (shape.StartsWith("strip", StringComparison.Ordinal))
        {
            // Tape across a gap: 3 × 20 quads flat (or as many rows as named), the first and the last row held.
            int rows = shape.StartsWith("strip of ", StringComparison.Ordinal) ? int.Parse(shape.Split(' ')[2], System.Globalization.CultureInfo.InvariantCulture) : 20;
            cloth = solver.AddCloth(Strip(3, rows), Flat(new Vector3(0f, 1f, 0f)));
            held.AddRange([0, 1, 2, 3, (rows * 4) + 0, (rows * 4) + 1, (rows * 4) + 2, (rows * 4) + 3]);
        }
        else
        {
            var points = new Vector3[21];
            for (int k = 0; k < points.Length; k++)
            {
                points[k] = new Vector3(k * 0.1f, 1f, 0f);
            }

            var bp = new ClothBlueprint();
            bp.GenerateChain(points);
            cloth = solver.AddCloth(bp, Matrix4x4.Identity);
            held.AddRange([0, 20]);
        }

        foreach (int k in held)
        {
            solver.InverseMasses[cloth.SolverIndices[k]] = 0f;
        }

        // Bring it to rest: the solver damps little, so the swing is taken out by hand a few times on the way down.
        for (int s = 0; s < 400; s++)
        {
            solver.Step(Dt);
            if (s % 50 == 49 && s < 300)
            {
                solver.Velocities.Clear();
            }
        }

        float fastest = 0f;
        for (int s = 0; s < 50; s++)
        {
            solver.Step(Dt);
            foreach (int i in cloth.SolverIndices)
            {
                fastest = Math.Max(fastest, solver.Velocities[i].Length());
            }
        }

        output.WriteLine($"{shape}: fastest reported speed at rest {fastest:E2} units/s");
        Assert.True(fastest < 0.01f, $"{shape}: a particle reports {fastest} units/s at rest");
    }

    /// <summary>Sag (lowest point below the supports) and half-width of a catenary of length <paramref name="length"/> over span d.</summary>
    private static double CatenaryParameter(double length, double span)
    {
        // length = 2a sinh(span / 2a): solve for a by bisection (the left side falls as a grows).
        double lo = 1e-4, hi = 1e4;
        for (int k = 0; k < 200; k++)
        {
            double a = Math.Sqrt(lo * hi);
            if (2.0 * a * Math.Sinh(span / (2.0 * a)) > length)
            {
                lo = a;
            }
            else
            {
                hi = a;
            }
        }

        return Math.Sqrt(lo * hi);
    }

    /// <summary>
    /// A chain of <paramref name="links"/> links of total length 2 hung between two held ends; returns its sag and its largest
    /// distance from the catenary, both over the catenary's sag, and its stretch.
    /// </summary>
    private static (double Sag, double Shape, double Stretch) HangChain(int links, double ratio)
    {
        const double length = 2.0;
        double span = length / ratio;
        var points = new Vector3[links + 1];
        for (int k = 0; k <= links; k++)
        {
            points[k] = new Vector3((float)(k * length / links), 0f, 0f);
        }

        var bp = new ClothBlueprint { ParticleRadius = 0.01f };
        bp.GenerateChain(points);
        var solver = new ClothSolverCore(new ColliderRegistry());
        var cloth = solver.AddCloth(bp, Matrix4x4.Identity);
        var idx = cloth.SolverIndices;
        // Start as a V of the right length between the supports.
        double half = length / 2.0, drop = Math.Sqrt((half * half) - (span * span / 4.0));
        for (int k = 0; k <= links; k++)
        {
            double s = k * length / links;
            double t = s <= half ? s / half : (length - s) / half;
            double x = s <= half ? -span / 2.0 * (1.0 - t) : span / 2.0 * (1.0 - t);
            solver.Positions[idx[k]] = new Vector3((float)x, (float)(-drop * t), 0f);
        }

        solver.InverseMasses[idx[0]] = 0f;
        solver.InverseMasses[idx[links]] = 0f;
        for (int s = 0; s < 1000; s++)
        {
            solver.Step(Dt);
        }

        double a = CatenaryParameter(length, span);
        double sag = a * (Math.Cosh(span / (2.0 * a)) - 1.0);
        double lowest = 0.0, worst = 0.0, chain = 0.0;
        for (int k = 0; k <= links; k++)
        {
            Vector3 p = solver.Positions[idx[k]];
            lowest = Math.Min(lowest, p.Y);
            double catenary = (a * Math.Cosh(p.X / a)) - (a * Math.Cosh(span / (2.0 * a)));
            worst = Math.Max(worst, Math.Abs(p.Y - catenary));
            if (k > 0)
            {
                chain += Vector3.Distance(p, solver.Positions[idx[k - 1]]);
            }
        }

        return ((-lowest / sag) - 1.0, worst / sag, (chain / length) - 1.0);
    }

    [Theory]
    [InlineData(1.5)]
    [InlineData(1.1)]
    public void A_chain_held_at_both_ends_hangs_as_a_catenary(double ratio)
    {
        var (sag, shape, stretch) = HangChain(20, ratio);
        var (sag80, shape80, stretch80) = HangChain(80, ratio);
        output.WriteLine($"length/span {ratio}: 20 links sag {sag:+0.0%;-0.0%}, shape {shape:P1}, stretch {stretch:P2}; " +
                         $"80 links sag {sag80:+0.0%;-0.0%}, shape {shape80:P1}, stretch {stretch80:P2}");
        Assert.InRange(sag, -0.05, 0.05);
        Assert.InRange(shape, 0.0, 0.05);
        // Long chains converge too: the span between the holds takes more sweeps per substep.
        Assert.InRange(sag80, -0.05, 0.05);
        Assert.InRange(shape80, 0.0, 0.05);
        Assert.InRange(stretch, -0.02, 0.02);
        Assert.InRange(stretch80, -0.02, 0.02);
    }
}
