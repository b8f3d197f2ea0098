using System.Numerics;
using TapeToss.Engine.Cloth;
using TapeToss.Engine.Core;

namespace TapeToss.Bench.Cloth;

/// <summary>
/// The benchmark scene on our particle cloth solver (its defaults, single-threaded). Every strip gets its own blueprint from the
/// tape generator's mesh, as thrown tape does. With <c>stick</c>, particles closer than the contact margin are pinned where
/// they touch, as the game's sticking handler does, so the strips end stuck and at rest.
/// </summary>
internal sealed class OurClothRun
{
    private readonly ClothSolverCore solver;
    private readonly SolverCloth[] strips;
    private readonly Vector3[] scratch;
    private readonly int[] edges;
    private readonly float[] rest;
    private readonly ColliderRegistry registry;

    public OurClothRun(int substeps = 0, bool colliders = true, int stripCount = ClothStripScene.StripCount, bool stick = false)
    {
        registry = ClothStripScene.BoxRegistry(colliders);

        solver = new ClothSolverCore(registry);
        if (substeps > 0)
        {
            solver.Substeps = substeps;
        }

        var (v, t) = ClothStripScene.Mesh();
        strips = new SolverCloth[stripCount];
        ClothBlueprint? first = null;
        for (int s = 0; s < strips.Length; s++)
        {
            var bp = new ClothBlueprint { ParticleMass = ClothStripScene.ParticleMass };
            bp.Generate(v, t);
            first ??= bp;
            strips[s] = solver.AddCloth(bp, ClothStripScene.Placement(s));
            strips[s].AddVelocity(ClothStripScene.ThrowVelocity);
        }

        Blueprint = first!;
        scratch = new Vector3[Blueprint.ParticleCount];
        edges = Blueprint.ConstraintParticles.AsSpan(0, 2 * Blueprint.StretchCount).ToArray();
        rest = Blueprint.RestLengths.AsSpan(0, Blueprint.StretchCount).ToArray();
        if (stick)
        {
            solver.Collision += Stick;
        }
    }

    public int SleepingCount => solver.SleepingClothCount;

    public int Substeps => solver.Substeps;

    /// <summary>Seconds spent in the sticking listener (it runs inside the step, as the game's does).</summary>
    public double StickSeconds { get; private set; }

    private void Stick(ClothSolverCore core, ClothCollisionReport report)
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        ClothStripScene.StickContacts(registry, core, report);
        StickSeconds += System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalSeconds;
    }

    public ClothBlueprint Blueprint { get; }

    public int ParticleCount => solver.ParticleCount;

    /// <summary>The solver (for its phase profile).</summary>
    public ClothSolverCore Core => solver;

    public int CandidateCount => solver.CandidateCount;

    public void Step() => solver.Step(ClothStripScene.Dt);

    /// <summary><paramref name="steps"/> steps (timed loops run here rather than in a method called once, which the JIT would
    /// compile on the stack while it is timed).</summary>
    public void Step(int steps)
    {
        for (int s = 0; s < steps; s++)
        {
            Step();
        }
    }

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
}
