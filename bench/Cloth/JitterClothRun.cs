/*
 * Builds the strip scene in a Jitter2 world so that it can be stepped and measured with the same
 * calls as the other cloth run. The constructor does all the setup: static boxes first, then for
 * each strip its point masses, the springs between them and the triangles over them. After that,
 * Step advances the world, while Stretch and LowestClearance only read body positions and can be
 * called between steps.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Jitter2.SoftBodies;

namespace TapeToss.Bench.Cloth;

/// <summary>
/// The benchmark scene as Jitter2 soft bodies: shapeless point-mass bodies, springs along edges, both diagonals and over every
/// second particle, and soft-body triangles for collision; 4 substeps, solver iterations (4, 2), single-threaded, sleeping off.
/// </summary>
internal sealed class JitterClothRun
{
    private readonly World world;
    /// <summary>
    /// strips[s][i] is the body at mesh vertex i of strip s; springs, triangles and the stretch
    /// measurement rely on that order.
    /// </summary>
    private readonly RigidBody[][] strips = new RigidBody[ClothStripScene.StripCount][];
    /// <summary>
    /// Holds one strip's positions at a time; Stretch overwrites it for each strip.
    /// </summary>
    private readonly Vector3[] scratch;
    private readonly int[] edges;
    private readonly float[] rest;

    public JitterClothRun()
    {
        world = new World
        {
            AllowDeactivation = false,
            SubstepCount = 4,
            SolverIterations = (4, 2),
        };
        // Soft-body triangles are not shapes of a rigid body, so the world needs Jitter2's
        // soft-body filters to handle their overlaps.
        world.BroadPhaseFilter = new BroadPhaseCollisionFilter(world);
        world.DynamicTree.Filter = DynamicTreeCollisionFilter.Filter;
        foreach (var (c, h) in ClothStripScene.Boxes)
        {
            var body = world.CreateRigidBody();
            // BoxShape takes full side lengths, so the half extents are doubled: the floor's (12,
            // 0.5, 12) becomes 24 × 1 × 24.
            body.AddShape(new BoxShape(h.X * 2f, h.Y * 2f, h.Z * 2f));
            body.Position = c;
            body.MotionType = MotionType.Static;
            body.Friction = 0.5f;
        }

        var (v, t) = ClothStripScene.Mesh();
        int w = ClothStripScene.Width + 1, h2 = ClothStripScene.Rows + 1;
        var edgeList = new List<int>();
        var restList = new List<float>();
        for (int s = 0; s < strips.Length; s++)
        {
            var sb = new SoftBody(world);
            var p = new RigidBody[v.Length];
            Matrix4x4 place = ClothStripScene.Placement(s);
            for (int i = 0; i < v.Length; i++)
            {
                var b = world.CreateRigidBody();
                // With true, both values are read as inverses: zero inverse inertia keeps contacts
                // and springs from turning the particle.
                b.SetMassInertia(JSymmetricMatrix.Zero, 1f / ClothStripScene.ParticleMass, true);
                b.Position = Vector3.Transform(v[i], place);
                b.Velocity = ClothStripScene.ThrowVelocity;
                b.Friction = 0.5f;
                p[i] = b;
                sb.Vertices.Add(b);
            }

            void Spring(int a, int b, bool stretch)
            {
                var c = world.CreateConstraint<SpringConstraint>(p[a], p[b]);
                // The spring's rest length comes from the current positions, so every particle
                // must be placed before this runs.
                c.Initialize(p[a].Position, p[b].Position);
                c.Softness = 1e-3f;
                sb.AddSpring(c);
                // One strip's edges serve for all, since the strips share a mesh and the indices
                // are local to a strip. Rest lengths can come from the unplaced mesh because a
                // placement only rotates and shifts.
                if (stretch && s == 0)
                {
                    edgeList.Add(a);
                    edgeList.Add(b);
                    restList.Add(Vector3.Distance(v[a], v[b]));
                }
            }

            for (int y = 0; y < h2; y++)
            {
                for (int x = 0; x < w; x++)
                {
                    // Vertices run row by row, 4 to a row: vertex 0 gets edges to 1 and 4,
                    // diagonals 0-5 and 1-4, and bending springs to 2 and 8. The bounds checks
                    // drop links past the last column or row.
                    int i = (y * w) + x;
                    if (x + 1 < w)
                    {
                        Spring(i, i + 1, true);
                    }

                    if (y + 1 < h2)
                    {
                        Spring(i, i + w, true);
                    }

                    if (x + 1 < w && y + 1 < h2)
                    {
                        Spring(i, i + w + 1, false);
                        Spring(i + 1, i + w, false);
                    }

                    if (x + 2 < w)
                    {
                        Spring(i, i + 2, false);
                    }

                    if (y + 2 < h2)
                    {
                        Spring(i, i + (2 * w), false);
                    }
                }
            }

            for (int k = 0; k < t.Length; k += 3)
            {
                sb.AddShape(new SoftBodyTriangle(sb, p[t[k]], p[t[k + 1]], p[t[k + 2]]) { Thickness = 0.05f });
            }

            strips[s] = p;
        }

        scratch = new Vector3[v.Length];
        edges = [.. edgeList];
        rest = [.. restList];
    }

    public void Step() => world.Step(ClothStripScene.Dt, false);

    /// <summary>
    /// Raises the caller's running maxima and never lowers them, so the same two variables can be
    /// passed after every step.
    /// </summary>
    public void Stretch(ref float total, ref float edge)
    {
        foreach (var p in strips)
        {
            for (int k = 0; k < p.Length; k++)
            {
                scratch[k] = p[k].Position;
            }

            ClothStripScene.Stretch(scratch, edges, rest, ref total, ref edge);
        }
    }

    public float LowestClearance()
    {
        float low = float.MaxValue;
        foreach (var p in strips)
        {
            foreach (var b in p)
            {
                // Takes the particle's centre, with no thickness subtracted; the floor's top is at
                // y = 0, so this is also the height above it.
                low = Math.Min(low, b.Position.Y);
            }
        }

        return low;
    }
}
