using System.Globalization;
using System.Numerics;
using TapeToss.Engine.Cloth;
using TapeToss.Engine.Core;
using TapeToss.Engine.Hosting;
using TapeToss.Engine.Physics;

namespace TapeToss.ClothProbe;

/// <summary>
/// Strips that knock rigid bodies about, where the order contacts are solved in shows: a strip thrown at the top of the
/// first of a row of dominoes that then knock each other over, a strip thrown at a ball that rolls into the last domino,
/// and a swing (a seat hung from a beam by a strip pinned at both ends) that a third strip strikes. One fixed step per
/// frame. The hash covers every particle position and every body's pose, bit for bit; the text after it says whether
/// the scene did what it is for (the last domino fell, the ball moved, the seat swung).
/// </summary>
public static class KnockScene
{
    private const int Dominoes = 6;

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

        Box("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f));
        var bodies = new List<RigidBody>();
        for (int i = 0; i < Dominoes; i++)
        {
            var domino = Box("Domino " + (i + 1), new Vector3(0f, 0.3f, 1.5f + (0.35f * i)), new Vector3(0.5f, 0.6f, 0.1f));
            var body = domino.SceneObject.AddComponent<RigidBody>();
            body.Mass = 0.5f;
            bodies.Add(body);
        }

        var ballObject = new SceneObject("Ball");
        ballObject.Transform.Position = new Vector3(-0.8f, 0.2f, 3.25f);
        ballObject.AddComponent<SphereCollider>().Radius = 0.2f;
        var ball = ballObject.AddComponent<RigidBody>();
        ball.Mass = 1f;
        bodies.Add(ball);

        var beam = Box("Beam", new Vector3(1.5f, 1.6f, 2f), new Vector3(0.6f, 0.1f, 0.1f));
        var seatBox = Box("Seat", new Vector3(1.5f, 0.6f, 2f), new Vector3(0.4f, 0.06f, 0.3f));
        var seat = seatBox.SceneObject.AddComponent<RigidBody>();
        seat.Mass = 2f;
        bodies.Add(seat);

        var solver = new SceneObject("Solver").AddComponent<ClothSolver>();
        var (v, t) = ClothGrid.Create(3, 20, 0.05f);
        var atDominoes = Strip(solver, v, t, Matrix4x4.CreateRotationX(-1.2f) * Matrix4x4.CreateTranslation(0f, 0.7f, 0.2f));
        var atBall = Strip(solver, v, t, Matrix4x4.CreateRotationZ(MathF.PI / 2f) * Matrix4x4.CreateTranslation(-1.2f, 0.25f, 3.25f));
        var atSeat = Strip(solver, v, t, Matrix4x4.CreateRotationX(-1.2f) * Matrix4x4.CreateTranslation(1.5f, 0.7f, 0.8f));
        var rope = Strip(solver, v, t, Matrix4x4.CreateTranslation(1.5f, 0.63f, 2f));
        runtime.Frame(0.02f);

        Pin(solver, rope, 0, seatBox);
        Pin(solver, rope, 20, beam);
        atDominoes.AddVelocity(new Vector3(0f, 0.6f, 4f));
        atBall.AddVelocity(new Vector3(2.5f, 0.5f, 0f));
        atSeat.AddVelocity(new Vector3(0f, 0.6f, 5f));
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

        foreach (var body in bodies)
        {
            h = Mix(h, body.Transform.Position);
            var q = body.Transform.Rotation;
            h = Mix(h, new Vector3(q.X, q.Y, q.Z));
            h = Mix(h, new Vector3(q.W, 0f, 0f));
        }

        var last = bodies[Dominoes - 1].Transform;
        bool fell = Vector3.Transform(new Vector3(0f, 1f, 0f), last.Rotation).Y < 0.5f;
        bool rolled = Vector3.Distance(ball.Transform.Position, new Vector3(-0.8f, 0.2f, 3.25f)) > 0.1f;
        bool swung = Vector2.Distance(new Vector2(seat.Transform.Position.X, seat.Transform.Position.Z), new Vector2(1.5f, 2f)) > 0.01f;
        return h.ToString("x16", CultureInfo.InvariantCulture) + (fell ? "" : " (the last domino stands)") + (rolled ? "" : " (the ball did not move)")
            + (swung ? "" : " (the seat did not swing)");
    }

    /// <summary>Pins the row <paramref name="row"/> of a 3-wide strip to <paramref name="to"/> where the particles stand.</summary>
    private static void Pin(ClothSolver solver, ClothActor strip, int row, BoxCollider to)
    {
        var handle = solver.Registry.FindHandle(to);
        for (int k = 0; k < 4; k++)
        {
            int p = strip.SolverIndices[(row * 4) + k];
            var batch = strip.Pins!.CreateBatch();
            batch.AddPin(p, handle, Vector3.Transform(solver.Core.Positions[p], to.Transform.WorldToLocal), Quaternion.Identity, 0f, 0f, 0f);
            batch.ActiveCount = 1;
            strip.Pins.AddBatch(batch);
            solver.Core.Phases[p] = ParticlePhase.Pinned;
        }

        strip.Pins!.MarkChanged();
    }

    private static ulong Mix(ulong h, Vector3 v)
    {
        foreach (float f in (ReadOnlySpan<float>)[v.X, v.Y, v.Z])
        {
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
        Matrix4x4.Decompose(place, out _, out var rotation, out var position);
        o.Transform.SetPositionAndRotation(position, rotation);
        var bp = new ClothBlueprint();
        bp.ParticleMass = 0.02f;
        bp.Generate(v, t);
        var actor = o.AddComponent<ClothActor>();
        actor.Blueprint = bp;
        return actor;
    }
}
