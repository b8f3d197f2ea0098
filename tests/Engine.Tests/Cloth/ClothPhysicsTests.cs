/*
 * Runs the cloth solver on small scenes whose outcome is known beforehand: a pendulum, a hanging
 * strip, a drop onto a box, a throw at a thin wall, a scaled placement and an impulse. Each test
 * builds its own registry and solver, places one cloth, then changes inverse masses or velocities
 * before the first Step. From there Step advances the scene by Dt (0.02 s, so 250 steps are 5 s).
 * Results are read from the solver's arrays through cloth.SolverIndices, which maps a particle's
 * place in the cloth to its solver slot.
 */
using System.Numerics;
using TapeToss.Engine.Cloth;
using Xunit.Abstractions;
using static TapeToss.Engine.Tests.Cloth.ClothFixtures;

namespace TapeToss.Engine.Tests.Cloth;

/// <summary>The solver against known physics, with the defaults the levels use.</summary>
public sealed class ClothPhysicsTests(ITestOutputHelper output)
{
    [Fact]
    public void A_pendulum_keeps_its_period_and_most_of_its_amplitude()
    {
        // The two chain points lie exactly 1 apart, since (sin, -cos) is a unit vector. That
        // length is what the expected period and the angle taken from x below both rest on.
        var solver = new ClothSolverCore(new ColliderRegistry());
        float theta0 = 10f * MathF.PI / 180f;
        var bp = new ClothBlueprint();
        bp.GenerateChain([Vector3.Zero, new Vector3(MathF.Sin(theta0), -MathF.Cos(theta0), 0f)]);
        var cloth = solver.AddCloth(bp, Matrix4x4.Identity);
        int pivot = cloth.SolverIndices[0], bob = cloth.SolverIndices[1];
        // An inverse mass of zero makes the particle immovable, so the first point serves as the
        // pivot and only the second one swings.
        solver.InverseMasses[pivot] = 0f;

        var crossings = new List<double>();
        float prevX = solver.Positions[bob].X;
        float lastAmplitude = 0f;
        int steps = (int)(12f / Dt);
        for (int s = 1; s <= steps; s++)
        {
            solver.Step(Dt);
            float x = solver.Positions[bob].X;
            // Landing exactly on zero already counts as a crossing, because the sign changes to 0.
            // The test on prevX keeps the following step from counting the same crossing again.
            if (MathF.Sign(x) != MathF.Sign(prevX) && prevX != 0f)
            {
                // The crossing time is interpolated between two steps. With prevX = 0.03, x =
                // -0.01 and s = 10, the fraction is 0.03 / 0.04 = 0.75, which gives 9.75 steps or
                // 0.195 s.
                crossings.Add((s - 1 + (prevX / (prevX - x))) * Dt);
            }

            // Only the last 2 s count, about one full period, so the window takes in a turning
            // point. The clamp keeps Asin from returning NaN if the chain is stretched slightly
            // past length 1.
            if (s * Dt >= 10f)
            {
                lastAmplitude = Math.Max(lastAmplitude, MathF.Asin(Math.Clamp(MathF.Abs(x), 0f, 1f)));
            }

            prevX = x;
        }

        Assert.True(crossings.Count >= 11, $"only {crossings.Count} zero crossings");   // five full swings at least
        // Neighbouring crossings are half a period apart, hence the factor 2 over the number of
        // gaps. The expected value is the small-angle period for length 1, about 2.006 s, raised
        // by the first amplitude term to about 2.010 s.
        double period = 2.0 * (crossings[^1] - crossings[0]) / (crossings.Count - 1);
        double expected = 2.0 * Math.PI * Math.Sqrt(1.0 / 9.81) * (1.0 + (theta0 * theta0 / 16.0));
        output.WriteLine($"pendulum: period {period:F5} s, expected {expected:F5} s ({(period / expected) - 1:P3}); amplitude after 10 s {lastAmplitude / theta0:P1}");
        Assert.InRange(period / expected, 0.99, 1.01);
        Assert.True(lastAmplitude >= 0.8f * theta0, $"amplitude after 10 s: {lastAmplitude / theta0:P1} of the start");
    }

