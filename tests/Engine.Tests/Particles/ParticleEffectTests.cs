/*
 * Tests the particle simulation through ParticleEffect: emission by rate and bursts, playing and
 * stopping down a hierarchy, motion, colour and size over life, simulation spaces, spawn shapes
 * and allocation. The Effect helper builds an effect on an inactive object and then activates it.
 * Time passes through the TestWorld's Step and Advance, except in the allocation test, which calls
 * Simulate itself. Expected counts follow from rate times time, with a little room for frame
 * rounding.
 */
using System.Numerics;
using TapeToss.Engine.Core;
using TapeToss.Engine.Curves;
using TapeToss.Engine.Particles;

namespace TapeToss.Engine.Tests.Particles;

public sealed class ParticleEffectTests : IDisposable
{
    private readonly TestWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// The object stays inactive until setup has run, so that waking up, and playOnAwake with it,
    /// sees the finished settings and not the defaults.
    /// </summary>
    private static ParticleEffect Effect(string name, Action<ParticleEffect>? setup = null, bool play = false)
    {
        var o = new SceneObject(name);
        o.SetActive(false);
        var e = o.AddComponent<ParticleEffect>();
        e.playOnAwake = play;
        setup?.Invoke(e);
        o.SetActive(true);
        return e;
    }

    [Fact]
    public void Rate_and_bursts_emit_the_expected_counts_and_particles_expire_after_their_lifetime()
    {
        var e = Effect("Fx", fx =>
        {
            fx.rate = 20f;
            fx.lifetime = 10f;
            fx.duration = 2f;
            fx.looping = false;
            fx.bursts = [new ParticleBurst { time = 0f, count = 5 }, new ParticleBurst { time = 1f, count = 7 }];
        });
        e.Play();
        Assert.Equal(5, e.ParticleCount);                     // the burst at 0 goes off at once
        world.Advance(1.5f);
        // 20 per second for 1.5 seconds is 30, give or take one, on top of the bursts of 5 and 7.
        Assert.InRange(e.ParticleCount, 5 + 7 + 29, 5 + 7 + 31);
        world.Advance(1f);
        Assert.False(e.IsEmitting);                           // one cycle, not looping
        // At 2.5 seconds the cycle of 2 is over, so the rate has given at most 40. The lifetime of
        // 10 keeps all of them alive until now.
        Assert.InRange(e.ParticleCount, 5 + 7 + 39, 5 + 7 + 40);
        // This reaches 12.5 seconds; the last particles were born by 2 and are gone by 12.
        world.Advance(10f);
        Assert.Equal(0, e.ParticleCount);
        Assert.False(e.IsAlive);
    }

    [Fact]
    public void Looping_effects_fire_their_bursts_every_cycle()
    {
        var e = Effect("Fx", fx =>
        {
            fx.rate = 0f;
            fx.duration = 1f;
            fx.lifetime = 100f;
            fx.bursts = [new ParticleBurst { time = 0.5f, count = 3 }];
        });
        e.Play();
        // Bursts fall at 0.5, 1.5 and 2.5, giving 9 particles; the next would come at 3.5. The
        // long lifetime keeps every one countable.
        world.Advance(3.1f);
        Assert.Equal(9, e.ParticleCount);
    }

    [Fact]
    public void Stop_ends_emission_and_lets_live_particles_finish()
    {
        var e = Effect("Fx", fx => { fx.rate = 50f; fx.lifetime = 1f; }, play: true);
        world.Advance(0.5f);
        var alive = e.ParticleCount;
        Assert.True(alive > 10);
        e.Stop();
        world.Step();
        Assert.False(e.IsEmitting);
        Assert.InRange(e.ParticleCount, alive - 2, alive);    // not cleared
        // The oldest particles are now about 0.9 seconds old, still under their lifetime of 1.
        // After 0.7 more even the youngest has passed it.
        world.Advance(0.4f);
        Assert.True(e.ParticleCount > 0);
        world.Advance(0.7f);
        Assert.Equal(0, e.ParticleCount);
    }

    [Fact]
    public void Play_and_stop_reach_the_effects_below_and_not_above()
    {
        var parent = Effect("Parent", fx => fx.rate = 30f);
        var child = Effect("Child", fx => fx.rate = 30f);
        var inactiveGrandchild = Effect("Grandchild", fx => fx.rate = 30f);
        var sibling = Effect("Sibling", fx => fx.rate = 30f);
        child.Transform.SetParent(parent.Transform);
        inactiveGrandchild.Transform.SetParent(child.Transform);
        // Play and Stop must reach effects on inactive objects too, so the grandchild is switched
        // off before the first Play.
        inactiveGrandchild.SceneObject.SetActive(false);

        child.Play();
        Assert.False(parent.IsEmitting);
        Assert.True(child.IsEmitting);
        Assert.True(inactiveGrandchild.IsEmitting);
        parent.Play();
        Assert.True(parent.IsEmitting);
        Assert.False(sibling.IsEmitting);

        parent.Stop();
        Assert.False(parent.IsEmitting || child.IsEmitting || inactiveGrandchild.IsEmitting);
        // All three have been stopped, so a grandchild that emits now could only have been started
        // by this call.
        child.Play(withChildren: false);
        Assert.True(child.IsEmitting);
        Assert.False(inactiveGrandchild.IsEmitting);
    }

