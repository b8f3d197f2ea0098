using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace TapeToss.Engine.Cloth;

/// <summary>
/// Up to eight cloths of one layout solved side by side: lane l of every vector is cloth l. Their particles are copied into
/// per-field arrays (particle p of lane l at p × 8 + l) for the constraint pass and back after it. A cloth alone in its layout
/// is a group of its own (<see cref="Single"/>): its particle k at k, so a vector holds eight consecutive particles for
/// contacts and the escape check, and its constraints are solved in batches of eight that share no particle.
/// </summary>
internal sealed class ClothLaneGroup
{
    public const int Lanes = 8;

    public ClothBlueprint? Blueprint;
    public readonly SolverCloth?[] Cloths = new SolverCloth?[Lanes];
    public int Count;
    public int Particles;
    public int ConstraintCount;
    public int[] Ends = [];          // local particle indices, two per constraint, in the cloths' solve order
    public float[] Rest = [];        // by constraint × 8 + lane
    public float[] InvDenom = [];    // by constraint × 8 + lane, refreshed every step
    public float[] X = [];
    public float[] Y = [];
    public float[] Z = [];
    public float[] W = [];           // inverse masses for the step, by particle × 8 + lane
    public float[] PX = [];          // positions before the substep
    public float[] PY = [];
    public float[] PZ = [];
    public float[] R = [];           // radii for the step
    public float[] GX = [];          // where each particle was gathered this step, and how far it may go from there
    public float[] GY = [];
    public float[] GZ = [];
    public float[] GR = [];
    public float[] VX = [];          // velocities, while the group is resident
    public float[] VY = [];
    public float[] VZ = [];
    public bool Resident;            // this step the particles live in the lanes from the first substep to the last
    public float[] P4 = [];          // one cloth: x, y, z and inverse mass of particle k at 4k, for its constraint pass
    public bool LaneContacts;        // this step's contacts with static boxes are solved in the lanes (no lane has attachments)
    public int[] Boxes = new int[8]; // the static boxes any lane was gathered against this step, by collider index
    public int BoxCount;
    public bool Single;              // one cloth, particle k at k
    public int Stride = Lanes;       // offset of particle p of lane l: p × Stride + l
    public int Rows;                 // vectors of particles: Particles (lanes) or Particles ÷ 8 rounded up (one cloth)
    public int BatchCount;           // one cloth: its constraints in batches of eight that share no particle
    public int[] BatchA = [];        // by batch × 8 + slot: local particle indices (a free slot: the spare particle, twice)
    public int[] BatchB = [];
    public int[] BatchSource = [];   // the cloth's constraint in the slot, −1 for a free slot
    public float[] BatchRest = [];
    public float[] BatchInvDenom = [];
    public float[] BatchWA = [];     // the ends' inverse masses for the step
    public float[] BatchWB = [];
    public readonly int[] DenominatorVersions = new int[Lanes];   // each lane's cloth's denominators as last copied (−1: none yet)

    /// <summary>True when the group is solved in lanes: eight or fewer cloths of one layout, or one cloth on its own.</summary>
    public bool Active => Single || Count >= 2;

    /// <summary>
    /// Makes this a group of the one cloth: its particles consecutive, eight spare particles after the last row for the free
    /// slots of the batches, its constraints in batches of eight from one colour class of its solve order (which share no
    /// particle): the batches solve exactly what the list solves, in an order that differs only between constraints that do not
    /// touch each other, and give the same bits.
    /// </summary>
    public void ResetSingle(SolverCloth cloth)
    {
        Reset(cloth.Blueprint, cloth);
        Single = true;
        Stride = 1;
        Count = 1;
        Cloths[0] = cloth;
        Rows = (Particles + Lanes - 1) / Lanes;
        RowWords = (Rows + 63) / 64;
        int n = (Rows * Lanes) + Lanes;
        EnsureCleared(ref X, n);
        EnsureCleared(ref Y, n);
        EnsureCleared(ref Z, n);
        EnsureCleared(ref W, n);
        EnsureCleared(ref PX, n);
        EnsureCleared(ref PY, n);
        EnsureCleared(ref PZ, n);
        EnsureCleared(ref R, n);
        EnsureCleared(ref GX, n);
        EnsureCleared(ref GY, n);
        EnsureCleared(ref GZ, n);
        EnsureCleared(ref GR, n);
        EnsureCleared(ref P4, 4 * n);
        EnsureCleared(ref VX, n);
        EnsureCleared(ref VY, n);
        EnsureCleared(ref VZ, n);
        // Each colour class in batches of eight; the free slots of a class's last batch move a spare particle of the class's
        // own residue, so a batch never reads what the class before it wrote, not even through a spare.
        int spare = Rows * Lanes;
        var starts = cloth.ColourStarts;
        int classes = starts.Length - 1;
        BatchCount = 0;
        for (int c = 0; c < classes; c++)
        {
            BatchCount += (starts[c + 1] - starts[c] + Lanes - 1) / Lanes;
        }

        int slots = Lanes * BatchCount;
        EnsureSize(ref BatchA, slots);
        EnsureSize(ref BatchB, slots);
        EnsureSize(ref BatchSource, slots);
        EnsureSize(ref BatchRest, slots);
        EnsureSize(ref BatchInvDenom, slots);
        EnsureSize(ref BatchWA, slots);
        EnsureSize(ref BatchWB, slots);
        Array.Clear(BatchInvDenom, 0, slots);
        Array.Clear(BatchWA, 0, slots);
        Array.Clear(BatchWB, 0, slots);
        var cs = cloth.Constraints;
        int j = 0;
        for (int c = 0; c < classes; c++)
        {
            int end = j + (Lanes * ((starts[c + 1] - starts[c] + Lanes - 1) / Lanes));
            for (int k = starts[c]; j < end; j++, k++)
            {
                bool used = k < starts[c + 1];
                BatchA[j] = used ? Ends[2 * k] : spare + (c % Lanes);
                BatchB[j] = used ? Ends[(2 * k) + 1] : spare + (c % Lanes);
                BatchSource[j] = used ? k : -1;
                BatchRest[j] = used ? cs[k].Rest : 0f;
            }
        }
    }

    private static void EnsureCleared(ref float[] a, int n)
    {
        EnsureSize(ref a, n);
        Array.Clear(a, 0, n);
    }

    public ulong[] BoxRows = [];     // by box × RowWords: the rows with a particle gathered against the box, one bit each
    public int RowWords;

    /// <summary>The row of vectors that holds local particle <paramref name="particle"/>.</summary>
    public int RowOf(int particle) => Single ? particle / Lanes : particle;

    /// <summary>Notes that a particle of row <paramref name="row"/> was gathered against static box <paramref name="collider"/>.</summary>
    public void AddBox(int collider, int row)
    {
        int b = 0;
        while (b < BoxCount && Boxes[b] != collider)
        {
            b++;
        }

        if (b == BoxCount)
        {
            if (BoxCount == Boxes.Length)
            {
                Array.Resize(ref Boxes, 2 * Boxes.Length);
            }

            if (BoxRows.Length < Boxes.Length * RowWords)
            {
                Array.Resize(ref BoxRows, Boxes.Length * RowWords);
            }

            Boxes[BoxCount++] = collider;
            Array.Clear(BoxRows, b * RowWords, RowWords);
        }

        BoxRows[(b * RowWords) + (row >> 6)] |= 1UL << (row & 63);
    }

