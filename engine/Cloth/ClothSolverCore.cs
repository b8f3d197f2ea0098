using System.Numerics;

namespace TapeToss.Engine.Cloth;

/// <summary>
/// The particle cloth solver without scene objects: particles in arrays per field, cloths loaded from blueprints, pins, collisions
/// against a <see cref="ColliderRegistry"/>, the end-of-step collision report and the thick raycast. Positions, velocities and
/// the other per-particle arrays are in the solver's space (see <see cref="SetPose"/>); gravity, colliders and queries are given
/// in world space.
/// </summary>
/// <remarks>
/// The arrays are the only copy of a particle's position, phase and inverse mass: a write by solver index is final. Slots freed
/// by a removed cloth are reused by later cloths; no other cloth's indices ever change. Nothing is allocated per step once the
/// arrays have reached their size.
/// </remarks>
public sealed partial class ClothSolverCore
{
    private Vector3[] positions = [];
    private Vector3[] previous = [];
    private Vector3[] velocities = [];
    private Vector3[] stepStart = [];
    private Vector3[] drawPrevious = [];
    private Vector3[] drawCurrent = [];
    private float[] inverseMasses = [];
    private float[] solveInverseMasses = [];
    private int[] phases = [];
    private float[] radii = [];
    private uint[] filters = [];
    private bool[] alive = [];
    private int[] particleCloth = [];
    private int[] simplices = [];
    private Quaternion[] orientations = [];
    private int[] freeParticles = [];
    private int freeParticleCount;
    private int slotCount;

    private SolverCloth?[] cloths = new SolverCloth?[8];
    private int clothSlotCount;
    private int[] freeClothSlots = new int[8];
    private int freeClothCount;

    private Vector3 solverPosition;
    private Quaternion solverRotation = Quaternion.Identity;

    /// <summary>A solver colliding with <paramref name="registry"/> (the current runtime's when null).</summary>
    public ClothSolverCore(ColliderRegistry? registry = null)
    {
        Registry = registry ?? ColliderRegistry.Current;
        EnsureParticleCapacity(64);
    }

    /// <summary>The collider registry this solver collides with.</summary>
    public ColliderRegistry Registry { get; }

    /// <summary>Substeps per step, one constraint iteration each (at least 1).</summary>
    public int Substeps { get; set; } = 6;

    /// <summary>Gravity in world space.</summary>
    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Velocity damping per second (a fraction of the velocity removed per second).</summary>
    public float Damping { get; set; } = 0.002f;

    /// <summary>
    /// Damping per second of a pinned cloth's motion relative to its pinned particles (see the step): tape that has stuck settles
    /// within a few seconds instead of swinging on. 0 turns it off.
    /// </summary>
    public float StuckDamping { get; set; } = DefaultStuckDamping;

    /// <summary>The default of <see cref="StuckDamping"/>, per second.</summary>
    public const float DefaultStuckDamping = 8f;

    /// <summary>Contacts closer than this (particle surface to collider surface) are gathered and reported.</summary>
    public float ContactMargin { get; set; } = 0.1f;

    /// <summary>Multiplies every collider's friction.</summary>
    public float FrictionScale { get; set; } = 1f;

    /// <summary>Number of steps taken.</summary>
    public int StepCount { get; private set; }

    /// <summary>Raised at the end of every step with that step's contacts (possibly none).</summary>
    public event Action<ClothSolverCore, ClothCollisionReport>? Collision;

    /// <summary>Particle slots ever used (live or free); every solver index is below this.</summary>
    public int SlotCount => slotCount;

    /// <summary>Particle capacity of the arrays.</summary>
    public int Capacity => positions.Length;

    /// <summary>Number of live particles.</summary>
    public int ParticleCount => slotCount - freeParticleCount;

    /// <summary>Positions, solver space, by solver index.</summary>
    public Span<Vector3> Positions => positions.AsSpan(0, slotCount);

