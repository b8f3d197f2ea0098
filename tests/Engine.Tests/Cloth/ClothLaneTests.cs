using System.Numerics;
using TapeToss.Engine.Cloth;
using static TapeToss.Engine.Tests.Cloth.ClothFixtures;

namespace TapeToss.Engine.Tests.Cloth;

/// <summary>
/// Strips of one blueprint solved side by side in vector lanes, and a strip alone in lanes of its own particles, give the same
/// bits as the scalar path.
/// </summary>
public sealed class ClothLaneTests
{
    private static Vector3[] Run(bool lanes, int strips, bool packed = true)
    {
        var registry = new ColliderRegistry();
        TestCollider.Box(registry, new Vector3(0f, -0.5f, 2f), new Vector3(8f, 0.5f, 8f));
        TestCollider.Box(registry, new Vector3(0f, 0.4f, 2f), new Vector3(2f, 0.4f, 0.3f));
        var crate = TestCollider.Box(registry, new Vector3(1.5f, 0.2f, 3f), new Vector3(0.2f, 0.2f, 0.2f)).MakeDynamic(2f);
        crate.WriteShape();
        var solver = new ClothSolverCore(registry) { UseLanes = lanes, PackLoneCloths = packed && System.Runtime.Intrinsics.X86.Avx.IsSupported };
        var bp = Strip(3, 20);
        var other = Strip(2, 10);
        for (int s = 0; s < strips; s++)
        {
            // Strip 5 starts with its lower rows inside the table: they leave through the nearest face.
            // Most strips share a blueprint; strips 6 and 7 have their own of the same layout, as thrown tape does.
            var cloth = solver.AddCloth(s % 4 == 3 ? other : s is 6 or 7 ? Strip(3, 20) : bp,
                                        Matrix4x4.CreateRotationX(-0.3f) * Matrix4x4.CreateTranslation(-2f + (s * 0.4f), 0.3f, s == 5 ? 2f : -1f));
            cloth.AddVelocity(new Vector3(0.1f * s, 2f, 5f));
            if (s == 1)
            {
                // Held particles, so lanes differ in their inverse masses.
                solver.InverseMasses[cloth.SolverIndices[^1]] = 0f;
                solver.InverseMasses[cloth.SolverIndices[^2]] = 0f;
            }
        }

        // Groups of one layout (shared blueprints and equal layouts alike), eight to a group; a cloth alone in its layout is solved
        // in lanes of its own particles.
        Assert.Equal(strips is 1 ? 0 : strips == 11 ? 10 : strips, solver.ClothsInLanes);
        Assert.Equal(strips is 1 or 11 ? 1 : 0, solver.ClothsInOwnLanes);
        var result = new List<Vector3>();
        for (int step = 0; step < 120; step++)
        {
            crate.Advance(Dt, new Vector3(0f, -9.81f, 0f), floorY: 0f);
            solver.Step(Dt);
            if (step == 60 && strips > 4)
            {
                // Removing an cloth regroups the rest.
                solver.RemoveCloth(solver.ClothOf(0)!);
            }
        }

        for (int i = 0; i < solver.SlotCount; i++)
        {
            result.Add(solver.IsAlive(i) ? solver.Positions[i] : Vector3.Zero);
        }

        result.Add(crate.Position);
        return [.. result];
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(11)]
    [InlineData(20)]
    public void Lanes_and_the_scalar_path_give_the_same_bits(int strips)
    {
        var scalar = Run(false, strips);
        // A lone strip's batches on packed particles, and field by field (where the processor has no 256-bit shuffles).
        foreach (bool packed in (bool[])[true, false])
        {
            var lanes = Run(true, strips, packed);
            Assert.Equal(scalar.Length, lanes.Length);
            for (int i = 0; i < lanes.Length; i++)
            {
                Assert.True(BitEqual(lanes[i], scalar[i]), $"entry {i} (packed {packed}): lanes {lanes[i]}, scalar {scalar[i]}");
            }
        }
    }

    // A strip flat in the air, squeezed to a quarter of its length, with a sphere just beyond its end row: springing back
    // within the first step, the end rows move faster than their gathered reach allowed, are gathered again against the sphere
    // (a contact outside the lanes) and run into it in the same step, so the lanes must hand the particles back mid-step.
    private static (Vector3[] Positions, int HandedBack) Squeezed(bool lanes)
    {
        var registry = new ColliderRegistry();
        new TestCollider(registry, ClothColliderKind.Sphere, new Vector3(0.15f, 1f, 0.4f), Vector3.Zero, radius: 0.1f).WriteShape();
        // No contact margin, so the sphere is out of the strip's first reach but in its way.
        var solver = new ClothSolverCore(registry) { UseLanes = lanes, ContactMargin = 0f };
        // One step first, so the sphere is where it stands and not swept in from where a new collider starts.
        solver.Step(Dt);
        var cloth = solver.AddCloth(Strip(3, 10), Flat(new Vector3(0f, 1f, 0f)));
        var idx = cloth.SolverIndices;
        for (int k = 0; k < idx.Length; k++)
        {
            Vector3 at = solver.Positions[idx[k]];
            solver.Positions[idx[k]] = at with { Z = at.Z * 0.25f };
        }

        for (int step = 0; step < 30; step++)
        {
            solver.Step(Dt);
        }

        var result = new Vector3[idx.Length];
        for (int k = 0; k < idx.Length; k++)
        {
            result[k] = solver.Positions[idx[k]];
        }

        return (result, solver.ResidentLanesHandedBack);
    }

    [Fact]
    public void A_strip_gathered_again_mid_step_against_a_collider_outside_the_lanes_gives_the_same_bits()
    {
        var (lanes, handedBack) = Squeezed(true);
        var (scalar, _) = Squeezed(false);
        Assert.True(handedBack > 0, "the strip was never gathered again against the sphere within a step");
        for (int i = 0; i < lanes.Length; i++)
        {
            Assert.True(BitEqual(lanes[i], scalar[i]), $"particle {i}: lanes {lanes[i]}, scalar {scalar[i]}");
        }
    }

    private static bool BitEqual(Vector3 a, Vector3 b) =>
        BitConverter.SingleToUInt32Bits(a.X) == BitConverter.SingleToUInt32Bits(b.X)
        && BitConverter.SingleToUInt32Bits(a.Y) == BitConverter.SingleToUInt32Bits(b.Y)
        && BitConverter.SingleToUInt32Bits(a.Z) == BitConverter.SingleToUInt32Bits(b.Z);
}
