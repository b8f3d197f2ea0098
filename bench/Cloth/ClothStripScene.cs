using System.Numerics;
using TapeToss.Engine.Cloth;
using TapeToss.Engine.Core;

namespace TapeToss.Bench.Cloth;

/// <summary>
/// The benchmark scene shared by both solvers: 20 tape strips of 3 × 40 quads (quad 0.1, 164 particles each, 3,280 in all),
/// standing in the plane facing +Z like freshly drawn tape, thrown forward and up onto a floor with a row of boxes.
/// </summary>
internal static class ClothStripScene
{
    public const int StripCount = 20;
    public const int Width = 3;
    public const int Rows = 40;
    public const float Quad = 0.1f;
    public const float ParticleMass = 1f;
    public const float Dt = 0.02f;
    public const int Steps = 300;
    public static readonly Vector3 ThrowVelocity = new(0f, 2f, 6f);

    /// <summary>Floor and boxes: (centre, half extents).</summary>
    public static readonly (Vector3 Center, Vector3 Half)[] Boxes =
    [
        (new Vector3(0f, -0.5f, 4f), new Vector3(12f, 0.5f, 12f)),
        (new Vector3(-3f, 0.4f, 2.5f), new Vector3(0.8f, 0.4f, 0.4f)),
        (new Vector3(0f, 0.6f, 3f), new Vector3(1.2f, 0.6f, 0.5f)),
        (new Vector3(3f, 0.3f, 2.2f), new Vector3(0.9f, 0.3f, 0.3f)),
        (new Vector3(0f, 0.25f, 6f), new Vector3(5f, 0.25f, 0.5f)),
    ];

    /// <summary>
    /// The strip mesh in its own space, as the game makes it (the tape generator's mesh: rows along +Y, centred across X, in the
    /// XY plane).
    /// </summary>
    public static (Vector3[] Vertices, int[] Triangles) Mesh()
    {
        var mesh = TapeToss.Game.Tape.TapeGenerator.GenerateTapeMesh(Quad, Width, Rows);
        return (mesh.Vertices.ToArray(), mesh.Triangles.ToArray());
    }

    /// <summary>
    /// Where strip <paramref name="s"/> starts: twenty side by side across X, slightly tilted back, bottom at 0.3; further strips
    /// in rows of twenty behind.
    /// </summary>
    public static Matrix4x4 Placement(int s) =>
        Matrix4x4.CreateRotationX(-0.3f)
        * Matrix4x4.CreateTranslation(-4.75f + ((s % 20) * 0.5f), 0.3f, -1.5f + ((s % 3) * 0.3f) - ((s / 20) * 1.2f));

    /// <summary>Largest total stretch (sum of edge lengths over their rest sum, minus 1) and largest single-edge stretch.</summary>
    public static void Stretch(ReadOnlySpan<Vector3> x, ReadOnlySpan<int> edges, ReadOnlySpan<float> rest, ref float total, ref float edge)
    {
        double cur = 0, sum = 0;
        for (int k = 0; k < rest.Length; k++)
        {
            float l = Vector3.Distance(x[edges[2 * k]], x[edges[(2 * k) + 1]]);
            cur += l;
            sum += rest[k];
            edge = Math.Max(edge, (l / rest[k]) - 1f);
        }

        total = Math.Max(total, (float)((cur / sum) - 1.0));
    }

    /// <summary>A collider registry holding the scene's boxes (none without <paramref name="colliders"/>).</summary>
    public static ColliderRegistry BoxRegistry(bool colliders = true)
    {
        var registry = new ColliderRegistry();
        foreach (var (c, h) in colliders ? Boxes : [])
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
        return registry;
    }

    /// <summary>Pins every free particle within the contact margin to its collider where it touches (one batch per pin), as tape sticks.</summary>
    public static void StickContacts(ColliderRegistry registry, ClothSolverCore core, ClothCollisionReport report)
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
            var handle = registry.HandleAt(c.ColliderIndex);
            // The boxes do not turn: their local space is the world shifted to the box's centre.
            batch.AddPin(p, handle, c.Point + (c.Normal * core.Radii[p]) - registry.GetShape(handle).Position, Quaternion.Identity, 0f, 0f, 0f);
            batch.ActiveCount = 1;
            cloth.Pins.AddBatch(batch);
            cloth.Pins.MarkChanged();
        }
    }

    // A box of the registry's own: the solver reads its shape; it takes no impulses.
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
