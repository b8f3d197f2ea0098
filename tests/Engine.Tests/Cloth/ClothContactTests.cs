/*
 * Tests ClothSolverCore directly, without scene objects: each test registers TestCollider shapes,
 * adds cloth from ClothFixtures and calls Step itself. Contacts are read from LastReport or
 * through the Collision event, both of which describe the step just made. The coupling test also
 * advances the body by hand, and the raycast tests query the cloth without stepping at all.
 */
using System.Numerics;
using TapeToss.Engine.Core;
using TapeToss.Engine.Cloth;
using static TapeToss.Engine.Tests.Cloth.ClothFixtures;

namespace TapeToss.Engine.Tests.Cloth;

/// <summary>The end-of-step collision report, two-way coupling with dynamic bodies, and the thick raycast.</summary>
public sealed class ClothContactTests
{
    [Fact]
    public void Particles_resting_on_a_box_report_zero_distance()
    {
        var registry = new ColliderRegistry();
        var solver = new ClothSolverCore(registry);
        // The box's top face is at y = 0. The strip starts at 0.05 with a particle radius of
        // 0.025, so it drops a little and comes to rest with its centres at 0.025.
        var box = TestCollider.Box(registry, new Vector3(0, -0.5f, 0.5f), new Vector3(1f, 0.5f, 1f));
        var cloth = solver.AddCloth(Strip(3, 5), Flat(new Vector3(0, 0.05f, 0)));
        int reports = 0;
        solver.Collision += (_, _) => reports++;
        for (int s = 0; s < 100; s++)
        {
            solver.Step(Dt);
        }

        Assert.Equal(100, reports);
        var contacts = solver.LastReport.Contacts;
        // One contact for each of the 4 * 6 = 24 particles, with distance measured from the
        // particle's surface and not its centre.
        Assert.Equal(cloth.ParticleCount, contacts.Length);
        foreach (var c in contacts)
        {
            Assert.InRange(c.Distance, -1e-3f, 1e-3f);
            Assert.Equal(box.Handle.Index, c.ColliderIndex);
            Assert.Same(box, registry.Colliders[c.ColliderIndex]);
            // A contact names a simplex; Simplices turns that into a particle, and ClothOf turns
            // the particle into its cloth.
            Assert.Same(cloth, solver.ClothOf(solver.Simplices[c.SimplexIndex]));
            Assert.True(Vector3.Distance(MathUtil.WorldUp, c.Normal) < 1e-4f);
        }
    }

    /// <summary>
    /// The two gaps lie 0.005 on either side of the 0.1 margin.
    /// </summary>
    [Theory]
    [InlineData(0.095f, true)]
    [InlineData(0.105f, false)]
    public void Gaps_are_reported_only_below_the_contact_margin(float gap, bool reported)
    {
        var registry = new ColliderRegistry();
        // Gravity is off so that the step leaves the gap as it was set up.
        var solver = new ClothSolverCore(registry) { Gravity = Vector3.Zero };
        Assert.Equal(0.1f, solver.ContactMargin);
        TestCollider.Box(registry, new Vector3(0, -0.5f, 0.5f), new Vector3(1f, 0.5f, 1f));
        var bp = Strip(3, 5);
        // Adding the radius makes the gap run from surface to surface: 0.025 + 0.095 puts the
        // centres at 0.12.
        solver.AddCloth(bp, Flat(new Vector3(0, bp.Radius + gap, 0)));
        solver.Step(Dt);

        Assert.Equal(reported ? 24 : 0, solver.LastReport.Count);
        foreach (var c in solver.LastReport.Contacts)
        {
            Assert.Equal(gap, c.Distance, 4);
        }
    }

    [Fact]
    public void Disabled_and_removed_colliders_take_no_contacts()
    {
        var registry = new ColliderRegistry();
        var solver = new ClothSolverCore(registry);
        var disabled = TestCollider.Box(registry, new Vector3(0, -0.5f, 0.5f), new Vector3(1f, 0.5f, 1f));
        // Shape returns a reference into the registry, so this switches off the registered
        // collider itself.
        disabled.Shape.Enabled = false;
        var removed = TestCollider.Box(registry, new Vector3(0, -0.5f, 0.5f), new Vector3(1f, 0.5f, 1f));
        registry.Remove(removed.Handle);
        var cloth = solver.AddCloth(Strip(3, 5), Flat(new Vector3(0, 0.05f, 0)));
        for (int s = 0; s < 20; s++)
        {
            solver.Step(Dt);
            Assert.Equal(0, solver.LastReport.Count);
        }

        // 20 steps are 0.4 s, enough to fall about 0.78 m from 0.05 when nothing holds the strip.
        Assert.True(solver.Positions[cloth.SolverIndices[0]].Y < -0.5f, "the strip fell through both");
    }

    [Fact]
    public void Listeners_added_and_removed_at_run_time_hear_only_the_steps_in_between()
    {
        // Even with no colliders and no cloth a step raises the event. CountA hears steps one and
        // two, CountB steps two and three.
        var solver = new ClothSolverCore(new ColliderRegistry());
        int a = 0, b = 0;
        void CountA(ClothSolverCore s, ClothCollisionReport r) => a++;
        void CountB(ClothSolverCore s, ClothCollisionReport r) => b++;
        solver.Collision += CountA;
        solver.Step(Dt);
        solver.Collision += CountB;
        solver.Step(Dt);
        solver.Collision -= CountA;
        solver.Step(Dt);

        Assert.Equal((2, 2), (a, b));
    }

