/*
 * Runs a fixed physics scene for a given number of steps and prints a hash of where everything
 * ended, so that two runs can be compared by one line of text. Main picks the scene, and
 * DeterminismScene.Run builds it, steps it and hashes it. The hash depends on order: objects are
 * created, stepped and mixed in one fixed sequence, and changing any of these changes the result.
 * A note after the hash tells when the trigger volume reported no entry.
 */
using System.Globalization;
using System.Numerics;
using TapeToss.Engine.Cloth;
using TapeToss.Engine.Core;
using TapeToss.Engine.Hosting;
using TapeToss.Engine.Physics;

namespace TapeToss.ClothProbe;

/// <summary>
/// Runs a cloth determinism scene and prints its hash: `TapeToss.ClothProbe [steps] [table|knock]` (the table scene by
/// default; <see cref="KnockScene"/> for strips knocking rigid bodies about).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // The invariant culture keeps parsing independent of the machine's settings. Text that is
        // not a whole number throws, while an unknown scene name ends with exit code 2.
        int steps = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 500;
        string scene = args.Length > 1 ? args[1] : "table";
        switch (scene)
        {
            case "table":
                Console.WriteLine(DeterminismScene.Run(steps));
                return 0;
            case "knock":
                Console.WriteLine(KnockScene.Run(steps));
                return 0;
            default:
                Console.Error.WriteLine($"unknown scene '{scene}' (table or knock)");
                return 2;
        }
    }
}

