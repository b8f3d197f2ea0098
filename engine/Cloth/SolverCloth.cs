using System.Numerics;

namespace TapeToss.Engine.Cloth;

internal struct DistanceConstraint
{
    public int A;
    public int B;
    public float Rest;
    public float InvDenom;     // 1 / (wA + wB + compliance / h²), refreshed every step
}

/// <summary>
/// One piece of cloth as a <see cref="ClothSolverCore"/> holds it: its solver particle indices, its constraints, its pins and
/// its sleep. A <see cref="ClothActor"/> in the scene reaches its own as <see cref="ClothActor.SolverCloth"/>.
/// </summary>
public sealed class SolverCloth
{
    internal int[] Indices;
    internal DistanceConstraint[] Constraints;   // 16 bytes each: the stream every substep reads
    internal float[] Compliances;                // read once per step
    internal int[] DrawTriangles;
    internal int Slot = -1;
    internal int[] AnchorOf;
    internal float[] AnchorDistance;
    internal int AnchoredCount;
    internal int HeldCount;
    internal int Iterations = 1;    // constraint sweeps per substep (more for a long slack span between two holds)
    internal float LinkLength;      // mean rest length of the stretch constraints, as placed
    internal int[] Anchored;
    internal Vector3[] RestShape;   // the blueprint's rest positions as placed (scale included), for rest distances
    internal int[] ConstraintEnds;  // the constraints' ends as blueprint particle indices, two per constraint, in solve order
    internal int[] ColourStarts = [0]; // where each colour class of the solve order starts, and its end
    internal ClothLaneGroup? LaneGroup;   // solved in this group's vector lanes (null: the scalar path)
    internal int Lane = -1;
    internal bool Asleep;
    internal float RestingTime;
    internal Vector3 SleepMin;
    internal Vector3 SleepMax;
    internal ClothContact[] SleepContacts;
    internal int SleepContactCount;
    internal long PinSignature;
    internal long SleepPinSignature;
    internal bool PinBodyStirred;
    internal int[] PinColliders = new int[8];   // the distinct colliders its pins hold on to, after the latest pin rebuild
    internal int PinColliderCount;
    internal int DrawCopies;

    internal SolverCloth(ClothSolverCore solver, ClothBlueprint blueprint)
    {
        Solver = solver;
        Blueprint = blueprint;
        Pins = new ClothPinConstraints(this, blueprint.ParticleCount);
        Indices = new int[blueprint.ParticleCount];
        Constraints = new DistanceConstraint[blueprint.ConstraintCount];
        Compliances = new float[blueprint.ConstraintCount];
        DrawTriangles = new int[blueprint.Triangles.Length];
        // Up to two attachments per particle.
        AnchorOf = new int[2 * blueprint.ParticleCount];
        AnchorDistance = new float[2 * blueprint.ParticleCount];
        Anchored = new int[2 * blueprint.ParticleCount];
        RestShape = new Vector3[blueprint.ParticleCount];
        ConstraintEnds = new int[2 * blueprint.ConstraintCount];
        SleepContacts = new ClothContact[blueprint.ParticleCount];
        DenominatorMasses = new float[blueprint.ParticleCount];
    }

    internal float[] DenominatorMasses;        // the inverse masses the constraint denominators were computed with
    internal float DenominatorInvH2 = float.NaN;
    internal int DenominatorVersion;            // counts the times the denominators were computed

    /// <summary>Particle radius as placed: the blueprint's radius times the placement's mean scale.</summary>
    public float Radius { get; internal set; }

    /// <summary>The solver the cloth is loaded into; null once removed.</summary>
    public ClothSolverCore? Solver { get; internal set; }

    /// <summary>The blueprint the cloth was made from.</summary>
    public ClothBlueprint Blueprint { get; }

    /// <summary>Solver particle index of every blueprint particle, in blueprint order.</summary>
    public ReadOnlySpan<int> SolverIndices => Indices;

    /// <summary>Number of particles.</summary>
    public int ParticleCount => Indices.Length;

    /// <summary>True while the cloth sleeps: it rested long enough and nothing has disturbed it since (see the solver).</summary>
    public bool IsAsleep => Asleep;

    /// <summary>Triangles by solver particle index, for drawing.</summary>
    public ReadOnlySpan<int> Triangles => DrawTriangles;

    /// <summary>The cloth's pin constraint data.</summary>
    public ClothPinConstraints Pins { get; }

    /// <summary>Whatever the owner wants to find again from a particle (for cloth in the scene, its <see cref="ClothActor"/>).</summary>
    public object? Tag { get; set; }

    /// <summary>Sum of 1 ÷ inverse mass over the particles with a nonzero inverse mass, at the moment of the call.</summary>
    public float TotalMass
    {
        get
        {
            if (Solver is null)
            {
                return 0f;
            }

            float m = 0f;
            var inv = Solver.InverseMasses;
            foreach (int i in Indices)
            {
                if (inv[i] > 0f)
                {
                    m += 1f / inv[i];
                }
            }

            return m;
        }
    }

    /// <summary>
    /// Gives every particle with a nonzero inverse mass the same velocity change, impulse ÷ <see cref="TotalMass"/>, once
    /// (the impulse is in world space).
    /// </summary>
    public void AddImpulse(Vector3 worldImpulse)
    {
        float m = TotalMass;
        if (Solver is null || !(m > 0f) || !float.IsFinite(worldImpulse.X + worldImpulse.Y + worldImpulse.Z))
        {
            return;
        }

        AddVelocity(worldImpulse / m);
    }

    /// <summary>Adds a world-space velocity change to every particle with a nonzero inverse mass.</summary>
    public void AddVelocity(Vector3 worldDelta)
    {
        if (Solver is null)
        {
            return;
        }

        Vector3 d = Solver.WorldToSolverDirection(worldDelta);
        var inv = Solver.InverseMasses;
        var vel = Solver.Velocities;
        foreach (int i in Indices)
        {
            if (inv[i] > 0f)
            {
                vel[i] += d;
            }
        }
    }

    /// <summary>
    /// Writes the blueprint-owned particle properties (radius and filter word) to the solver again. Positions, phases and inverse
    /// masses belong to the solver and are never overwritten.
    /// </summary>
    public void PushParticleProperties()
    {
        if (Solver is null)
        {
            return;
        }

        var r = Solver.Radii;
        var f = Solver.Filters;
        foreach (int i in Indices)
        {
            r[i] = Radius;
            f[i] = Blueprint.Filter;
        }
    }
}