    [Fact]
    public void A_strip_hitting_a_light_box_pushes_it()
    {
        var registry = new ColliderRegistry();
        var solver = new ClothSolverCore(registry) { Gravity = Vector3.Zero };
        var box = TestCollider.Box(registry, new Vector3(0.3f, 0f, 0f), new Vector3(0.1f, 0.3f, 0.3f)).MakeDynamic(1f);
        box.WriteShape();
        // The quarter turn about Y points the strip's face along +X, towards the box's near side
        // at x = 0.2, and the shift centres its 0.4 height on the box.
        var cloth = solver.AddCloth(Strip(3, 4), Matrix4x4.CreateRotationY(MathF.PI / 2f) * Matrix4x4.CreateTranslation(0f, -0.2f, 0f));
        cloth.AddVelocity(new Vector3(2f, 0f, 0f));
        float stripMomentum0 = 2f * cloth.TotalMass;
        for (int s = 0; s < 20; s++)
        {
            // The body moves and writes its shape before the solver reads it. Impulses from the
            // solver change the body's velocity, which moves it at the next Advance.
            box.Advance(Dt, Vector3.Zero);
            solver.Step(Dt);
        }

        Assert.True(box.Velocity.X > 0.5f, $"box velocity {box.Velocity}");
        float stripMomentum = 0f;
        foreach (int i in cloth.SolverIndices)
        {
            // Dividing by the inverse mass multiplies by the mass. It needs a strip without pinned
            // particles, whose inverse mass would be zero.
            stripMomentum += solver.Velocities[i].X / solver.InverseMasses[i];
        }

        // Momentum along the throw is handed over, not made up.
        Assert.InRange(stripMomentum + (box.Velocity.X * box.Mass), 0.9f * stripMomentum0, 1.05f * stripMomentum0);
    }

    /// <summary>
    /// A ray hits when its segment passes within thickness + 0.05 of the particle. At 0.5 to the
    /// side, 0.46 reaches 0.51 and hits, while 0.44 reaches 0.49 and misses. A length of 1.5 stops
    /// 0.5 short, beyond a reach of 0.45; 1.6 stops 0.4 short and hits. In a filter the low 16 bits
    /// are the own category and the high 16 bits the categories accepted.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, uint, float, float, bool> Rays => new()
    {
        // particle at (0, 0, 2) radius 0.05 and filter 0xFFFF0002
        { "through the particle", new(0, 0, 0), new(0, 0, 1), 0xFFFF0002u, 5f, 0.01f, true },
        { "beside it, inside thickness + radius", new(0.5f, 0, 0), new(0, 0, 1), 0xFFFF0002u, 5f, 0.46f, true },
        { "beside it, beyond thickness + radius", new(0.5f, 0, 0), new(0, 0, 1), 0xFFFF0002u, 5f, 0.44f, false },
        { "ending short of it", new(0, 0, 0), new(0, 0, 1), 0xFFFF0002u, 1.5f, 0.4f, false },
        { "ending just short, within reach", new(0, 0, 0), new(0, 0, 1), 0xFFFF0002u, 1.6f, 0.4f, true },
        { "pointing away", new(0, 0, 0), new(0, 0, -1), 0xFFFF0002u, 5f, 0.4f, false },
        { "another query category, which the particle accepts", new(0, 0, 0), new(0, 0, 1), 0xFFFF0004u, 5f, 0.4f, true },
        { "particle category not in the query mask", new(0, 0, 0), new(0, 0, 1), 0x00010002u, 5f, 0.4f, false },
    };

    [Theory]
    [MemberData(nameof(Rays))]
    public void A_thick_raycast_hits_a_particle_within_thickness_plus_radius_of_its_segment(string name, Vector3 origin, Vector3 dir, uint filter, float length, float thickness, bool hit)
    {
        var solver = new ClothSolverCore(new ColliderRegistry());
        var bp = new ClothBlueprint { ParticleRadius = 0.05f };
        // The second particle sits 3 units up, out of reach of all rays in the table, so a hit
        // must be particle 0.
        bp.GenerateChain([new(0, 0, 2), new(0, 3, 2)]);
        solver.AddCloth(bp, Matrix4x4.Identity);

        Assert.True(hit == solver.Raycast(origin, dir, filter, length, thickness, out var h), name);
        if (hit)
        {
            Assert.Equal(0, h.Particle);
            Assert.InRange(h.Distance, 1.5f, 2f);
        }
    }

    [Fact]
    public void A_raycast_filter_must_match_both_ways()
    {
        var solver = new ClothSolverCore(new ColliderRegistry());
        var bp = new ClothBlueprint { Filter = 0x00040002u };   // category 1, accepts only category 2
        bp.GenerateChain([new(0, 0, 1), new(0, 0, 2)]);
        solver.AddCloth(bp, Matrix4x4.Identity);

        // The query's mask accepts the cloth, but the cloth's mask 0x0004 does not hold the
        // query's bit 0x0002, and one refusal is enough.
        Assert.False(solver.Raycast(Vector3.Zero, Vector3.UnitZ, 0xFFFF0002u, 5f, 0.1f, out _));   // query is category 1
        Assert.True(solver.Raycast(Vector3.Zero, Vector3.UnitZ, 0xFFFF0004u, 5f, 0.1f, out var h)); // query is category 2
        Assert.Equal(1f, h.Distance, 4);                                                           // the nearer one
    }
}
