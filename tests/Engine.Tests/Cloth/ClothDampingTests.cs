using System.Numerics;
using TapeToss.Engine.Cloth;
using Xunit.Abstractions;
using static TapeToss.Engine.Tests.Cloth.ClothFixtures;

namespace TapeToss.Engine.Tests.Cloth;

/// <summary>Tape that has stuck settles: the damping of a pinned cloth's motion relative to its pins.</summary>
public sealed class ClothDampingTests(ITestOutputHelper output)
{
    private static float Fastest(ClothSolverCore solver, SolverCloth cloth)
    {
        float fastest = 0f;
        foreach (int i in cloth.SolverIndices)
        {
            fastest = Math.Max(fastest, solver.Velocities[i].Length());
        }

        return fastest;
    }

    internal enum Start
    {
        /// <summary>A V of the strip's length tilted out of the vertical plane: it swings about the line through its pins.</summary>
        Swing,

        /// <summary>Flat between the pins, its rows evenly spaced (the strip is compressed and falls).</summary>
        Flat,
    }

    /// <summary>
    /// A 3 × 20 tape strip (length 2) between its end rows 1.6 apart (length over span 1.25), each end row pinned to a static box
    /// as sticking pins it; sleeping off, so the speeds are the solver's own.
    /// </summary>
    internal static (ClothSolverCore Solver, SolverCloth Cloth) HeldStrip(int substeps, Start start)
    {
        var registry = new ColliderRegistry();
        var solver = new ClothSolverCore(registry) { AllowSleep = false, Substeps = substeps };
        var cloth = solver.AddCloth(Strip(3, 20), Flat(new Vector3(0f, 1f, 0f)));
        const float length = 2f, span = 1.6f;
        const float tilt = 0.5f;
        float half = length / 2f, drop = MathF.Sqrt((half * half) - (span * span / 4f));
        var idx = cloth.SolverIndices;
        for (int r = 0; r <= 20; r++)
        {
            float s = r * 0.1f;
            float t = s <= half ? s / half : (length - s) / half;
            float z = s <= half ? -span / 2f * (1f - t) : span / 2f * (1f - t);
            for (int c = 0; c < 4; c++)
            {
                Vector3 at = start == Start.Flat ? new Vector3(c * 0.1f, 1f, -span / 2f + (r * span / 20f))
                    : new Vector3(c * 0.1f + (MathF.Sin(tilt) * drop * t), 1f - (MathF.Cos(tilt) * drop * t), z);
                solver.Positions[idx[(r * 4) + c]] = at;
            }
        }

        var a = TestCollider.Box(registry, new Vector3(0.15f, 1.2f, -span / 2f), new Vector3(0.3f, 0.1f, 0.1f));
        var b = TestCollider.Box(registry, new Vector3(0.15f, 1.2f, span / 2f), new Vector3(0.3f, 0.1f, 0.1f));
        a.WriteShape();
        b.WriteShape();
        foreach (var (box, row) in ((TestCollider, int)[])[(a, 0), (b, 20)])
        {
            for (int c = 0; c < 4; c++)
            {
                int p = idx[(row * 4) + c];
                var batch = cloth.Pins.CreateBatch();
                batch.AddPin(p, box.Handle, solver.Positions[p] - box.Position, Quaternion.Identity, 0f, 0f, 0f);
                batch.ActiveCount = 1;
                cloth.Pins.AddBatch(batch);
                solver.Phases[p] = ParticlePhase.Pinned;
            }
        }

        cloth.Pins.MarkChanged();
        return (solver, cloth);
    }

    public static TheoryData<string, int> HeldStrips => new()
    {
        { "hammock swing", 6 },
        { "hammock swing", 12 },
        { "hammock swing", 24 },
        { "dropped flat", 6 },
    };

    [Theory]
    [MemberData(nameof(HeldStrips))]
    public void A_slack_strip_pinned_at_both_ends_comes_to_rest_within_3_seconds(string start, int substeps)
    {
        var (solver, cloth) = HeldStrip(substeps, start == "hammock swing" ? Start.Swing : Start.Flat);
        var speeds = new List<string>();
        float afterThree = 0f;
        for (int s = 1; s <= 1000; s++)
        {
            solver.Step(Dt);
            float fastest = Fastest(solver, cloth);
            if (s is 50 or 150 or 1000)
            {
                speeds.Add($"{s * Dt:F0} s: {fastest:E2}");
            }

            if (s >= 150)
            {
                afterThree = Math.Max(afterThree, fastest);
            }
        }

        output.WriteLine($"{start}, {substeps} substeps, fastest particle after {string.Join(", ", speeds)} units/s");
        Assert.True(afterThree < 0.01f, $"a particle moves at {afterThree} units/s between 3 s and 20 s");
    }

    [Fact]
    public void A_strip_hanging_from_a_moving_body_is_carried_along_not_held_back()
    {
        // Damping the speed itself, not the speed relative to the pins, would leave the strip trailing at an angle whose tangent
        // is damping × speed ÷ g (39° here).
        var registry = new ColliderRegistry();
        var solver = new ClothSolverCore(registry) { AllowSleep = false };
        var cloth = solver.AddCloth(Strip(3, 10), Matrix4x4.CreateRotationX(MathF.PI) * Matrix4x4.CreateTranslation(0f, 2f, 0f));
        var body = TestCollider.Box(registry, new Vector3(0.15f, 2.1f, 0f), new Vector3(0.3f, 0.05f, 0.1f));
        body.WriteShape();
        var idx = cloth.SolverIndices;
        for (int c = 0; c < 4; c++)
        {
            int p = idx[c];
            var batch = cloth.Pins.CreateBatch();
            batch.AddPin(p, body.Handle, solver.Positions[p] - body.Position, Quaternion.Identity, 0f, 0f, 0f);
            batch.ActiveCount = 1;
            cloth.Pins.AddBatch(batch);
            solver.Phases[p] = ParticlePhase.Pinned;
        }

        cloth.Pins.MarkChanged();
        body.Velocity = new Vector3(1f, 0f, 0f);
        for (int s = 0; s < 150; s++)
        {
            body.Advance(Dt, solver.Gravity);
            solver.Step(Dt);
        }

        Vector3 bottom = solver.Positions[idx[^1]], top = solver.Positions[idx[3]];
        float lean = MathF.Atan2(bottom.X - top.X, top.Y - bottom.Y) * 180f / MathF.PI;
        float speed = solver.Velocities[idx[^1]].X;
        output.WriteLine($"hanging from a body at 1 unit/s: bottom corner at {speed:F3} units/s, the strip leaning {lean:F2}°");
        Assert.InRange(speed, 0.98f, 1.02f);
        Assert.InRange(lean, -2f, 2f);
    }
}
