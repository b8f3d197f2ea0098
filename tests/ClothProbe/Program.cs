using System.Globalization;
using System.Numerics;
using TapeToss.Engine.Cloth;
using TapeToss.Engine.Core;

namespace TapeToss.ClothProbe;

/// <summary>Runs the cloth determinism scene and prints its hash: `TapeToss.ClothProbe [steps]`.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        int steps = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 500;
        Console.WriteLine(DeterminismScene.Run(steps));
        return 0;
    }
}

/// <summary>
/// A scene with contacts and a strip pinned to a dynamic body: a floor and boxes, one strip thrown across them, one strip
/// hanging from a light box that slides on the floor. The hash covers every particle position and the body's pose, bit for bit.
/// </summary>
public static class DeterminismScene
{
    public static string Run(int steps)
    {
        var registry = new ColliderRegistry();
        var solver = new ClothSolverCore(registry);
        Static(registry, new Vector3(0f, -0.5f, 0f), new Vector3(5f, 0.5f, 5f));
        Static(registry, new Vector3(0f, 0.3f, 1.5f), new Vector3(0.6f, 0.3f, 0.3f));
        var body = new SlidingBox(registry, new Vector3(2f, 1.2f, 0f), new Vector3(0.3f, 0.1f, 0.3f), mass: 3f);

        var bp = new ClothBlueprint();
        var (v, t) = StripMesh(3, 20, 0.1f);
        bp.Generate(v, t);
        var thrown = solver.AddActor(bp, Matrix4x4.CreateRotationX(-0.4f) * Matrix4x4.CreateTranslation(0f, 0.4f, -1f));
        thrown.AddImpulse(new Vector3(0.5f, 2f, 6f) * thrown.TotalMass);

        var hanging = solver.AddActor(bp, Matrix4x4.CreateRotationX(MathF.PI) * Matrix4x4.CreateTranslation(2f, 1.1f, 0.2f));
        for (int k = 0; k < 4; k++)
        {
            int p = hanging.SolverIndices[k];
            solver.InverseMasses[p] = 5f;
            var batch = hanging.Pins.CreateBatch();
            batch.AddPin(p, body.Handle, solver.Positions[p] - body.Position, Quaternion.Identity, 0f, 0f, 0f);
            batch.ActiveCount = 1;
            hanging.Pins.AddBatch(batch);
            solver.Phases[p] = 0;
        }

        hanging.Pins.MarkChanged();
        for (int s = 0; s < steps; s++)
        {
            body.Advance(0.02f);
            solver.Step(0.02f);
        }

        ulong h = 14695981039346656037UL;
        for (int i = 0; i < solver.SlotCount; i++)
        {
            h = Mix(h, solver.Positions[i]);
        }

        h = Mix(h, body.Position);
        h = Mix(h, body.Velocity);
        return h.ToString("x16", CultureInfo.InvariantCulture);
    }

    private static ulong Mix(ulong h, Vector3 v)
    {
        foreach (float f in (ReadOnlySpan<float>)[v.X, v.Y, v.Z])
        {
            h = (h ^ BitConverter.SingleToUInt32Bits(f)) * 1099511628211UL;
        }

        return h;
    }

    private static void Static(ColliderRegistry r, Vector3 at, Vector3 half)
    {
        var handle = r.Add(new SlidingBox.NoBody());
        ref var s = ref r.GetShape(handle);
        s.Kind = ClothColliderKind.Box;
        s.Position = at;
        s.Rotation = Quaternion.Identity;
        s.HalfExtents = half;
        s.Friction = 0.5f;
        s.Enabled = true;
    }

    private static (Vector3[] Vertices, int[] Triangles) StripMesh(int w, int h, float q)
    {
        var v = new Vector3[(w + 1) * (h + 1)];
        for (int y = 0; y <= h; y++)
        {
            for (int x = 0; x <= w; x++)
            {
                v[(y * (w + 1)) + x] = new Vector3((x * q) - (w * q * 0.5f), y * q, 0f);
            }
        }

        var t = new List<int>();
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                int i = (y * (w + 1)) + x;
                t.AddRange([i, i + 1, i + w + 1, i + w + 1, i + 1, i + w + 2]);
            }
        }

        return (v, [.. t]);
    }

    /// <summary>A box body that slides without turning on a frictionless floor at y = 1 (its own simple integrator).</summary>
    private sealed class SlidingBox : IClothCollider
    {
        private readonly ColliderRegistry registry;
        private readonly float mass;
        private readonly float floor;

        public SlidingBox(ColliderRegistry registry, Vector3 at, Vector3 half, float mass)
        {
            this.registry = registry;
            this.mass = mass;
            Position = at;
            floor = at.Y;
            Handle = registry.Add(this);
            ref var s = ref registry.GetShape(Handle);
            s.Kind = ClothColliderKind.Box;
            s.HalfExtents = half;
            s.Friction = 0.5f;
            s.Enabled = true;
            Write();
        }

        public ColliderHandle Handle { get; }

        public Vector3 Position;
        public Vector3 Velocity;

        public Component? Owner => null;

        public void Advance(float dt)
        {
            Velocity.Y = 0f;
            Velocity *= 0.99f;
            Position += Velocity * dt;
            Position.Y = floor;
            Write();
        }

        public bool ClosestPoint(Vector3 p, out Vector3 point, out Vector3 normal)
        {
            point = p;
            normal = Vector3.UnitY;
            return false;
        }

        public void ApplyImpulse(Vector3 impulse, Vector3 worldPoint) => Velocity += impulse / mass;

        private void Write()
        {
            ref var s = ref registry.GetShape(Handle);
            s.Position = Position;
            s.Rotation = Quaternion.Identity;
            s.CenterOfMass = Position;
            s.Velocity = Velocity;
            s.IsDynamic = true;
            s.InverseMass = 1f / mass;
            s.InverseInertiaWorld = default;   // does not turn
        }

        internal sealed class NoBody : IClothCollider
        {
            public Component? Owner => null;

            public bool ClosestPoint(Vector3 p, out Vector3 point, out Vector3 normal)
            {
                point = p;
                normal = Vector3.UnitY;
                return false;
            }

            public void ApplyImpulse(Vector3 impulse, Vector3 worldPoint)
            {
            }
        }
    }
}
