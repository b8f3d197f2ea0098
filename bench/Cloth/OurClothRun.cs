using System.Numerics;
using TapeToss.Engine.Cloth;
using TapeToss.Engine.Core;

namespace TapeToss.Bench.Cloth;

/// <summary>The benchmark scene on our particle cloth solver (its defaults, single-threaded).</summary>
internal sealed class OurClothRun
{
    private readonly ClothSolverCore solver;
    private readonly ClothSolverActor[] strips = new ClothSolverActor[ClothStripScene.StripCount];
    private readonly Vector3[] scratch;
    private readonly int[] edges;
    private readonly float[] rest;

    public OurClothRun(int substeps = 0, bool colliders = true)
    {
        var registry = new ColliderRegistry();
        foreach (var (c, h) in colliders ? ClothStripScene.Boxes : [])
        {
            var handle = registry.Add(new StaticBox());
            ref var s = ref registry.GetShape(handle);
            s.Kind = ClothColliderKind.Box;
            s.Position = c;
            s.Rotation = Quaternion.Identity;
            s.HalfExtents = h;
            s.Friction = 0.5f;
            s.Enabled = true;
        }

        solver = new ClothSolverCore(registry);
        if (substeps > 0)
        {
            solver.Substeps = substeps;
        }
        var (v, t) = ClothStripScene.Mesh();
        var bp = new ClothBlueprint { ParticleMass = ClothStripScene.ParticleMass };
        bp.Generate(v, t);
        for (int s = 0; s < strips.Length; s++)
        {
            strips[s] = solver.AddActor(bp, ClothStripScene.Placement(s));
            strips[s].AddVelocity(ClothStripScene.ThrowVelocity);
        }

        Blueprint = bp;
        scratch = new Vector3[bp.ParticleCount];
        edges = bp.ConstraintParticles.AsSpan(0, 2 * bp.StretchCount).ToArray();
        rest = bp.RestLengths.AsSpan(0, bp.StretchCount).ToArray();
    }

    public ClothBlueprint Blueprint { get; }

    public int ParticleCount => solver.ParticleCount;

    public int CandidateCount => solver.CandidateCount;

    public void Step() => solver.Step(ClothStripScene.Dt);

    public ReadOnlySpan<Vector3> Positions() => solver.Positions;

    public void Stretch(ref float total, ref float edge)
    {
        foreach (var strip in strips)
        {
            var idx = strip.SolverIndices;
            for (int k = 0; k < idx.Length; k++)
            {
                scratch[k] = solver.Positions[idx[k]];
            }

            ClothStripScene.Stretch(scratch, edges, rest, ref total, ref edge);
        }
    }

    /// <summary>Lowest particle surface against the floor (negative: sunk in).</summary>
    public float LowestClearance()
    {
        float low = float.MaxValue;
        for (int i = 0; i < solver.SlotCount; i++)
        {
            low = Math.Min(low, solver.Positions[i].Y - solver.Radii[i]);
        }

        return low;
    }

    private sealed class StaticBox : IClothCollider
    {
        public Component? Owner => null;

        public bool ClosestPoint(Vector3 p, out Vector3 point, out Vector3 normal)
        {
            point = p;
            normal = MathUtil.WorldUp;
            return false;
        }

        public void ApplyImpulse(Vector3 impulse, Vector3 worldPoint)
        {
        }
    }
}