    /// <summary>Positions at the start of the latest step (for drawing between steps).</summary>
    public ReadOnlySpan<Vector3> StepStartPositions => stepStart.AsSpan(0, slotCount);

    /// <summary>Velocities, solver space, units per second.</summary>
    public Span<Vector3> Velocities => velocities.AsSpan(0, slotCount);

    /// <summary>Inverse masses; 0 holds a particle still.</summary>
    public Span<float> InverseMasses => inverseMasses.AsSpan(0, slotCount);

    /// <summary>Phases: collision group in the low 24 bits, flags above.</summary>
    public Span<int> Phases => phases.AsSpan(0, slotCount);

    /// <summary>Particle radii.</summary>
    public Span<float> Radii => radii.AsSpan(0, slotCount);

    /// <summary>Filter words: mask of accepted categories in the upper 16 bits, own category bit in the lower 16.</summary>
    public Span<uint> Filters => filters.AsSpan(0, slotCount);

    /// <summary>Orientations (always identity: particles carry no rotation).</summary>
    public ReadOnlySpan<Quaternion> Orientations => orientations.AsSpan(0, slotCount);

    /// <summary>The simplex list: simplex index → solver particle index (every particle is a simplex of one).</summary>
    public ReadOnlySpan<int> Simplices => simplices.AsSpan(0, slotCount);

    /// <summary>True when the slot holds a particle of a loaded cloth.</summary>
    public bool IsAlive(int particle) => (uint)particle < (uint)slotCount && alive[particle];

    /// <summary>The cloth owning a particle, or null for a free slot.</summary>
    public SolverCloth? ClothOf(int particle) =>
        IsAlive(particle) && particleCloth[particle] >= 0 ? cloths[particleCloth[particle]] : null;

    /// <summary>Places the solver's space in the world (rigid: position and rotation; scale is not supported).</summary>
    public void SetPose(Vector3 position, Quaternion rotation)
    {
        solverPosition = position;
        solverRotation = Quaternion.Normalize(rotation);
        unturned = solverRotation == Quaternion.Identity;
    }

    // The solver's space is often the world itself, or only shifted: the report's transforms then skip the rotation.
    private bool unturned = true;

    /// <summary>World point of a solver-space point.</summary>
    public Vector3 SolverToWorld(Vector3 p) => solverPosition + (unturned ? p : Vector3.Transform(p, solverRotation));

    /// <summary>Solver-space point of a world point.</summary>
    public Vector3 WorldToSolver(Vector3 p) =>
        unturned ? p - solverPosition : Vector3.Transform(p - solverPosition, Quaternion.Conjugate(solverRotation));

    /// <summary>Solver-space direction of a world direction.</summary>
    public Vector3 WorldToSolverDirection(Vector3 d) => unturned ? d : Vector3.Transform(d, Quaternion.Conjugate(solverRotation));

    /// <summary>World direction of a solver-space direction.</summary>
    public Vector3 SolverToWorldDirection(Vector3 d) => unturned ? d : Vector3.Transform(d, solverRotation);