    [Fact]
    public void A_strip_pinned_by_its_top_row_stays_short_and_comes_to_rest()
    {
        var solver = new ClothSolverCore(new ColliderRegistry());
        var bp = Strip();
        // Hanging: rows run down from y = 4 to y = 0, the top row (the last) held.
        var cloth = solver.AddCloth(bp, Matrix4x4.CreateRotationX(MathF.PI) * Matrix4x4.CreateTranslation(0, 4, 0));
        for (int i = 0; i < 4; i++)
        {
            solver.InverseMasses[cloth.SolverIndices[i]] = 0f;
        }

        for (int s = 0; s < 250; s++)
        {
            solver.Step(Dt);
        }

        var (total, worst) = Stretch(solver, cloth);
        output.WriteLine($"hanging strip after 5 s: total stretch {total:P3}, worst edge {worst:P3}");
        Assert.True(total < 0.03f, $"total stretch {total:P2}");
        Assert.True(worst < 0.05f, $"worst edge {worst:P2}");

        // Starting at the largest float lets the loop run at least once. Inside, the maximum is
        // reset each step, so the loop ends at the first step in which the whole strip is slower
        // than 0.01, or after 500 steps in all.
        float fastest = float.MaxValue;
        int? settled = null;
        for (int s = 250; s < 500 && fastest >= 0.01f; s++)
        {
            settled = s + 1;
            solver.Step(Dt);
            fastest = 0f;
            foreach (int i in cloth.SolverIndices)
            {
                fastest = Math.Max(fastest, solver.Velocities[i].Length());
            }
        }

        output.WriteLine($"hanging strip: fastest particle {fastest:E2} units/s after {(settled ?? 500) * Dt:F2} s");
        Assert.True(fastest < 0.01f, $"fastest particle after 10 s: {fastest} units/s");
    }

    [Fact]
    public void A_strip_dropped_on_a_box_rests_on_its_top()
    {
        var registry = new ColliderRegistry();
        var solver = new ClothSolverCore(registry);
        TestCollider.Box(registry, new Vector3(0, -0.5f, 2f), new Vector3(1f, 0.5f, 3f));
        var cloth = solver.AddCloth(Strip(), Flat(new Vector3(0, 0.3f, 0)));
        float worstPenetration = 0f;
        var last = new Vector3[cloth.ParticleCount];
        float worstMove = 0f;
        for (int s = 0; s < 150; s++)
        {
            solver.Step(Dt);
            for (int k = 0; k < cloth.ParticleCount; k++)
            {
                int i = cloth.SolverIndices[k];
                Vector3 x = solver.Positions[i];
                // The box's top is at y = 0 (centre -0.5, half height 0.5), so a resting
                // particle's centre belongs one radius above zero. A centre at 0.0245 with radius
                // 0.025 counts as 0.0005 deep; negative values during the fall leave the maximum
                // alone.
                worstPenetration = Math.Max(worstPenetration, solver.Radii[i] - x.Y);
                // Movement is judged only from step 100 on, when the strip has had 2 s to settle.
                // The last positions are stored in earlier steps too, so the first comparison
                // already has a valid predecessor.
                if (s >= 100)
                {
                    worstMove = Math.Max(worstMove, Vector3.Distance(x, last[k]));
                }

                last[k] = x;
            }
        }

        output.WriteLine($"strip on box: deepest penetration {worstPenetration:E2}, largest move per step after 2 s {worstMove:E2}");
        Assert.True(worstPenetration <= 0.001f, $"penetration {worstPenetration}");
        Assert.True(worstMove <= 1e-4f, $"a particle still moved {worstMove} in one step after 2 s");
    }

    public static TheoryData<string, Matrix4x4> Throws => new()
    {
        // Strip plane facing the wall.
        { "face-on", Matrix4x4.CreateRotationY(MathF.PI / 2f) * Matrix4x4.CreateTranslation(-0.2f, -1f, 0f) },
        // Short edge first: rows along +X.
        { "edge-on, lengthwise", Matrix4x4.CreateRotationZ(-MathF.PI / 2f) * Matrix4x4.CreateTranslation(-4.2f, 0f, 0f) },
        // Long edge first: strip in the XZ plane... seen edge-on from the wall, columns along +X.
        { "edge-on, sideways", Matrix4x4.CreateRotationY(MathF.PI / 2f) * Matrix4x4.CreateRotationX(MathF.PI / 2f) * Matrix4x4.CreateTranslation(-0.3f, 0f, -2f) },
    };