    [Fact]
    public void Gravity_bends_the_path_and_colour_and_size_follow_the_particle_life()
    {
        var e = Effect("Fx", fx =>
        {
            fx.rate = 0f;
            fx.shape = EmitterShape.Point;
            fx.startSpeed = 2f;
            fx.gravity = 1f;
            fx.lifetime = 2f;
            fx.startColor = new Color(1, 1, 1, 1);
            fx.colorOverLife = Gradient.Between(new Color(1, 0, 0, 1), new Color(0, 0, 1, 0));
            fx.sizeOverLife = Curve.Linear(0f, 1f, 1f, 0f);
        });
        e.Transform.Position = new Vector3(0, 10, 0);
        e.Emit(1);
        // One second is half the lifetime of 2, so colour and size are checked at their midpoints.
        // A size of 0.1 there, with the curve at 0.5, means a default start size of 0.2.
        world.Advance(1f);
        var p = e.Particles[0];
        // Along +Z at 2 units/s, falling under 9.81 (semi-implicit Euler at 60 frames/s).
        Assert.Equal(2f, p.Position.Z, 0.05f);
        // Sixty semi-implicit steps fall 9.81 × 61/120, about 4.99, where the exact formula gives
        // 4.905. The tolerance of 0.1 covers that difference.
        Assert.Equal(10f - (0.5f * 9.81f), p.Position.Y, 0.1f);
        Assert.Equal(0.5f, p.Color.R, 0.02f);
        Assert.Equal(0.5f, p.Color.A, 0.02f);
        Assert.Equal(0.1f, p.Size, 0.01f);
    }

    [Theory]
    [InlineData(SimulationSpace.World, 0f)]
    [InlineData(SimulationSpace.Local, 5f)]
    public void World_space_particles_stay_behind_a_moving_emitter_and_local_ones_come_along(SimulationSpace space, float expectedX)
    {
        var e = Effect("Fx", fx => { fx.rate = 0f; fx.startSpeed = 0f; fx.shape = EmitterShape.Point; fx.lifetime = 5f; fx.space = space; });
        e.Emit(1);
        // The emitter moves after the particle is born. In world space the particle stays at 0; in
        // local space its position is relative to the emitter and moves to 5 with it.
        e.Transform.Position = new Vector3(5, 0, 0);
        world.Step();
        Assert.Equal(expectedX, e.WorldPosition(e.Particles[0]).X, 3);
        // ParticleToWorld must give the same place as WorldPosition in both spaces.
        Assert.Equal(expectedX, Vector3.Transform(e.Particles[0].Position, e.ParticleToWorld).X, 3);
    }

    [Fact]
    public void Shapes_keep_particles_inside_their_bounds()
    {
        var cone = Effect("Cone", fx => { fx.rate = 0f; fx.shape = EmitterShape.Cone; fx.coneAngle = 30f; fx.radius = 0.5f; fx.maxParticles = 500; });
        var sphere = Effect("Sphere", fx => { fx.rate = 0f; fx.shape = EmitterShape.Sphere; fx.radius = 2f; fx.maxParticles = 500; });
        cone.Emit(500);
        sphere.Emit(500);
        // A unit direction within 30 degrees of +Z has a Z of at least cos 30°, about 0.866. No
        // step has run, so the positions are still those at birth.
        var cos30 = MathF.Cos(30f * MathF.PI / 180f);
        foreach (var p in cone.Particles)
        {
            Assert.True(Vector3.Normalize(p.Velocity).Z >= cos30 - 1e-4f);
            Assert.True(new Vector2(p.Position.X, p.Position.Y).Length() <= 0.5001f);
        }

        foreach (var p in sphere.Particles)
        {
            Assert.True(p.Position.Length() <= 2.0001f);
        }

        Assert.Equal(500, cone.ParticleCount);
        // At maxParticles a further Emit adds nothing and raises no error.
        cone.Emit(10);
        Assert.Equal(500, cone.ParticleCount);   // capped
    }

    [Fact]
    public void Enabled_effects_are_listed_for_the_renderer_and_stepping_allocates_nothing()
    {
        var e = Effect("Fx", fx => { fx.rate = 100f; fx.lifetime = 0.5f; fx.colorOverLife = new Gradient(); fx.sizeOverLife = Curve.Linear(0, 1, 1, 0); }, play: true);
        var registry = world.Runtime.GetSystem<ParticleEffects>();
        Assert.Contains(e, registry.Active);
        // A second of warm-up is twice the lifetime, so the number of live particles has settled
        // near 50 and buffers have had time to grow before the measurement.
        world.Advance(1f);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 120; i++)
        {
            e.Simulate(1f / 60f);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Switching the object off must also take the effect out of the list, or it would still be
        // offered for drawing.
        e.SceneObject.SetActive(false);
        Assert.DoesNotContain(e, registry.Active);
    }
}
