using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace TapeToss.Engine.Cloth;

/// <summary>
/// Up to eight actors of one blueprint solved side by side: lane l of every vector is actor l. Their particles are copied into
/// per-field arrays (particle p of lane l at p × 8 + l) for the constraint pass and back after it.
/// </summary>
internal sealed class ClothLaneGroup
{
    public const int Lanes = 8;

    public ClothBlueprint? Blueprint;
    public readonly ClothSolverActor?[] Actors = new ClothSolverActor?[Lanes];
    public int Count;
    public int Particles;
    public int ConstraintCount;
    public int[] Ends = [];          // local particle indices, two per constraint, in the actors' solve order
    public float[] Rest = [];        // by constraint × 8 + lane
    public float[] InvDenom = [];    // by constraint × 8 + lane, refreshed every step
    public float[] X = [];
    public float[] Y = [];
    public float[] Z = [];
    public float[] W = [];           // inverse masses for the step, by particle × 8 + lane

    public void Reset(ClothBlueprint blueprint, ClothSolverActor first)
    {
        Blueprint = blueprint;
        Count = 0;
        Array.Clear(Actors);
        Particles = first.Indices.Length;
        ConstraintCount = first.Constraints.Length;
        EnsureSize(ref Ends, 2 * ConstraintCount);
        EnsureSize(ref Rest, Lanes * ConstraintCount);
        EnsureSize(ref InvDenom, Lanes * ConstraintCount);
        EnsureSize(ref X, Lanes * Particles);
        EnsureSize(ref Y, Lanes * Particles);
        EnsureSize(ref Z, Lanes * Particles);
        EnsureSize(ref W, Lanes * Particles);
        Array.Clear(Rest);
        Array.Clear(InvDenom);
        Array.Clear(X);
        Array.Clear(Y);
        Array.Clear(Z);
        Array.Clear(W);
        var local = first.ConstraintEnds;
        Array.Copy(local, Ends, 2 * ConstraintCount);
    }

    private static void EnsureSize(ref float[] a, int n)
    {
        if (a.Length < n)
        {
            a = new float[n];
        }
    }

    private static void EnsureSize(ref int[] a, int n)
    {
        if (a.Length < n)
        {
            a = new int[n];
        }
    }
}

public sealed partial class ClothSolverCore
{
    private readonly List<ClothLaneGroup> laneGroups = [];
    private int laneGroupCount;

    /// <summary>
    /// Solve actors of one blueprint side by side in vector lanes (when the processor has 256-bit vectors). Off, every actor takes
    /// the scalar path; both give bit-identical results.
    /// </summary>
    internal bool UseLanes { get; set; } = Vector256.IsHardwareAccelerated;

    // Groups actors by blueprint, eight to a group, in slot order (so the grouping is the same in every process), whenever an actor
    // comes or goes. Group objects and their arrays are kept and reused.
    private void RebuildLaneGroups()
    {
        laneGroupCount = 0;
        for (int s = 0; s < actorSlotCount; s++)
        {
            var actor = actors[s];
            if (actor is null)
            {
                continue;
            }

            actor.LaneGroup = null;
            actor.Lane = -1;
            if (actor.Constraints.Length == 0)
            {
                continue;
            }

            ClothLaneGroup? group = null;
            for (int g = 0; g < laneGroupCount; g++)
            {
                var candidate = laneGroups[g];
                if (candidate.Blueprint == actor.Blueprint && candidate.Count < ClothLaneGroup.Lanes)
                {
                    group = candidate;
                    break;
                }
            }

            if (group is null)
            {
                if (laneGroupCount == laneGroups.Count)
                {
                    laneGroups.Add(new ClothLaneGroup());
                }

                group = laneGroups[laneGroupCount++];
                group.Reset(actor.Blueprint, actor);
            }

            int lane = group.Count++;
            group.Actors[lane] = actor;
            actor.LaneGroup = group;
            actor.Lane = lane;
            var cs = actor.Constraints;
            for (int k = 0; k < cs.Length; k++)
            {
                group.Rest[(k * ClothLaneGroup.Lanes) + lane] = cs[k].Rest;
            }
        }

        // A group of one gains nothing from lanes: its actor takes the scalar path.
        for (int g = 0; g < laneGroupCount; g++)
        {
            var group = laneGroups[g];
            if (group.Count == 1)
            {
                group.Actors[0]!.LaneGroup = null;
                group.Actors[0]!.Lane = -1;
            }
        }
    }

    // Per step: the lanes' inverse masses and constraint denominators.
    private void PrepareLanes()
    {
        var w = solveInverseMasses;
        for (int g = 0; g < laneGroupCount; g++)
        {
            var group = laneGroups[g];
            if (group.Count < 2)
            {
                continue;
            }

            for (int l = 0; l < group.Count; l++)
            {
                var actor = group.Actors[l]!;
                var idx = actor.Indices;
                for (int p = 0; p < idx.Length; p++)
                {
                    group.W[(p * ClothLaneGroup.Lanes) + l] = w[idx[p]];
                }

                var cs = actor.Constraints;
                for (int k = 0; k < cs.Length; k++)
                {
                    group.InvDenom[(k * ClothLaneGroup.Lanes) + l] = cs[k].InvDenom;
                }
            }
        }
    }

    private void SolveConstraintsInLanes()
    {
        for (int g = 0; g < laneGroupCount; g++)
        {
            var group = laneGroups[g];
            if (group.Count < 2)
            {
                continue;
            }

            LoadLanes(group);
            SolveLanes(group);
            StoreLanes(group);
        }
    }

