using System.Numerics;
using TapeToss.Engine.Cloth;
using TapeToss.Engine.Core;

namespace TapeToss.Bench.Cloth;

/// <summary>
/// Play as the game runs it: strips of the game's own sizes (3 quads across, 4 to 12 rows of 0.1: from the shortest drag that
/// launches to a long one, 20 to 52 particles) thrown one at a time every 0.5 s at the benchmark scene's floor and boxes, each
/// stuck where it touches as the game's sticking handler does, so each falls asleep before the next few land. Every strip has
/// its own blueprint from the tape generator's mesh.
/// </summary>
internal sealed class ClothPlayRun
{
    /// <summary>Rows of the strips, thrown in this order (cycled).</summary>
    public static readonly int[] RowsThrown = [5, 8, 4, 6, 12, 7, 5, 9, 6, 10];

    /// <summary>Strips thrown in one run (the game keeps at most 20).</summary>
    public const int Throws = 20;

    /// <summary>Steps between throws: 0.5 s.</summary>
    public const int StepsBetweenThrows = 25;

    /// <summary>Steps in one run: every throw, then 2 s for the last strip to land and sleep.</summary>
    public const int Steps = (Throws * StepsBetweenThrows) + 100;

    private readonly ClothSolverCore solver;
    private readonly ColliderRegistry registry;
    private readonly SolverCloth?[] strips = new SolverCloth?[Throws];
    private readonly ClothBlueprint[] blueprints = new ClothBlueprint[Throws];
    private int thrown;

    public ClothPlayRun()
    {
        registry = ClothStripScene.BoxRegistry();

        solver = new ClothSolverCore(registry);
        solver.Collision += Stick;
        // Blueprints are made before the run, as the drag makes its mesh before the release.
        for (int t = 0; t < Throws; t++)
        {
            var mesh = TapeToss.Game.Tape.TapeGenerator.GenerateTapeMesh(ClothStripScene.Quad, ClothStripScene.Width, RowsThrown[t % RowsThrown.Length]);
            var bp = new ClothBlueprint { ParticleMass = ClothStripScene.ParticleMass };
            bp.Generate(mesh.Vertices.ToArray(), mesh.Triangles.ToArray());
            blueprints[t] = bp;
        }
    }

    /// <summary>Steps taken.</summary>
    public int StepCount { get; private set; }

    /// <summary>Solver substeps per step.</summary>
    public int Substeps => solver.Substeps;

    /// <summary>Particles of awake strips at the start of the last step.</summary>
    public int AwakeParticles { get; private set; }

    /// <summary>Strips asleep now.</summary>
    public int SleepingCount => solver.SleepingClothCount;

    /// <summary>Strips thrown so far.</summary>
    public int Thrown => thrown;

    /// <summary>Cloths solved in vector lanes at the last step.</summary>
    public int ClothsInLanes => solver.ClothsInLanes;

    /// <summary>Cloths alone in their layout, solved in lanes of their own particles, at the last step.</summary>
    public int ClothsInOwnLanes => solver.ClothsInOwnLanes;

    /// <summary>Throws when it is time, then steps once (a throw counts as part of its step).</summary>
    public void Step()
    {
        if (StepCount % StepsBetweenThrows == 0 && thrown < Throws)
        {
            // Across the scene in turn, tilted back, a little higher and further back for each row of the cycle.
            int t = thrown;
            var at = Matrix4x4.CreateRotationX(-0.3f)
                     * Matrix4x4.CreateTranslation(-4.5f + ((t * 7 % 19) * 0.5f), 0.3f, -1.5f + ((t % 3) * 0.3f));
            var strip = solver.AddCloth(blueprints[t], at);
            strip.AddVelocity(ClothStripScene.ThrowVelocity);
            strips[t] = strip;
            thrown++;
        }

        int awake = 0;
        for (int t = 0; t < thrown; t++)
        {
            if (strips[t] is { IsAsleep: false } s)
            {
                awake += s.ParticleCount;
            }
        }

        AwakeParticles = awake;
        solver.Step(ClothStripScene.Dt);
        StepCount++;
    }

    // Pins every free particle within the contact margin to its collider where it touches, as tape sticks.
    private void Stick(ClothSolverCore core, ClothCollisionReport report) => ClothStripScene.StickContacts(registry, core, report);
}