    /// <summary>
    /// Loads a generated blueprint as a new cloth, its particles placed by <paramref name="blueprintToSolver"/> (System.Numerics
    /// row-vector convention), at rest.
    /// </summary>
    public SolverCloth AddCloth(ClothBlueprint blueprint, Matrix4x4 blueprintToSolver)
    {
        ArgumentNullException.ThrowIfNull(blueprint);
        if (!blueprint.IsGenerated)
        {
            throw new ArgumentException("The blueprint has not been generated.", nameof(blueprint));
        }

        var cloth = new SolverCloth(this, blueprint);
        int slot;
        if (freeClothCount > 0)
        {
            slot = freeClothSlots[--freeClothCount];
        }
        else
        {
            if (clothSlotCount == cloths.Length)
            {
                Array.Resize(ref cloths, cloths.Length * 2);
                Array.Resize(ref freeClothSlots, cloths.Length);
            }

            slot = clothSlotCount++;
        }

        cloths[slot] = cloth;
        cloth.Slot = slot;

        int n = blueprint.ParticleCount;
        int fromFree = Math.Min(n, freeParticleCount);
        EnsureParticleCapacity(slotCount + (n - fromFree));
        float inv = 1f / blueprint.ParticleMass;
        // A scaled placement scales the cloth: rest lengths come from the placed shape, the radius from the mean scale.
        float scale = (new Vector3(blueprintToSolver.M11, blueprintToSolver.M12, blueprintToSolver.M13).Length()
                       + new Vector3(blueprintToSolver.M21, blueprintToSolver.M22, blueprintToSolver.M23).Length()
                       + new Vector3(blueprintToSolver.M31, blueprintToSolver.M32, blueprintToSolver.M33).Length()) / 3f;
        cloth.Radius = blueprint.Radius * (scale > 0f && float.IsFinite(scale) ? scale : 1f);
        for (int i = 0; i < n; i++)
        {
            int p = freeParticleCount > 0 ? freeParticles[--freeParticleCount] : slotCount++;
            cloth.Indices[i] = p;
            Vector3 x = Vector3.Transform(blueprint.RestPositions[i], blueprintToSolver);
            cloth.RestShape[i] = x;
            positions[p] = x;
            previous[p] = x;
            stepStart[p] = x;
            drawPrevious[p] = x;
            drawCurrent[p] = x;
            velocities[p] = Vector3.Zero;
            inverseMasses[p] = inv;
            phases[p] = blueprint.Phase;
            radii[p] = cloth.Radius;
            filters[p] = blueprint.Filter;
            alive[p] = true;
            asleep[p] = false;
            drawFrozen[p] = false;
            particleCloth[p] = slot;
            pinnedCollider[p] = -1;
            particlePin[p] = -1;
        }

        // The blueprint's order (along the mesh) carries corrections well from one end of a strip to the other, but each
        // constraint then waits for the one before it. Four quarters of the list are interleaved instead: each quarter keeps the
        // mesh order, and neighbouring entries rarely share a particle, so the processor overlaps them.
        var ends = blueprint.ConstraintParticles;
        int m = blueprint.ConstraintCount;
        var order = new int[m];
        int quarter = (m + 3) / 4;
        int filled = 0;
        for (int r = 0; r < quarter; r++)
        {
            for (int q = 0; q < 4; q++)
            {
                int k = (q * quarter) + r;
                if (k < m)
                {
                    order[filled++] = k;
                }
            }
        }

        // Then into colour classes that keep that order where it carries a correction along the cloth (ClothColouring).
        var interleaved = new int[2 * m];
        for (int o = 0; o < m; o++)
        {
            interleaved[2 * o] = ends[2 * order[o]];
            interleaved[(2 * o) + 1] = ends[(2 * order[o]) + 1];
        }

        var coloured = new int[m];
        cloth.ColourStarts = ClothColouring.Colour(interleaved, n, coloured);
        for (int o = 0; o < m; o++)
        {
            int k = order[coloured[o]];
            cloth.Constraints[o] = new DistanceConstraint
            {
                A = cloth.Indices[ends[2 * k]],
                B = cloth.Indices[ends[(2 * k) + 1]],
                Rest = Vector3.Distance(cloth.RestShape[ends[2 * k]], cloth.RestShape[ends[(2 * k) + 1]]),
            };
            cloth.Compliances[o] = blueprint.ComplianceOf(k);
            cloth.ConstraintEnds[2 * o] = ends[2 * k];
            cloth.ConstraintEnds[(2 * o) + 1] = ends[(2 * k) + 1];
        }

        float links = 0f;
        for (int k = 0; k < blueprint.StretchCount; k++)
        {
            links += Vector3.Distance(cloth.RestShape[ends[2 * k]], cloth.RestShape[ends[(2 * k) + 1]]);
        }

        cloth.LinkLength = blueprint.StretchCount > 0 ? links / blueprint.StretchCount : cloth.Radius;
        RebuildLaneGroups();

        for (int t = 0; t < blueprint.Triangles.Length; t++)
        {
            cloth.DrawTriangles[t] = cloth.Indices[blueprint.Triangles[t]];
        }

        return cloth;
    }