    public void Reset(ClothBlueprint blueprint, SolverCloth first)
    {
        Blueprint = blueprint;
        Array.Fill(DenominatorVersions, -1);
        Count = 0;
        Single = false;
        Stride = Lanes;
        Rows = first.Indices.Length;
        RowWords = (Rows + 63) / 64;
        BoxCount = 0;
        if (BoxRows.Length < Boxes.Length * RowWords)
        {
            BoxRows = new ulong[Boxes.Length * RowWords];
        }

        BatchCount = 0;
        Array.Clear(Cloths);
        Particles = first.Indices.Length;
        ConstraintCount = first.Constraints.Length;
        EnsureSize(ref Ends, 2 * ConstraintCount);
        EnsureSize(ref Rest, Lanes * ConstraintCount);
        EnsureSize(ref InvDenom, Lanes * ConstraintCount);
        EnsureSize(ref X, Lanes * Particles);
        EnsureSize(ref Y, Lanes * Particles);
        EnsureSize(ref Z, Lanes * Particles);
        EnsureSize(ref W, Lanes * Particles);
        EnsureSize(ref PX, Lanes * Particles);
        EnsureSize(ref PY, Lanes * Particles);
        EnsureSize(ref PZ, Lanes * Particles);
        EnsureSize(ref R, Lanes * Particles);
        EnsureSize(ref GX, Lanes * Particles);
        EnsureSize(ref GY, Lanes * Particles);
        EnsureSize(ref GZ, Lanes * Particles);
        EnsureSize(ref GR, Lanes * Particles);
        EnsureSize(ref VX, Lanes * Particles);
        EnsureSize(ref VY, Lanes * Particles);
        EnsureSize(ref VZ, Lanes * Particles);
        Array.Clear(VX);
        Array.Clear(VY);
        Array.Clear(VZ);
        Resident = false;
        Array.Clear(GX);
        Array.Clear(GY);
        Array.Clear(GZ);
        Array.Clear(GR);
        Array.Clear(PX);
        Array.Clear(PY);
        Array.Clear(PZ);
        Array.Clear(R);
        Array.Clear(Rest);
        Array.Clear(InvDenom);
        Array.Clear(X);
        Array.Clear(Y);
        Array.Clear(Z);
        Array.Clear(W);
        var local = first.ConstraintEnds;
        Array.Copy(local, Ends, 2 * ConstraintCount);
    }

    /// <summary>
    /// True when the cloth has this group's layout: the same particle count and the same constraints between the same blueprint
    /// particles in the same order (strips made from meshes of one size each have their own blueprint, but share the layout).
    /// </summary>
    public bool Fits(SolverCloth cloth) =>
        cloth.Blueprint == Blueprint
        || (cloth.Indices.Length == Particles && cloth.Constraints.Length == ConstraintCount
            && cloth.ConstraintEnds.AsSpan().SequenceEqual(Ends.AsSpan(0, 2 * ConstraintCount)));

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
    /// Solve cloths of one layout side by side in vector lanes (when the processor has 256-bit vectors). Off, every cloth takes
    /// the scalar path; both give bit-identical results.
    /// </summary>
    internal bool UseLanes { get; set; } = Vector256.IsHardwareAccelerated;

    /// <summary>
    /// A cloth alone in its layout solves its batches on packed particles (with the processor's 256-bit shuffles); off, field by
    /// field. Both give the same bits.
    /// </summary>
    internal bool PackLoneCloths { get; set; } = Avx.IsSupported;

    /// <summary>Cloths in groups of two or more (solved in lanes when <see cref="UseLanes"/> is on).</summary>
    internal int ClothsInLanes { get; private set; }

    /// <summary>Cloths alone in their layout, solved in lanes of their own particles when <see cref="UseLanes"/> is on.</summary>
    internal int ClothsInOwnLanes
    {
        get
        {
            int n = 0;
            for (int g = 0; g < laneGroupCount; g++)
            {
                n += laneGroups[g].Single ? 1 : 0;
            }

            return n;
        }
    }

