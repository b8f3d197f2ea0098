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
        registry = new ColliderRegistry();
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

    // Pins every free particle within the contact margin to its collider where it touches (one batch per pin).
    /// <summary>Seconds spent in the sticking listener (it runs inside the step, as the game's does).</summary>
    public double StickSeconds { get; private set; }

    private void Stick(ClothSolverCore core, ClothCollisionReport report)
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        StickContacts(core, report);
        StickSeconds += System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalSeconds;
    }

    private void StickContacts(ClothSolverCore core, ClothCollisionReport report)
    {
        int last = -1;
        foreach (ref readonly var c in report.Contacts)
        {
            int p = core.Simplices[c.SimplexIndex];
            if (p == last || core.IsPinned(p) || core.IsAsleep(p) || core.ClothOf(p) is not { } cloth)
            {
                continue;
            }

            last = p;
            var batch = cloth.Pins.CreateBatch();
            // The boxes do not turn: their local space is the world shifted to the box's centre.
            batch.AddPin(p, registry.HandleAt(c.ColliderIndex), c.Point + (c.Normal * core.Radii[p]) - registry.GetShape(registry.HandleAt(c.ColliderIndex)).Position,
                         Quaternion.Identity, 0f, 0f, 0f);
            batch.ActiveCount = 1;
            cloth.Pins.AddBatch(batch);
            cloth.Pins.MarkChanged();
        }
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