    /// <summary>Removes a cloth: its particles, pins and batches leave the solver; its slots are reused later.</summary>
    public void RemoveCloth(SolverCloth cloth)
    {
        ArgumentNullException.ThrowIfNull(cloth);
        if (cloth.Solver != this || cloth.Slot < 0)
        {
            return;
        }

        // The flat pin list still names this cloth's batches until the next rebuild; they are about to be reused.
        for (int k = 0; k < pinCount; k++)
        {
            if (particleCloth[pinParticle[k]] == cloth.Slot)
            {
                pinBatch[k] = null;
            }
        }

        foreach (int p in cloth.Indices)
        {
            alive[p] = false;
            asleep[p] = false;
            drawFrozen[p] = false;
            inverseMasses[p] = 0f;
            velocities[p] = Vector3.Zero;
            particleCloth[p] = -1;
            pinnedCollider[p] = -1;
            particlePin[p] = -1;
            freeParticles[freeParticleCount++] = p;
        }

        cloths[cloth.Slot] = null;
        cloth.LaneGroup = null;
        cloth.Asleep = false;
        RebuildLaneGroups();
        RefreshSleepingCount();
        freeClothSlots[freeClothCount++] = cloth.Slot;
        cloth.Slot = -1;
        cloth.Solver = null;
        cloth.Pins.ReturnTo(this);
        pinsChanged = true;
    }

    /// <summary>Number of loaded cloths.</summary>
    public int ClothCount => clothSlotCount - freeClothCount;

    /// <summary>Asks for a rebuild of the pins before the next step.</summary>
    public void MarkPinsChanged() => pinsChanged = true;

    private void EnsureParticleCapacity(int needed)
    {
        if (needed <= positions.Length)
        {
            return;
        }

        int n = Math.Max(needed, positions.Length * 2);
        Array.Resize(ref positions, n);
        Array.Resize(ref previous, n);
        Array.Resize(ref velocities, n);
        Array.Resize(ref stepStart, n);
        Array.Resize(ref drawPrevious, n);
        Array.Resize(ref drawCurrent, n);
        Array.Resize(ref inverseMasses, n);
        Array.Resize(ref solveInverseMasses, n);
        Array.Resize(ref phases, n);
        Array.Resize(ref radii, n);
        Array.Resize(ref filters, n);
        Array.Resize(ref alive, n);
        Array.Resize(ref particleCloth, n);
        Array.Resize(ref pinnedCollider, n);
        Array.Resize(ref pinWasCollider, n);
        Array.Resize(ref particlePin, n);
        Array.Resize(ref pinLoad, n);
        Array.Resize(ref pinAge, n);
        Array.Resize(ref freeParticles, n);
        Array.Resize(ref gatherCenter, n);
        Array.Resize(ref gatherReach, n);
        Array.Resize(ref inLaneContacts, n);
        Array.Resize(ref asleep, n);
        Array.Resize(ref sleepPosition, n);
        Array.Resize(ref sleepInverseMass, n);
        Array.Resize(ref sleepRadius, n);
        Array.Resize(ref drawFrozen, n);
        // Room for every particle near four colliders (or gathered again within a step near two): growing in a step
        // would allocate there.
        if (candParticle.Length < 4 * n)
        {
            candParticle = new int[4 * n];
            candCollider = new int[4 * n];
            candImpulse = new Vector3[4 * n];
            candInLanes = new bool[4 * n];
            candArm = new Vector3[4 * n];
        }

        report.Reserve(2 * n);
        int old = simplices.Length;
        Array.Resize(ref simplices, n);
        Array.Resize(ref orientations, n);
        for (int i = old; i < n; i++)
        {
            simplices[i] = i;
            orientations[i] = Quaternion.Identity;
            particleCloth[i] = -1;
            pinnedCollider[i] = -1;
            particlePin[i] = -1;
        }
    }
}