    // Groups cloths by layout, eight to a group, in slot order (so the grouping is the same in every process), whenever a cloth
    // comes or goes. Group objects and their arrays are kept and reused.
    private void RebuildLaneGroups()
    {
        laneGroupCount = 0;
        for (int s = 0; s < clothSlotCount; s++)
        {
            var cloth = cloths[s];
            if (cloth is null)
            {
                continue;
            }

            cloth.LaneGroup = null;
            cloth.Lane = -1;
            // A cloth that sweeps its constraints more than once per substep takes the scalar path.
            if (cloth.Constraints.Length == 0 || cloth.Asleep || cloth.Iterations > 1)
            {
                continue;
            }

            ClothLaneGroup? group = null;
            for (int g = 0; g < laneGroupCount; g++)
            {
                var candidate = laneGroups[g];
                if (candidate.Count < ClothLaneGroup.Lanes && candidate.Fits(cloth))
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
                group.Reset(cloth.Blueprint, cloth);
            }

            int lane = group.Count++;
            group.Cloths[lane] = cloth;
            cloth.LaneGroup = group;
            cloth.Lane = lane;
            var cs = cloth.Constraints;
            for (int k = 0; k < cs.Length; k++)
            {
                group.Rest[(k * ClothLaneGroup.Lanes) + lane] = cs[k].Rest;
            }
        }

        // A cloth alone in its layout is solved in lanes of its own particles.
        ClothsInLanes = 0;
        for (int g = 0; g < laneGroupCount; g++)
        {
            var group = laneGroups[g];
            if (group.Count == 1)
            {
                group.ResetSingle(group.Cloths[0]!);
            }
            else
            {
                ClothsInLanes += group.Count;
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
            if (!group.Active)
            {
                continue;
            }

            for (int l = 0; l < group.Count; l++)
            {
                var cloth = group.Cloths[l]!;
                var idx = cloth.Indices;
                for (int p = 0; p < idx.Length; p++)
                {
                    group.W[(p * group.Stride) + l] = w[idx[p]];
                    group.R[(p * group.Stride) + l] = radii[idx[p]];
                }

                // The denominators (and with them the inverse masses) are copied again only after they were computed again.
                if (group.DenominatorVersions[l] == cloth.DenominatorVersion)
                {
                    continue;
                }

                group.DenominatorVersions[l] = cloth.DenominatorVersion;
                var cs = cloth.Constraints;
                if (group.Single)
                {
                    var source = group.BatchSource;
                    for (int j = 0; j < group.BatchCount * ClothLaneGroup.Lanes; j++)
                    {
                        group.BatchInvDenom[j] = source[j] >= 0 ? cs[source[j]].InvDenom : 0f;
                        group.BatchWA[j] = group.W[group.BatchA[j]];
                        group.BatchWB[j] = group.W[group.BatchB[j]];
                    }

                    continue;
                }

                for (int k = 0; k < cs.Length; k++)
                {
                    group.InvDenom[(k * ClothLaneGroup.Lanes) + l] = cs[k].InvDenom;
                }
            }
        }
    }

    // Before gathering: which groups solve their static-box contacts in lanes this step (those without attachments, which come
    // between the constraints and the contacts, and without pins), and which particles they cover.
    private void PrepareLaneContacts()
    {
        Array.Clear(inLaneContacts, 0, slotCount);
        for (int g = 0; g < laneGroupCount; g++)
        {
            var group = laneGroups[g];
            group.BoxCount = 0;
            group.LaneContacts = false;
            if (!group.Active)
            {
                continue;
            }

            // Pinned particles skip their own collider, which the lanes do not know: such groups take the candidate path too.
            bool attached = false;
            for (int l = 0; l < group.Count; l++)
            {
                var cloth = group.Cloths[l]!;
                attached |= cloth.AnchoredCount > 0;
                foreach (int i in cloth.Indices)
                {
                    attached |= pinnedCollider[i] >= 0;
                }
            }

            group.LaneContacts = !attached;
            if (!attached)
            {
                for (int l = 0; l < group.Count; l++)
                {
                    foreach (int i in group.Cloths[l]!.Indices)
                    {
                        inLaneContacts[i] = true;
                    }
                }
            }
        }
    }

    private bool[] inLaneContacts = [];

    // The part of a substep done in lanes: constraints, and for groups without attachments the escape check and the contacts
    // with static boxes. The scalar path takes the same steps with scalar arithmetic.
    private void SolveLaneGroups(float remaining, float h, bool lanes)
    {
        Phase(PhaseConstraints);
        for (int g = 0; g < laneGroupCount; g++)
        {
            var group = laneGroups[g];
            if (!group.Active)
            {
                continue;
            }

            if (!lanes)
            {
                for (int l = 0; l < group.Count; l++)
                {
                    SolveClothScalar(group.Cloths[l]!);
                }

                if (!group.LaneContacts)
                {
                    continue;
                }
            }

            if (group.Resident)
            {
                IntegrateLanes(group);
                Phase(PhaseIntegrate);
            }
            else
            {
                LoadLanes(group);
                Phase(PhaseLaneCopies);
            }

            if (lanes)
            {
                if (group.Single)
                {
                    if (PackLoneCloths)
                    {
                        SolveBatchesPacked(group);
                    }
                    else
                    {
                        SolveBatches(group);
                    }
                }
                else
                {
                    SolveLanes(group);
                }
            }

            Phase(PhaseLaneConstraints);

            if (group.LaneContacts)
            {
                EscapeLanes(group, remaining, h);
                Phase(PhaseLaneEscape);
                for (int b = 0; b < group.BoxCount; b++)
                {
                    ref var f = ref frames[group.Boxes[b]];
                    if (lanes)
                    {
                        BoxContactsInLanes(group, b, f.Center, f.HalfExtents, f.Friction);
                    }
                    else
                    {
                        BoxContactsScalar(group, b, f.Center, f.HalfExtents, f.Friction);
                    }
                }
            }

            Phase(PhaseLaneBoxes);
            if (!group.Resident)
            {
                StoreLanes(group);
                Phase(PhaseLaneCopies);
            }
        }
    }

    // After gathering: a group whose contacts this step are all with static boxes solved in the lanes keeps its particles there
    // for the whole step (integration, the velocity update and all), loaded once now and stored once at the end. Nothing else
    // of a substep touches them: they have no pins or attachments, and no candidate outside the lanes. A listener of the
    // substeps reads the particle arrays, so with one no group is resident.
    private void LoadResidentLanes(bool lanes)
    {
        for (int g = 0; g < laneGroupCount; g++)
        {
            var group = laneGroups[g];
            group.Resident = lanes && group.LaneContacts && SubstepSolved is null;
        }

        for (int k = 0; k < candCount; k++)
        {
            if (!candInLanes[k] && cloths[particleCloth[candParticle[k]]]!.LaneGroup is { Resident: true } group)
            {
                group.Resident = false;
            }
        }

        for (int g = 0; g < laneGroupCount; g++)
        {
            var group = laneGroups[g];
            if (!group.Resident)
            {
                continue;
            }

            for (int l = 0; l < group.Count; l++)
            {
                var idx = group.Cloths[l]!.Indices;
                for (int p = 0, o = l; p < idx.Length; p++, o += group.Stride)
                {
                    int i = idx[p];
                    Vector3 x = positions[i], u = previous[i], v = velocities[i];
                    group.X[o] = x.X;
                    group.Y[o] = x.Y;
                    group.Z[o] = x.Z;
                    group.PX[o] = u.X;
                    group.PY[o] = u.Y;
                    group.PZ[o] = u.Z;
                    group.VX[o] = v.X;
                    group.VY[o] = v.Y;
                    group.VZ[o] = v.Z;
                }
            }
        }
    }

    // A resident group's particles back to the particle arrays: at the end of the step, or when a contact outside the lanes
    // appears within it (it is no longer resident then).
    private void StoreResidentLanes(ClothLaneGroup group)
    {
        for (int l = 0; l < group.Count; l++)
        {
            var idx = group.Cloths[l]!.Indices;
            for (int p = 0, o = l; p < idx.Length; p++, o += group.Stride)
            {
                int i = idx[p];
                positions[i] = new Vector3(group.X[o], group.Y[o], group.Z[o]);
                previous[i] = new Vector3(group.PX[o], group.PY[o], group.PZ[o]);
                velocities[i] = new Vector3(group.VX[o], group.VY[o], group.VZ[o]);
            }
        }

        group.Resident = false;
    }

    // At the end of the step: the velocity update of the resident groups in lanes, then their particles back to the arrays.
    private void StoreResidentLanes(float invH)
    {
        var vInvH = Vector256.Create(invH);
        for (int g = 0; g < laneGroupCount; g++)
        {
            var group = laneGroups[g];
            if (!group.Resident)
            {
                continue;
            }

            ref float x0 = ref MemoryMarshal.GetArrayDataReference(group.X);
            ref float y0 = ref MemoryMarshal.GetArrayDataReference(group.Y);
            ref float z0 = ref MemoryMarshal.GetArrayDataReference(group.Z);
            ref float px0 = ref MemoryMarshal.GetArrayDataReference(group.PX);
            ref float py0 = ref MemoryMarshal.GetArrayDataReference(group.PY);
            ref float pz0 = ref MemoryMarshal.GetArrayDataReference(group.PZ);
            ref float vx0 = ref MemoryMarshal.GetArrayDataReference(group.VX);
            ref float vy0 = ref MemoryMarshal.GetArrayDataReference(group.VY);
            ref float vz0 = ref MemoryMarshal.GetArrayDataReference(group.VZ);
            ref float w0 = ref MemoryMarshal.GetArrayDataReference(group.W);
            for (int p = 0; p < group.Rows; p++)
            {
                nuint o = (nuint)(uint)(p * ClothLaneGroup.Lanes);
                var moving = Vector256.GreaterThan(Vector256.LoadUnsafe(ref w0, o), Vector256<float>.Zero);
                Vector256.ConditionalSelect(moving, (Vector256.LoadUnsafe(ref x0, o) - Vector256.LoadUnsafe(ref px0, o)) * vInvH, Vector256.LoadUnsafe(ref vx0, o)).StoreUnsafe(ref vx0, o);
                Vector256.ConditionalSelect(moving, (Vector256.LoadUnsafe(ref y0, o) - Vector256.LoadUnsafe(ref py0, o)) * vInvH, Vector256.LoadUnsafe(ref vy0, o)).StoreUnsafe(ref vy0, o);
                Vector256.ConditionalSelect(moving, (Vector256.LoadUnsafe(ref z0, o) - Vector256.LoadUnsafe(ref pz0, o)) * vInvH, Vector256.LoadUnsafe(ref vz0, o)).StoreUnsafe(ref vz0, o);
            }

            StoreResidentLanes(group);
        }
    }

    // Integrate's work for a resident group, eight particles at a time, operation for operation (so the same bits): the velocity
    // from the last substep's motion (after the first substep), light damping and gravity for particles with mass.
    private void IntegrateLanes(ClothLaneGroup group)
    {
        var keep = Vector256.Create(substepKeep);
        var h = Vector256.Create(substepH);
        var invH = Vector256.Create(substepInvH);
        var ghx = Vector256.Create(substepGh.X);
        var ghy = Vector256.Create(substepGh.Y);
        var ghz = Vector256.Create(substepGh.Z);
        var update = substepUpdate ? Vector256<float>.AllBitsSet : Vector256<float>.Zero;
        ref float x0 = ref MemoryMarshal.GetArrayDataReference(group.X);
        ref float y0 = ref MemoryMarshal.GetArrayDataReference(group.Y);
        ref float z0 = ref MemoryMarshal.GetArrayDataReference(group.Z);
        ref float px0 = ref MemoryMarshal.GetArrayDataReference(group.PX);
        ref float py0 = ref MemoryMarshal.GetArrayDataReference(group.PY);
        ref float pz0 = ref MemoryMarshal.GetArrayDataReference(group.PZ);
        ref float vx0 = ref MemoryMarshal.GetArrayDataReference(group.VX);
        ref float vy0 = ref MemoryMarshal.GetArrayDataReference(group.VY);
        ref float vz0 = ref MemoryMarshal.GetArrayDataReference(group.VZ);
        ref float w0 = ref MemoryMarshal.GetArrayDataReference(group.W);
        for (int p = 0; p < group.Rows; p++)
        {
            nuint o = (nuint)(uint)(p * ClothLaneGroup.Lanes);
            var moving = Vector256.GreaterThan(Vector256.LoadUnsafe(ref w0, o), Vector256<float>.Zero);
            var fresh = moving & update;
            IntegrateField(ref x0, ref px0, ref vx0, o, moving, fresh, keep, h, invH, ghx);
            IntegrateField(ref y0, ref py0, ref vy0, o, moving, fresh, keep, h, invH, ghy);
            IntegrateField(ref z0, ref pz0, ref vz0, o, moving, fresh, keep, h, invH, ghz);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void IntegrateField(ref float x0, ref float px0, ref float v0, nuint o, Vector256<float> moving, Vector256<float> fresh,
                                       Vector256<float> keep, Vector256<float> h, Vector256<float> invH, Vector256<float> gh)
    {
        var x = Vector256.LoadUnsafe(ref x0, o);
        var v = Vector256.ConditionalSelect(fresh, (x - Vector256.LoadUnsafe(ref px0, o)) * invH, Vector256.LoadUnsafe(ref v0, o));
        x.StoreUnsafe(ref px0, o);
        var vi = (v * keep) + gh;
        Vector256.ConditionalSelect(moving, vi, v).StoreUnsafe(ref v0, o);
        Vector256.ConditionalSelect(moving, x + (vi * h), x).StoreUnsafe(ref x0, o);
    }

    /// <summary>Times a resident group handed its particles back within a step (a contact outside the lanes appeared).</summary>
    internal int ResidentLanesHandedBack { get; private set; }

    private float substepKeep, substepH, substepInvH;
    private Vector3 substepGh;
    private bool substepUpdate;

    private void LoadLanes(ClothLaneGroup group)
    {
        ref Vector3 x = ref MemoryMarshal.GetArrayDataReference(positions);
        ref Vector3 xp = ref MemoryMarshal.GetArrayDataReference(previous);
        int lanes = group.Count;
        var clothsInGroup = group.Cloths;
        for (int l = 0; l < lanes; l++)
        {
            var idx = clothsInGroup[l]!.Indices;
            ref float gx = ref MemoryMarshal.GetArrayDataReference(group.X);
            ref float gy = ref MemoryMarshal.GetArrayDataReference(group.Y);
            ref float gz = ref MemoryMarshal.GetArrayDataReference(group.Z);
            ref float hx = ref MemoryMarshal.GetArrayDataReference(group.PX);
            ref float hy = ref MemoryMarshal.GetArrayDataReference(group.PY);
            ref float hz = ref MemoryMarshal.GetArrayDataReference(group.PZ);
            // Indices were checked when the cloth was added; the group's arrays hold every particle of every lane.
            for (int p = 0, o = l; p < idx.Length; p++, o += group.Stride)
            {
                Vector3 v = Unsafe.Add(ref x, idx[p]);
                Vector3 u = Unsafe.Add(ref xp, idx[p]);
                Unsafe.Add(ref gx, o) = v.X;
                Unsafe.Add(ref gy, o) = v.Y;
                Unsafe.Add(ref gz, o) = v.Z;
                Unsafe.Add(ref hx, o) = u.X;
                Unsafe.Add(ref hy, o) = u.Y;
                Unsafe.Add(ref hz, o) = u.Z;
            }
        }
    }

    // After gathering: the lanes' gathered centres and reaches, for the escape check.
    private void LoadLaneGather()
    {
        for (int g = 0; g < laneGroupCount; g++)
        {
            var group = laneGroups[g];
            if (!group.LaneContacts)
            {
                continue;
            }

            for (int l = 0; l < group.Count; l++)
            {
                var idx = group.Cloths[l]!.Indices;
                for (int p = 0, o = l; p < idx.Length; p++, o += group.Stride)
                {
                    Vector3 c = gatherCenter[idx[p]];
                    group.GX[o] = c.X;
                    group.GY[o] = c.Y;
                    group.GZ[o] = c.Z;
                    group.GR[o] = gatherReach[idx[p]];
                }
            }
        }
    }

    // The escape check of GatherEscaped for the lanes, eight at a time; an escaped particle is gathered again as there.
    private void EscapeLanes(ClothLaneGroup group, float remaining, float h)
    {
        ref float x0 = ref MemoryMarshal.GetArrayDataReference(group.X);
        ref float y0 = ref MemoryMarshal.GetArrayDataReference(group.Y);
        ref float z0 = ref MemoryMarshal.GetArrayDataReference(group.Z);
        ref float gx0 = ref MemoryMarshal.GetArrayDataReference(group.GX);
        ref float gy0 = ref MemoryMarshal.GetArrayDataReference(group.GY);
        ref float gz0 = ref MemoryMarshal.GetArrayDataReference(group.GZ);
        ref float gr0 = ref MemoryMarshal.GetArrayDataReference(group.GR);
        ref float w0 = ref MemoryMarshal.GetArrayDataReference(group.W);
        int lanes = group.Single ? ClothLaneGroup.Lanes : group.Count;
        for (int p = 0; p < group.Rows; p++)
        {
            nuint o = (nuint)(uint)(p * ClothLaneGroup.Lanes);
            var reach = Vector256.LoadUnsafe(ref gr0, o);
            var out1 = Vector256.GreaterThan(Vector256.Abs(Vector256.LoadUnsafe(ref x0, o) - Vector256.LoadUnsafe(ref gx0, o)), reach)
                       | Vector256.GreaterThan(Vector256.Abs(Vector256.LoadUnsafe(ref y0, o) - Vector256.LoadUnsafe(ref gy0, o)), reach)
                       | Vector256.GreaterThan(Vector256.Abs(Vector256.LoadUnsafe(ref z0, o) - Vector256.LoadUnsafe(ref gz0, o)), reach);
            out1 &= Vector256.GreaterThan(Vector256.LoadUnsafe(ref w0, o), Vector256<float>.Zero);
            if (out1 == Vector256<float>.Zero)
            {
                continue;
            }

            uint bits = out1.ExtractMostSignificantBits();
            for (int l = 0; l < lanes; l++)
            {
                if ((bits & (1u << l)) == 0)
                {
                    continue;
                }

                int k = (p * ClothLaneGroup.Lanes) + l;
                int i = group.Single ? group.Cloths[0]!.Indices[k] : group.Cloths[l]!.Indices[p];
                Regather(i, new Vector3(group.X[k], group.Y[k], group.Z[k]), new Vector3(group.PX[k], group.PY[k], group.PZ[k]), remaining, h, p);
                Vector3 c = gatherCenter[i];
                group.GX[k] = c.X;
                group.GY[k] = c.Y;
                group.GZ[k] = c.Z;
                group.GR[k] = gatherReach[i];
            }
        }
    }

    // Contacts of every particle of the group with one static axis-aligned box, eight lanes at a time, with no branch on the data:
    // the separating plane at the surface point closest to the particle's position before the substep (as SolveContacts does),
    // then friction. A lane whose earlier position lies inside the box takes the scalar path (it leaves through the nearest face).
    // Only the rows with a particle gathered against the box are tested (a particle gathered against none of a row's boxes is
    // beyond their reach, as on the candidate path).
    private static void BoxContactsInLanes(ClothLaneGroup group, int box, Vector3 center, Vector3 half, float friction)
    {
        var cx = Vector256.Create(center.X);
        var cy = Vector256.Create(center.Y);
        var cz = Vector256.Create(center.Z);
        var hx = Vector256.Create(half.X);
        var hy = Vector256.Create(half.Y);
        var hz = Vector256.Create(half.Z);
        var mu = Vector256.Create(friction);
        ref float x0 = ref MemoryMarshal.GetArrayDataReference(group.X);
        ref float y0 = ref MemoryMarshal.GetArrayDataReference(group.Y);
        ref float z0 = ref MemoryMarshal.GetArrayDataReference(group.Z);
        ref float px0 = ref MemoryMarshal.GetArrayDataReference(group.PX);
        ref float py0 = ref MemoryMarshal.GetArrayDataReference(group.PY);
        ref float pz0 = ref MemoryMarshal.GetArrayDataReference(group.PZ);
        ref float w0 = ref MemoryMarshal.GetArrayDataReference(group.W);
        ref float r0 = ref MemoryMarshal.GetArrayDataReference(group.R);
        var nhx = Vector256.Create(-half.X);
        var nhy = Vector256.Create(-half.Y);
        var nhz = Vector256.Create(-half.Z);
        var zero = Vector256<float>.Zero;
        var one = Vector256.Create(1f);
        var tinySlip = Vector256.Create(1e-18f);
        int words = group.RowWords;
        for (int word = 0; word < words; word++)
        {
            ulong rows = group.BoxRows[(box * words) + word];
            while (rows != 0)
            {
                int p = (word << 6) + BitOperations.TrailingZeroCount(rows);
                rows &= rows - 1;
                {
                    nuint o = (nuint)(uint)(p * ClothLaneGroup.Lanes);
                    var w = Vector256.LoadUnsafe(ref w0, o);
                    var active = Vector256.GreaterThan(w, zero);
                    if (active == Vector256<float>.Zero)
                    {
                        continue;
                    }

                    var px = Vector256.LoadUnsafe(ref px0, o);
                    var py = Vector256.LoadUnsafe(ref py0, o);
                    var pz = Vector256.LoadUnsafe(ref pz0, o);
                    var x = Vector256.LoadUnsafe(ref x0, o);
                    var y = Vector256.LoadUnsafe(ref y0, o);
                    var z = Vector256.LoadUnsafe(ref z0, o);
                    var r = Vector256.LoadUnsafe(ref r0, o);
                    var lx = px - cx;
                    var ly = py - cy;
                    var lz = pz - cz;
                    // Both ends of the substep's path beyond the same face of the box grown by the radius: no contact.
                    var ex = hx + r;
                    var ey = hy + r;
                    var ez = hz + r;
                    var mx = x - cx;
                    var my = y - cy;
                    var mz = z - cz;
                    var apart = (Vector256.GreaterThan(lx, ex) & Vector256.GreaterThan(mx, ex)) | (Vector256.LessThan(lx, -ex) & Vector256.LessThan(mx, -ex))
                                | (Vector256.GreaterThan(ly, ey) & Vector256.GreaterThan(my, ey)) | (Vector256.LessThan(ly, -ey) & Vector256.LessThan(my, -ey))
                                | (Vector256.GreaterThan(lz, ez) & Vector256.GreaterThan(mz, ez)) | (Vector256.LessThan(lz, -ez) & Vector256.LessThan(mz, -ez));
                    active = Vector256.AndNot(active, apart);
                    if (active == Vector256<float>.Zero)
                    {
                        continue;
                    }

                    var clx = Vector256.ConditionalSelect(Vector256.LessThan(lx, nhx), nhx, Vector256.ConditionalSelect(Vector256.GreaterThan(lx, hx), hx, lx));
                    var cly = Vector256.ConditionalSelect(Vector256.LessThan(ly, nhy), nhy, Vector256.ConditionalSelect(Vector256.GreaterThan(ly, hy), hy, ly));
                    var clz = Vector256.ConditionalSelect(Vector256.LessThan(lz, nhz), nhz, Vector256.ConditionalSelect(Vector256.GreaterThan(lz, hz), hz, lz));
                    var dx = lx - clx;
                    var dy = ly - cly;
                    var dz = lz - clz;
                    var len2 = (dx * dx) + (dy * dy) + (dz * dz);
                    var outside = Vector256.GreaterThan(len2, zero);
                    var inv = one / Vector256.Sqrt(len2);
                    var nx = dx * inv;
                    var ny = dy * inv;
                    var nz = dz * inv;
                    var qx = cx + clx;
                    var qy = cy + cly;
                    var qz = cz + clz;
                    var depth = r - (((x - qx) * nx) + ((y - qy) * ny) + ((z - qz) * nz));
                    var touch = active & outside & Vector256.GreaterThan(depth, zero);
                    var inside = active & ~outside;
                    if ((touch | inside) == Vector256<float>.Zero)
                    {
                        continue;
                    }

                    var ax = x + (nx * depth);
                    var ay = y + (ny * depth);
                    var az = z + (nz * depth);
                    var sx = ax - px;
                    var sy = ay - py;
                    var sz = az - pz;
                    var sn = (sx * nx) + (sy * ny) + (sz * nz);
                    var tx = sx - (nx * sn);
                    var ty = sy - (ny * sn);
                    var tz = sz - (nz * sn);
                    var tl2 = (tx * tx) + (ty * ty) + (tz * tz);
                    var limit = mu * depth;
                    var scale = Vector256.ConditionalSelect(Vector256.LessThanOrEqual(tl2, limit * limit), one, limit / Vector256.Sqrt(tl2));
                    scale = Vector256.ConditionalSelect(Vector256.LessThanOrEqual(tl2, tinySlip) | Vector256.LessThanOrEqual(limit, zero), zero, scale);
                    Vector256.ConditionalSelect(touch, ax - (tx * scale), x).StoreUnsafe(ref x0, o);
                    Vector256.ConditionalSelect(touch, ay - (ty * scale), y).StoreUnsafe(ref y0, o);
                    Vector256.ConditionalSelect(touch, az - (tz * scale), z).StoreUnsafe(ref z0, o);
                    if (inside != Vector256<float>.Zero)
                    {
                        uint bits = inside.ExtractMostSignificantBits();
                        for (int l = 0; l < ClothLaneGroup.Lanes; l++)
                        {
                            if ((bits & (1u << l)) != 0)
                            {
                                BoxContact(group, (p * ClothLaneGroup.Lanes) + l, center, half, friction);
                            }
                        }
                    }
                }
            }
        }
    }

    private static void BoxContactsScalar(ClothLaneGroup group, int box, Vector3 center, Vector3 half, float friction)
    {
        // Lanes beyond the group's cloths and particles beyond a lone cloth's last have no mass.
        for (int p = 0; p < group.Rows; p++)
        {
            if ((group.BoxRows[(box * group.RowWords) + (p >> 6)] & (1UL << (p & 63))) == 0)
            {
                continue;
            }

            for (int l = 0; l < ClothLaneGroup.Lanes; l++)
            {
                int o = (p * ClothLaneGroup.Lanes) + l;
                if (group.W[o] > 0f)
                {
                    BoxContact(group, o, center, half, friction);
                }
            }
        }
    }

    // One lane particle against a static axis-aligned box: the same operations as one lane of BoxContactsInLanes, and the way out
    // through the nearest face when its earlier position lies inside.
    private static void BoxContact(ClothLaneGroup group, int o, Vector3 center, Vector3 half, float friction)
    {
        float px = group.PX[o], py = group.PY[o], pz = group.PZ[o];
        float x = group.X[o], y = group.Y[o], z = group.Z[o];
        float lx = px - center.X, ly = py - center.Y, lz = pz - center.Z;
        float r = group.R[o];
        float ex = half.X + r, ey = half.Y + r, ez = half.Z + r;
        float mx = x - center.X, my = y - center.Y, mz = z - center.Z;
        if ((lx > ex && mx > ex) || (lx < -ex && mx < -ex) || (ly > ey && my > ey) || (ly < -ey && my < -ey)
            || (lz > ez && mz > ez) || (lz < -ez && mz < -ez))
        {
            return;
        }

        float clx = lx < -half.X ? -half.X : lx > half.X ? half.X : lx;
        float cly = ly < -half.Y ? -half.Y : ly > half.Y ? half.Y : ly;
        float clz = lz < -half.Z ? -half.Z : lz > half.Z ? half.Z : lz;
        float dx = lx - clx, dy = ly - cly, dz = lz - clz;
        float len2 = (dx * dx) + (dy * dy) + (dz * dz);
        float nx, ny, nz, depth;
        if (len2 > 0f)
        {
            float inv = 1f / MathF.Sqrt(len2);
            nx = dx * inv;
            ny = dy * inv;
            nz = dz * inv;
            float qx = center.X + clx, qy = center.Y + cly, qz = center.Z + clz;
            depth = r - (((x - qx) * nx) + ((y - qy) * ny) + ((z - qz) * nz));
        }
        else
        {
            float sd = ClosestAlignedBox(center, half, new Vector3(x, y, z), out _, out Vector3 nrm);
            nx = nrm.X;
            ny = nrm.Y;
            nz = nrm.Z;
            depth = r - sd;
        }

        if (!(depth > 0f))
        {
            return;
        }

        float ax = x + (nx * depth), ay = y + (ny * depth), az = z + (nz * depth);
        float sx = ax - px, sy = ay - py, sz = az - pz;
        float sn = (sx * nx) + (sy * ny) + (sz * nz);
        float tx = sx - (nx * sn), ty = sy - (ny * sn), tz = sz - (nz * sn);
        float tl2 = (tx * tx) + (ty * ty) + (tz * tz);
        float limit = friction * depth;
        float scale = tl2 <= limit * limit ? 1f : limit / MathF.Sqrt(tl2);
        if (tl2 <= 1e-18f || limit <= 0f)
        {
            scale = 0f;
        }

        group.X[o] = ax - (tx * scale);
        group.Y[o] = ay - (ty * scale);
        group.Z[o] = az - (tz * scale);
    }

    private void StoreLanes(ClothLaneGroup group)
    {
        ref Vector3 x = ref MemoryMarshal.GetArrayDataReference(positions);
        ref float gx = ref MemoryMarshal.GetArrayDataReference(group.X);
        ref float gy = ref MemoryMarshal.GetArrayDataReference(group.Y);
        ref float gz = ref MemoryMarshal.GetArrayDataReference(group.Z);
        for (int l = 0; l < group.Count; l++)
        {
            var idx = group.Cloths[l]!.Indices;
            for (int p = 0, o = l; p < idx.Length; p++, o += group.Stride)
            {
                Unsafe.Add(ref x, idx[p]) = new Vector3(Unsafe.Add(ref gx, o), Unsafe.Add(ref gy, o), Unsafe.Add(ref gz, o));
            }
        }
    }

    // The constraint pass of eight cloths at once. Every lane does exactly what SolveClothScalar does for its cloth, operation for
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

    // The constraint pass of a cloth alone in its layout, eight constraints that share no particle at a time: every slot does
    // exactly what SolveClothScalar does for its constraint, and a free slot moves a spare particle by nothing.
    private static void SolveBatches(ClothLaneGroup group)
    {
        ref float x0 = ref MemoryMarshal.GetArrayDataReference(group.X);
        ref float y0 = ref MemoryMarshal.GetArrayDataReference(group.Y);
        ref float z0 = ref MemoryMarshal.GetArrayDataReference(group.Z);
        ref float r0 = ref MemoryMarshal.GetArrayDataReference(group.BatchRest);
        ref float d0 = ref MemoryMarshal.GetArrayDataReference(group.BatchInvDenom);
        ref int a0 = ref MemoryMarshal.GetArrayDataReference(group.BatchA);
        ref int b0 = ref MemoryMarshal.GetArrayDataReference(group.BatchB);
        ref float wa0 = ref MemoryMarshal.GetArrayDataReference(group.BatchWA);
        ref float wb0 = ref MemoryMarshal.GetArrayDataReference(group.BatchWB);
        var tiny = Vector256.Create(1e-9f);
        var one = Vector256.Create(1f);
        Span<float> out0 = stackalloc float[6 * ClothLaneGroup.Lanes];
        ref float o0 = ref MemoryMarshal.GetReference(out0);
        int count = group.BatchCount;
        for (int k = 0; k < count; k++)
        {
            nuint c = (nuint)(uint)(k * ClothLaneGroup.Lanes);
            ref int ia = ref Unsafe.Add(ref a0, c);
            ref int ib = ref Unsafe.Add(ref b0, c);
            var xa = Gather(ref x0, ref ia);
            var ya = Gather(ref y0, ref ia);
            var za = Gather(ref z0, ref ia);
            var xb = Gather(ref x0, ref ib);
            var yb = Gather(ref y0, ref ib);
            var zb = Gather(ref z0, ref ib);
            var dx = xa - xb;
            var dy = ya - yb;
            var dz = za - zb;
            var len = Vector256.Sqrt((dx * dx) + (dy * dy) + (dz * dz));
            var s = ((Vector256.LoadUnsafe(ref r0, c) / len) - one) * Vector256.LoadUnsafe(ref d0, c);
            s = Vector256.ConditionalSelect(Vector256.GreaterThanOrEqual(len, tiny), s, Vector256<float>.Zero);
            var cx = dx * s;
            var cy = dy * s;
            var cz = dz * s;
            var wa = Vector256.LoadUnsafe(ref wa0, c);
            var wb = Vector256.LoadUnsafe(ref wb0, c);
            (xa + (cx * wa)).StoreUnsafe(ref o0, 0);
            (ya + (cy * wa)).StoreUnsafe(ref o0, 8);
            (za + (cz * wa)).StoreUnsafe(ref o0, 16);
            (xb - (cx * wb)).StoreUnsafe(ref o0, 24);
            (yb - (cy * wb)).StoreUnsafe(ref o0, 32);
            (zb - (cz * wb)).StoreUnsafe(ref o0, 40);
            for (int l = 0; l < ClothLaneGroup.Lanes; l++)
            {
                nuint pa = (nuint)(uint)Unsafe.Add(ref ia, l);
                nuint pb = (nuint)(uint)Unsafe.Add(ref ib, l);
                Unsafe.Add(ref x0, pa) = Unsafe.Add(ref o0, l);
                Unsafe.Add(ref y0, pa) = Unsafe.Add(ref o0, 8 + l);
                Unsafe.Add(ref z0, pa) = Unsafe.Add(ref o0, 16 + l);
                Unsafe.Add(ref x0, pb) = Unsafe.Add(ref o0, 24 + l);
                Unsafe.Add(ref y0, pb) = Unsafe.Add(ref o0, 32 + l);
                Unsafe.Add(ref z0, pb) = Unsafe.Add(ref o0, 40 + l);
            }
        }
    }

    // The constraint pass of a cloth alone in its layout with each particle's x, y, z and inverse mass packed together: a batch
    // loads its sixteen particles as sixteen 128-bit loads and turns them into vectors by field (and back for the stores), where
    // field by field it took 48 loads and 48 stores of single floats. The rows are packed before the pass and unpacked after it.
    // The arithmetic is SolveBatches' to the operation, so the bits are the same.
    private static void SolveBatchesPacked(ClothLaneGroup group)
    {
        ref float x0 = ref MemoryMarshal.GetArrayDataReference(group.X);
        ref float y0 = ref MemoryMarshal.GetArrayDataReference(group.Y);
        ref float z0 = ref MemoryMarshal.GetArrayDataReference(group.Z);
        ref float w0 = ref MemoryMarshal.GetArrayDataReference(group.W);
        ref float q0 = ref MemoryMarshal.GetArrayDataReference(group.P4);
        ref float r0 = ref MemoryMarshal.GetArrayDataReference(group.BatchRest);
        ref float d0 = ref MemoryMarshal.GetArrayDataReference(group.BatchInvDenom);
        ref int a0 = ref MemoryMarshal.GetArrayDataReference(group.BatchA);
        ref int b0 = ref MemoryMarshal.GetArrayDataReference(group.BatchB);
        // Every row, and the row of spares after the last.
        int rows = group.Rows + 1;
        for (int p = 0; p < rows; p++)
        {
            nuint o = (nuint)(uint)(p * ClothLaneGroup.Lanes);
            Pack(Vector256.LoadUnsafe(ref x0, o), Vector256.LoadUnsafe(ref y0, o), Vector256.LoadUnsafe(ref z0, o), Vector256.LoadUnsafe(ref w0, o),
                 out var p04, out var p15, out var p26, out var p37);
            Avx.Permute2x128(p04, p15, 0x20).StoreUnsafe(ref q0, 4 * o);
            Avx.Permute2x128(p26, p37, 0x20).StoreUnsafe(ref q0, (4 * o) + 8);
            Avx.Permute2x128(p04, p15, 0x31).StoreUnsafe(ref q0, (4 * o) + 16);
            Avx.Permute2x128(p26, p37, 0x31).StoreUnsafe(ref q0, (4 * o) + 24);
        }

        var tiny = Vector256.Create(1e-9f);
        var one = Vector256.Create(1f);
        int count = group.BatchCount;
        for (int k = 0; k < count; k++)
        {
            nuint c = (nuint)(uint)(k * ClothLaneGroup.Lanes);
            ref int ia = ref Unsafe.Add(ref a0, c);
            ref int ib = ref Unsafe.Add(ref b0, c);
            Load(ref q0, ref ia, out var xa, out var ya, out var za, out var wa);
            Load(ref q0, ref ib, out var xb, out var yb, out var zb, out var wb);
            var dx = xa - xb;
            var dy = ya - yb;
            var dz = za - zb;
            var len = Vector256.Sqrt((dx * dx) + (dy * dy) + (dz * dz));
            var s = ((Vector256.LoadUnsafe(ref r0, c) / len) - one) * Vector256.LoadUnsafe(ref d0, c);
            s = Vector256.ConditionalSelect(Vector256.GreaterThanOrEqual(len, tiny), s, Vector256<float>.Zero);
            var cx = dx * s;
            var cy = dy * s;
            var cz = dz * s;
            Store(ref q0, ref ia, xa + (cx * wa), ya + (cy * wa), za + (cz * wa), wa);
            Store(ref q0, ref ib, xb - (cx * wb), yb - (cy * wb), zb - (cz * wb), wb);
        }

        for (int p = 0; p < group.Rows; p++)
        {
            nuint o = (nuint)(uint)(p * ClothLaneGroup.Lanes);
            var p01 = Vector256.LoadUnsafe(ref q0, 4 * o);
            var p23 = Vector256.LoadUnsafe(ref q0, (4 * o) + 8);
            var p45 = Vector256.LoadUnsafe(ref q0, (4 * o) + 16);
            var p67 = Vector256.LoadUnsafe(ref q0, (4 * o) + 24);
            Unpack(Avx.Permute2x128(p01, p45, 0x20), Avx.Permute2x128(p01, p45, 0x31), Avx.Permute2x128(p23, p67, 0x20), Avx.Permute2x128(p23, p67, 0x31),
                   out var x, out var y, out var z, out _);
            x.StoreUnsafe(ref x0, o);
            y.StoreUnsafe(ref y0, o);
            z.StoreUnsafe(ref z0, o);
        }
    }

    // Eight packed particles at eight indices, as vectors by field.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Load(ref float q0, ref int index, out Vector256<float> x, out Vector256<float> y, out Vector256<float> z, out Vector256<float> w)
    {
        var p04 = Vector256.Create(Vector128.LoadUnsafe(ref q0, (nuint)(uint)(4 * index)), Vector128.LoadUnsafe(ref q0, (nuint)(uint)(4 * Unsafe.Add(ref index, 4))));
        var p15 = Vector256.Create(Vector128.LoadUnsafe(ref q0, (nuint)(uint)(4 * Unsafe.Add(ref index, 1))), Vector128.LoadUnsafe(ref q0, (nuint)(uint)(4 * Unsafe.Add(ref index, 5))));
        var p26 = Vector256.Create(Vector128.LoadUnsafe(ref q0, (nuint)(uint)(4 * Unsafe.Add(ref index, 2))), Vector128.LoadUnsafe(ref q0, (nuint)(uint)(4 * Unsafe.Add(ref index, 6))));
        var p37 = Vector256.Create(Vector128.LoadUnsafe(ref q0, (nuint)(uint)(4 * Unsafe.Add(ref index, 3))), Vector128.LoadUnsafe(ref q0, (nuint)(uint)(4 * Unsafe.Add(ref index, 7))));
        Unpack(p04, p15, p26, p37, out x, out y, out z, out w);
    }

    // Vectors by field back to eight packed particles at eight indices.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Store(ref float q0, ref int index, Vector256<float> x, Vector256<float> y, Vector256<float> z, Vector256<float> w)
    {
        Pack(x, y, z, w, out var p04, out var p15, out var p26, out var p37);
        p04.GetLower().StoreUnsafe(ref q0, (nuint)(uint)(4 * index));
        p15.GetLower().StoreUnsafe(ref q0, (nuint)(uint)(4 * Unsafe.Add(ref index, 1)));
        p26.GetLower().StoreUnsafe(ref q0, (nuint)(uint)(4 * Unsafe.Add(ref index, 2)));
        p37.GetLower().StoreUnsafe(ref q0, (nuint)(uint)(4 * Unsafe.Add(ref index, 3)));
        p04.GetUpper().StoreUnsafe(ref q0, (nuint)(uint)(4 * Unsafe.Add(ref index, 4)));
        p15.GetUpper().StoreUnsafe(ref q0, (nuint)(uint)(4 * Unsafe.Add(ref index, 5)));
        p26.GetUpper().StoreUnsafe(ref q0, (nuint)(uint)(4 * Unsafe.Add(ref index, 6)));
        p37.GetUpper().StoreUnsafe(ref q0, (nuint)(uint)(4 * Unsafe.Add(ref index, 7)));
    }

    // Four vectors of two packed particles each (particles l and l + 4 in vector l) to vectors by field.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Unpack(Vector256<float> p04, Vector256<float> p15, Vector256<float> p26, Vector256<float> p37,
                               out Vector256<float> x, out Vector256<float> y, out Vector256<float> z, out Vector256<float> w)
    {
        var t0 = Avx.UnpackLow(p04, p15);    // x0 x1 y0 y1 | x4 x5 y4 y5
        var t1 = Avx.UnpackHigh(p04, p15);   // z0 z1 w0 w1 | z4 z5 w4 w5
        var t2 = Avx.UnpackLow(p26, p37);
        var t3 = Avx.UnpackHigh(p26, p37);
        x = Avx.Shuffle(t0, t2, 0x44);
        y = Avx.Shuffle(t0, t2, 0xEE);
        z = Avx.Shuffle(t1, t3, 0x44);
        w = Avx.Shuffle(t1, t3, 0xEE);
    }

    // Vectors by field to four vectors of two packed particles each (particles l and l + 4 in vector l): the same 4 × 4
    // transpose within each 128-bit half, which is its own inverse.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Pack(Vector256<float> x, Vector256<float> y, Vector256<float> z, Vector256<float> w,
                             out Vector256<float> p04, out Vector256<float> p15, out Vector256<float> p26, out Vector256<float> p37) =>
        Unpack(x, y, z, w, out p04, out p15, out p26, out p37);

    // Eight floats of a group field at eight local particle indices (all within the field, checked when the batches were made).
    // Loaded one by one: the previous batch has just stored them one by one, and a vector gather would wait for those stores.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<float> Gather(ref float field, ref int index)
    {
        return Vector256.Create(
            Unsafe.Add(ref field, index), Unsafe.Add(ref field, Unsafe.Add(ref index, 1)), Unsafe.Add(ref field, Unsafe.Add(ref index, 2)),
            Unsafe.Add(ref field, Unsafe.Add(ref index, 3)), Unsafe.Add(ref field, Unsafe.Add(ref index, 4)), Unsafe.Add(ref field, Unsafe.Add(ref index, 5)),
            Unsafe.Add(ref field, Unsafe.Add(ref index, 6)), Unsafe.Add(ref field, Unsafe.Add(ref index, 7)));
    }

    // One cloth's constraint pass on the particle arrays, in its solve order.
    private void SolveClothScalar(SolverCloth cloth)
    {
        ref Vector3 x0 = ref MemoryMarshal.GetArrayDataReference(positions);
        ref float w0 = ref MemoryMarshal.GetArrayDataReference(solveInverseMasses);
        // Indices were checked against the arrays when the cloth was added, and the arrays do not move during a step.
        ref DistanceConstraint c0 = ref MemoryMarshal.GetArrayDataReference(cloth.Constraints);
        int count = cloth.Constraints.Length;
        for (int k = 0; k < count; k++)
        {
            ref DistanceConstraint c = ref Unsafe.Add(ref c0, k);
            ref Vector3 pa = ref Unsafe.Add(ref x0, c.A);
            ref Vector3 pb = ref Unsafe.Add(ref x0, c.B);
            Vector3 a = pa;
            Vector3 b = pb;
            float dx = a.X - b.X;
            float dy = a.Y - b.Y;
            float dz = a.Z - b.Z;
            float len = MathF.Sqrt((dx * dx) + (dy * dy) + (dz * dz));
            // Δλ = −C / (w + α/h²) with λ starting at zero; the correction along d is Δλ·d/|d|.
            float s = len >= 1e-9f ? ((c.Rest / len) - 1f) * c.InvDenom : 0f;
            float cx = dx * s;
            float cy = dy * s;
            float cz = dz * s;
            float wa = Unsafe.Add(ref w0, c.A);
            float wb = Unsafe.Add(ref w0, c.B);
            pa = new Vector3(a.X + (cx * wa), a.Y + (cy * wa), a.Z + (cz * wa));
            pb = new Vector3(b.X - (cx * wb), b.Y - (cy * wb), b.Z - (cz * wb));
        }
    }
}