/// <summary>
/// A headless runtime with rigid bodies and cloth: a floor and a table, a strip thrown across the table, a strip hanging from a
/// dynamic box that the strip's weight drags off the table, a ball falling through a trigger volume. One fixed step per frame.
/// The hash covers every particle position, every body's pose and the trigger reports, bit for bit.
/// </summary>
public static class DeterminismScene
{
    public static string Run(int steps)
    {
        using var runtime = new Runtime(new RuntimeOptions
        {
            ContentRoot = AppContext.BaseDirectory,
            ConsoleLog = false,
            Seed = 1,
            Headless = true,
        });
        runtime.MakeCurrent();

        // Positions are box centres, so this floor, 1 high and centred at -0.5, has its top at y =
        // 0.
        Box("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f));
        var table = Box("Table", new Vector3(0f, 0.4f, 1f), new Vector3(1.2f, 0.8f, 1.2f));
        // Rests exactly on the table, whose top is at 0.8: the centre at 0.9 less half the height
        // of 0.2. Its far side, at z = 1.45 + 0.15 = 1.6, is flush with the table's edge, where
        // the strip hangs down.
        var crate = Box("Crate", new Vector3(0.3f, 0.9f, 1.45f), new Vector3(0.3f, 0.2f, 0.3f));
        var crateBody = crate.SceneObject.AddComponent<RigidBody>();
        crateBody.Mass = 3f;
        // Spans y from 0.5 to 1.5 straight below the ball, which starts at y = 3, so a run with
        // too few steps ends before the ball gets there.
        var zone = Box("Zone", new Vector3(-2f, 1f, 0f), new Vector3(1f, 1f, 1f));
        zone.IsTrigger = true;
        var log = zone.SceneObject.AddComponent<TriggerCount>();
        var ballObject = new SceneObject("Ball");
        ballObject.Transform.Position = new Vector3(-2f, 3f, 0f);
        ballObject.AddComponent<SphereCollider>().Radius = 0.2f;
        var ball = ballObject.AddComponent<RigidBody>();

        var solver = new SceneObject("Solver").AddComponent<ClothSolver>();
        var (v, t) = ClothGrid.Create(3, 20, 0.1f);
        var thrown = Strip(solver, v, t, Matrix4x4.CreateRotationX(-0.4f) * Matrix4x4.CreateTranslation(0f, 0.9f, -1f));
        var hanging = Strip(solver, v, t, Matrix4x4.CreateRotationX(MathF.PI) * Matrix4x4.CreateTranslation(0.3f, 0.8f, 1.76f));
        // One step runs before the throw and the pinning, which work with the strips' solver
        // indices, the particle positions and the crate's handle. It counts as the first step, so
        // the loop below starts at 1: 500 steps are this one and 499 more.
        runtime.Frame(0.02f);

        // Multiplying by the mass makes the vector a change of velocity, independent of how heavy
        // the strip is.
        thrown.AddImpulse(new Vector3(0.5f, 2f, 6f) * thrown.TotalMass);
        var handle = solver.Registry.FindHandle(crate);
        // A strip 3 squares wide has 4 particles across, so indices 0 to 3 are its first row, the
        // end held by the crate.
        for (int k = 0; k < 4; k++)
        {
            int p = hanging.SolverIndices[k];
            var batch = hanging.Pins!.CreateBatch();
            // The offset is the particle's present position in the crate's own space, so pinning
            // does not move it, and it then follows the crate as that slides and turns.
            batch.AddPin(p, handle, Vector3.Transform(solver.Core.Positions[p], crate.Transform.WorldToLocal), Quaternion.Identity, 0f, 0f, 0f);
            batch.ActiveCount = 1;
            hanging.Pins.AddBatch(batch);
            solver.Core.Phases[p] = ParticlePhase.Pinned;
        }

        // Called once, after the last batch is in place, so that the solver takes up all four
        // pins.
        hanging.Pins!.MarkChanged();
        for (int s = 1; s < steps; s++)
        {
            runtime.Frame(0.02f);
        }

        ulong h = 14695981039346656037UL;
        var x = solver.Core.Positions;
        for (int i = 0; i < x.Length; i++)
        {
            h = Mix(h, x[i]);
        }

        // The crate always comes before the ball, as swapping them would give another hash for the
        // same state.
        foreach (var body in (ReadOnlySpan<RigidBody>)[crateBody, ball])
        {
            h = Mix(h, body.Transform.Position);
            var q = body.Transform.Rotation;
            // A rotation has four parts and Mix takes three, so W goes in a second vector. Its two
            // zeros are mixed in too and belong to the result.
            h = Mix(h, new Vector3(q.X, q.Y, q.Z));
            h = Mix(h, new Vector3(q.W, 0f, 0f));
        }

        h = (h ^ (uint)log.Enters) * 1099511628211UL;
        h = (h ^ (uint)log.Exits) * 1099511628211UL;
        // The note depends on entries alone; exits only affect the hash.
        return h.ToString("x16", CultureInfo.InvariantCulture) + (log.Enters > 0 ? "" : " (no trigger report)");
    }

    private static ulong Mix(ulong h, Vector3 v)
    {
        foreach (float f in (ReadOnlySpan<float>)[v.X, v.Y, v.Z])
        {
            // Works on the exact bits, so even the smallest difference shows, and 0 and -0 count
            // as different. Multiplying after each xor makes the order of the values matter.
            h = (h ^ BitConverter.SingleToUInt32Bits(f)) * 1099511628211UL;
        }

        return h;
    }

    private static BoxCollider Box(string name, Vector3 at, Vector3 size)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    private static ClothActor Strip(ClothSolver solver, Vector3[] v, int[] t, Matrix4x4 place)
    {
        var o = new SceneObject("Strip");
        o.Transform.SetParent(solver.Transform, false);
        // Only rotation and position are used and any scale is dropped, so a strip's size must
        // come from the grid's spacing, not from the matrix.
        Matrix4x4.Decompose(place, out _, out var rotation, out var position);
        o.Transform.SetPositionAndRotation(position, rotation);
        var bp = new ClothBlueprint();
        bp.Generate(v, t);
        var actor = o.AddComponent<ClothActor>();
        actor.Blueprint = bp;
        return actor;
    }

    /// <summary>Counts what a trigger volume hears.</summary>
    public sealed class TriggerCount : Behaviour
    {
        public int Enters;
        public int Exits;

        protected override void OnTriggerEnter(Collider other) => Enters++;

        protected override void OnTriggerExit(Collider other) => Exits++;
    }
}