    private void LoadLanes(ClothLaneGroup group)
    {
        var x = positions;
        for (int l = 0; l < group.Count; l++)
        {
            var idx = group.Actors[l]!.Indices;
            for (int p = 0; p < idx.Length; p++)
            {
                Vector3 v = x[idx[p]];
                int o = (p * ClothLaneGroup.Lanes) + l;
                group.X[o] = v.X;
                group.Y[o] = v.Y;
                group.Z[o] = v.Z;
            }
        }
    }

    private void StoreLanes(ClothLaneGroup group)
    {
        var x = positions;
        for (int l = 0; l < group.Count; l++)
        {
            var idx = group.Actors[l]!.Indices;
            for (int p = 0; p < idx.Length; p++)
            {
                int o = (p * ClothLaneGroup.Lanes) + l;
                x[idx[p]] = new Vector3(group.X[o], group.Y[o], group.Z[o]);
            }
        }
    }

    // The constraint pass of eight actors at once. Every lane does exactly what SolveActorScalar does for its actor, operation for
    // operation (no fused multiply-add, IEEE square root and division), so both paths give the same bits.
    private static void SolveLanes(ClothLaneGroup group)
    {
        ref float x0 = ref MemoryMarshal.GetArrayDataReference(group.X);
        ref float y0 = ref MemoryMarshal.GetArrayDataReference(group.Y);
        ref float z0 = ref MemoryMarshal.GetArrayDataReference(group.Z);
        ref float w0 = ref MemoryMarshal.GetArrayDataReference(group.W);
        ref float r0 = ref MemoryMarshal.GetArrayDataReference(group.Rest);
        ref float d0 = ref MemoryMarshal.GetArrayDataReference(group.InvDenom);
        ref int e0 = ref MemoryMarshal.GetArrayDataReference(group.Ends);
        var tiny = Vector256.Create(1e-9f);
        var one = Vector256.Create(1f);
        int count = group.ConstraintCount;
        for (int k = 0; k < count; k++)
        {
            nuint a = (nuint)(uint)(Unsafe.Add(ref e0, 2 * k) * ClothLaneGroup.Lanes);
            nuint b = (nuint)(uint)(Unsafe.Add(ref e0, (2 * k) + 1) * ClothLaneGroup.Lanes);
            nuint c = (nuint)(uint)(k * ClothLaneGroup.Lanes);
            var xa = Vector256.LoadUnsafe(ref x0, a);
            var ya = Vector256.LoadUnsafe(ref y0, a);
            var za = Vector256.LoadUnsafe(ref z0, a);
            var xb = Vector256.LoadUnsafe(ref x0, b);
            var yb = Vector256.LoadUnsafe(ref y0, b);
            var zb = Vector256.LoadUnsafe(ref z0, b);
            var dx = xa - xb;
            var dy = ya - yb;
            var dz = za - zb;
            var len = Vector256.Sqrt((dx * dx) + (dy * dy) + (dz * dz));
            var s = ((Vector256.LoadUnsafe(ref r0, c) / len) - one) * Vector256.LoadUnsafe(ref d0, c);
            s = Vector256.ConditionalSelect(Vector256.GreaterThanOrEqual(len, tiny), s, Vector256<float>.Zero);
            var cx = dx * s;
            var cy = dy * s;
            var cz = dz * s;
            var wa = Vector256.LoadUnsafe(ref w0, a);
            var wb = Vector256.LoadUnsafe(ref w0, b);
            (xa + (cx * wa)).StoreUnsafe(ref x0, a);
            (ya + (cy * wa)).StoreUnsafe(ref y0, a);
            (za + (cz * wa)).StoreUnsafe(ref z0, a);
            (xb - (cx * wb)).StoreUnsafe(ref x0, b);
            (yb - (cy * wb)).StoreUnsafe(ref y0, b);
            (zb - (cz * wb)).StoreUnsafe(ref z0, b);
        }
    }

    // One actor's constraint pass on the particle arrays, in its solve order.
    private void SolveActorScalar(ClothSolverActor actor)
    {
        ref Vector3 x0 = ref MemoryMarshal.GetArrayDataReference(positions);
        ref float w0 = ref MemoryMarshal.GetArrayDataReference(solveInverseMasses);
        // Indices were checked against the arrays when the actor was added, and the arrays do not move during a step.
        ref DistanceConstraint c0 = ref MemoryMarshal.GetArrayDataReference(actor.Constraints);
        int count = actor.Constraints.Length;
        for (int k = 0; k < count; k++)
        {
            ref DistanceConstraint c = ref Unsafe.Add(ref c0, k);
            ref Vector3 pa = ref Unsafe.Add(ref x0, c.A);
            ref Vector3 pb = ref Unsafe.Add(ref x0, c.B);
            float dx = pa.X - pb.X;
            float dy = pa.Y - pb.Y;
            float dz = pa.Z - pb.Z;
            float len = MathF.Sqrt((dx * dx) + (dy * dy) + (dz * dz));
            // Δλ = −C / (w + α/h²) with λ starting at zero; the correction along d is Δλ·d/|d|.
            float s = len >= 1e-9f ? ((c.Rest / len) - 1f) * c.InvDenom : 0f;
            float cx = dx * s;
            float cy = dy * s;
            float cz = dz * s;
            float wa = Unsafe.Add(ref w0, c.A);
            float wb = Unsafe.Add(ref w0, c.B);
            pa = new Vector3(pa.X + (cx * wa), pa.Y + (cy * wa), pa.Z + (cz * wa));
            pb = new Vector3(pb.X - (cx * wb), pb.Y - (cy * wb), pb.Z - (cz * wb));
        }
    }
}
