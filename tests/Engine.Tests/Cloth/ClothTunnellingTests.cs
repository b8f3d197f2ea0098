/*
 * Throws strips at three fixed boxes and measures how deep their particles get, not just at the
 * end of a step but at each SubstepSolved callback within it. The table Boxes is the source of
 * both the colliders and the distances in Penetration, so what is simulated and what is measured
 * agree. For each substep count the test makes 16 throws, four placements at four speeds, and
 * carries the deepest penetration and a description of it through all of them to a single
 * assertion.
 */
using System.Numerics;
using TapeToss.Engine.Cloth;
using Xunit.Abstractions;
using static TapeToss.Engine.Tests.Cloth.ClothFixtures;

namespace TapeToss.Engine.Tests.Cloth;

/// <summary>Fast strips thrown at boxes on a floor at every substep count: no particle sinks in within a step.</summary>
public sealed class ClothTunnellingTests(ITestOutputHelper output)
{
    public static TheoryData<int> SubstepCounts => [3, 4, 6, 8, 12, 16];

    /// <summary>
    /// The first box is the floor, with its top at y = 0, and the other two stand on it. All are
    /// aligned with the axes, which Penetration relies on.
    /// </summary>
    private static readonly (Vector3 Center, Vector3 Half)[] Boxes =
    [
        (new Vector3(0f, -0.5f, 4f), new Vector3(12f, 0.5f, 12f)),
        (new Vector3(-1f, 0.4f, 2.5f), new Vector3(0.8f, 0.4f, 0.4f)),
        (new Vector3(1f, 0.6f, 3f), new Vector3(0.6f, 0.6f, 0.5f)),
    ];

    /// <summary>Radius minus the signed distance from the nearest box surface (positive: sunk in).</summary>
    private static float Penetration(Vector3 p, float radius)
    {
        // Starting from negative infinity lets the result be negative for a particle clear of
        // every box. One of radius 0.025 whose centre is 0.01 below the floor's top gives 0.025 +
        // 0.01 = 0.035.
        float worst = float.NegativeInfinity;
        foreach (var (c, h) in Boxes)
        {
            Vector3 l = Vector3.Abs(p - c) - h;
            float outside = Vector3.Max(l, Vector3.Zero).Length();
            float inside = MathF.Min(MathF.Max(l.X, MathF.Max(l.Y, l.Z)), 0f);
            worst = MathF.Max(worst, radius - (outside + inside));
        }

        return worst;
    }

    [Theory]
    [MemberData(nameof(SubstepCounts))]
    public void Fast_strips_never_sink_into_boxes_within_a_step(int substeps)
    {
        // Starting at 0 ignores particles that merely come close, so the description stays empty
        // if none sinks in.
        float worst = 0f;
        string where = "";
        var registry = new ColliderRegistry();
        foreach (var (c, h) in Boxes)
        {
            TestCollider.Box(registry, c, h);
        }

        foreach (float speed in (float[])[6f, 9f, 12f, 16f])
        {
            foreach (var (name, place, direction) in (ReadOnlySpan<(string, Matrix4x4, Vector3)>)[
                ("flat, down", Flat(new Vector3(-1f, 1.5f, 0.5f)), new Vector3(0f, -1f, 0.6f)),
                ("standing, at the boxes", Matrix4x4.CreateTranslation(0f, 0.3f, -1f), new Vector3(0f, 0.3f, 1f)),
                ("tilted, at the boxes", Matrix4x4.CreateRotationX(-0.3f) * Matrix4x4.CreateTranslation(-0.5f, 0.3f, -1.5f), new Vector3(0.2f, 0.4f, 1f)),
                ("upside down", Matrix4x4.CreateRotationX(MathF.PI * 0.9f) * Matrix4x4.CreateTranslation(1f, 5f, 1f), new Vector3(0f, -1f, 0.3f))])
            {
                // A fresh solver for each throw, so that strips do not pile up. The registry can
                // be shared because the boxes do not move.
                var solver = new ClothSolverCore(registry) { Substeps = substeps };
                var cloth = solver.AddCloth(Strip(), place);
                // The directions differ in length, so they are normalised to make speed the real
                // speed of the throw.
                cloth.AddVelocity(Vector3.Normalize(direction) * speed);
                // Declared outside the loop because the callback captures the variable itself and
                // so reads the step that is current when it is called.
                int step = 0;
                solver.SubstepSolved = () =>
                {
                    foreach (int i in cloth.SolverIndices)
                    {
                        float penetration = Penetration(solver.Positions[i], solver.Radii[i]);
                        if (penetration > worst)
                        {
                            worst = penetration;
                            where = $"{name} at {speed} units/s, step {step}, particle {i}";
                        }
                    }
                };
                for (; step < 60; step++)
                {
                    solver.Step(Dt);
                }
            }
        }

        output.WriteLine($"{substeps} substeps: deepest penetration within a step {worst:F4} ({where})");
        Assert.True(worst <= 0.01f, $"{substeps} substeps: a particle sank {worst} into a box ({where})");
    }
}