    [Theory]
    [MemberData(nameof(Throws))]
    public void A_strip_at_15_units_per_second_does_not_pass_a_thin_wall(string how, Matrix4x4 place)
    {
        var registry = new ColliderRegistry();
        var solver = new ClothSolverCore(registry) { Gravity = Vector3.Zero };
        // The near face is at x = 0.475 and the wall is 0.05 thick. At 15 units per second a
        // particle covers 0.3 in one step, six times that thickness, so checking only end
        // positions could miss the wall.
        TestCollider.Box(registry, new Vector3(0.5f, 0f, 0f), new Vector3(0.025f, 3f, 3f));
        var cloth = solver.AddCloth(Strip(), place);
        foreach (int i in cloth.SolverIndices)
        {
            // Guards the test's own setup: a pose that began in or behind the wall would make the
            // later check meaningless.
            Assert.True(solver.Positions[i].X < 0.45f, how);
        }

        cloth.AddVelocity(new Vector3(15f, 0f, 0f));
        for (int s = 0; s < 50; s++)
        {
            solver.Step(Dt);
            foreach (int i in cloth.SolverIndices)
            {
                Assert.True(solver.Positions[i].X < 0.475f, $"{how}: particle {i} at x = {solver.Positions[i].X} after step {s}");
            }
        }
    }

    [Fact]
    public void A_scaled_placement_scales_the_cloth_and_its_radius()
    {
        var solver = new ClothSolverCore(new ColliderRegistry()) { Gravity = Vector3.Zero };
        var cloth = solver.AddCloth(Strip(3, 10), Matrix4x4.CreateScale(2f) * Matrix4x4.CreateTranslation(0f, 1f, 0f));
        cloth.AddVelocity(new Vector3(0f, 0f, 1f));
        for (int s = 0; s < 20; s++)
        {
            // Stepping matters here: if the rest lengths had not been scaled along with the
            // positions, the constraints would pull the spacing back from 0.2 toward 0.1.
            solver.Step(Dt);
        }

        Assert.Equal(0.05f, solver.Radii[cloth.SolverIndices[0]], 5);
        Assert.Equal(0.2f, Vector3.Distance(solver.Positions[cloth.SolverIndices[0]], solver.Positions[cloth.SolverIndices[1]]), 4);
        // Index 4 is the particle next to index 0 in the following row, because a strip three
        // quads wide has four particles per row. The two distances thus cover both directions of
        // the grid.
        Assert.Equal(0.2f, Vector3.Distance(solver.Positions[cloth.SolverIndices[0]], solver.Positions[cloth.SolverIndices[4]]), 4);
    }

    [Fact]
    public void An_impulse_on_a_cloth_is_applied_once_to_its_centre_of_mass()
    {
        var solver = new ClothSolverCore(new ColliderRegistry()) { Gravity = Vector3.Zero };
        var cloth = solver.AddCloth(Strip(3, 10), Flat(Vector3.Zero));
        solver.InverseMasses[cloth.SolverIndices[5]] = 0.5f;   // one heavier particle: mass 2
        float mass = cloth.TotalMass;
        // Of the 44 particles, 43 weigh 1 and one weighs 2, which makes 45. TotalMass therefore
        // has to reflect the inverse mass written just before.
        Assert.Equal((4 * 11) + 1, mass, 3);

        var j = new Vector3(3f, -2f, 5f);
        Vector3 before = CenterOfMass(solver, cloth);
        cloth.AddImpulse(j);
        solver.Step(Dt);

        Vector3 moved = CenterOfMass(solver, cloth) - before;
        // The impulse gives the centre of mass a velocity of j / mass, and one step moves it by
        // that times Dt. For the X part this is 3 / 45 × 0.02, about 0.0013.
        Vector3 expected = j / mass * Dt;
        Assert.True(Vector3.Distance(moved, expected) < 1e-3f * expected.Length(), $"moved {moved}, expected {expected}");
        Vector3 momentum = Vector3.Zero;
        foreach (int i in cloth.SolverIndices)
        {
            momentum += solver.Velocities[i] / solver.InverseMasses[i];
        }

        Assert.True(Vector3.Distance(momentum, j) < 1e-3f * j.Length(), $"momentum {momentum}");
    }
}
