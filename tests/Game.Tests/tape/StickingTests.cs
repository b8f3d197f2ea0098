/*
 * Exercises tape sticking, from the handler's decision about a single contact to whole strips
 * landing on boxes and balls. Some tests pass a hand-made contact report straight to the collision
 * handler; the others drop a strip, advance the world and then read particle phases, pin batches
 * and recorded events. They share one TapeScene held in a field, which xUnit builds anew for each
 * test case along with the class. Colliders join the solver's registry at a fixed step, so a scene
 * is stepped before a report names one. The allocation test at the end builds a scene of its own.
 */
using System.Numerics;
using TapeToss.Engine.Cloth;
using TapeToss.Engine.Core;
using TapeToss.Engine.Physics;
using TapeToss.Game.Audio;
using TapeToss.Game.Tape;

namespace TapeToss.Game.Tests.Tape;

public sealed class StickingTests : IDisposable
{
    /// <summary>
    /// Not readonly, because the test of a moved solver disposes this scene and puts another in its
    /// place; Dispose then releases whichever scene is current.
    /// </summary>
    private TapeScene scene = new();

    public void Dispose() => scene.Dispose();

    /// <summary>
    /// Looked up through the scene on each use, so it stays right after the scene has been
    /// replaced.
    /// </summary>
    private ClothSolverCore Core => scene.Solver.Core;

    private static Quaternion Flat => MathUtil.Euler(90f, 0f, 0f);   // the strip's plane horizontal

    private int StickSounds => scene.Events("sound").Count(e => (string?)e["name"] == SoundNames.TapeStick);

    private static ClothActor ActorOf(TapeGameplay t) => t.GetComponent<ClothActor>()!;

    /// <summary>
    /// Filters by the phase at the moment of the call, so an array kept across steps names the
    /// particles that were pinned then. The values index the solver core's arrays directly.
    /// </summary>
    private int[] Pinned(TapeGameplay t) => ActorOf(t).SolverIndices.ToArray().Where(i => Core.Phases[i] == ParticlePhase.Pinned).ToArray();

    /// <summary>
    /// The core keeps positions in the solver's own space, so a comparison with a collider or
    /// another world point has to go through this conversion.
    /// </summary>
    private Vector3 World(int particle) => Core.SolverToWorld(Core.Positions[particle]);

    // A report of hand-made contacts for one particle against colliders, in the given order.
    private static ClothCollisionReport Report(params (float Distance, int Particle, Collider Collider)[] contacts)
    {
        var r = new ClothCollisionReport();
        foreach (var (d, p, c) in contacts)
        {
            // The collider is named by its cloth handle index, so it must have been registered
            // before the report is built. Point and normal are the same in each contact, which
            // leaves distance, particle and collider as the inputs a test can vary.
            r.Add(new ClothContact(d, p, c.ClothHandle.Index, Vector3.Zero, MathUtil.WorldUp));
        }
        return r;
    }

    /// <summary>
    /// The box is one unit tall and centred at y = -0.5, so its top face lies at y = 0 and the
    /// strip starts 1.5 above it. The single step is far too short for a landing, so the particles
    /// are still free when a test hands the handler its own contacts.
    /// </summary>
    private (TapeGameplay Strip, BoxCollider Box) StripOverBox(string tag = "")
    {
        var box = scene.Collider<BoxCollider>("Box", new Vector3(0f, -0.5f, 0f), Quaternion.Identity, Vector3.One, tag);
        var strip = scene.DropStrip(new Vector3(0f, 1.5f, -0.5f), Flat);
        scene.World.Step();   // colliders join the registry at the next fixed step
        return (strip, box);
    }

    /// <summary>
    /// The limit is 0.1 and exclusive: 0.1 leaves the particle at phase 1 with no pin batch, while
    /// 0.099 gives phase 0 and one batch. A negative distance, an overlap, sticks as well.
    /// </summary>
    [Theory]
    [InlineData(0.1f, false)]
    [InlineData(0.099f, true)]
    [InlineData(-0.02f, true)]
    public void A_contact_sticks_only_strictly_below_the_offset(float distance, bool sticks)
    {
        var (strip, box) = StripOverBox();
        int p = ActorOf(strip).SolverIndices[0];
        scene.Handler.Solver_OnCollision(scene.Solver, Report((distance, p, box)));
        Assert.Equal(sticks ? 0 : 1, Core.Phases[p]);
        Assert.Equal(sticks ? 1 : 0, ActorOf(strip).Pins!.BatchCount);
        Assert.Equal(sticks, strip.IsStuck);
    }

    /// <summary>
    /// Keeps two limits apart: the solver's margin governs which contacts are reported, the
    /// handler's offset which of them stick. With the margin at 0.2 a gap of 0.1 does reach the
    /// handler and must still be refused.
    /// </summary>
    [Fact]
    public void The_contact_margin_raised_to_two_tenths_reports_a_contact_at_a_tenth_that_still_does_not_stick()
    {
        scene.Solver.ContactMargin = 0.2f;
        var (strip, box) = StripOverBox();
        int p = ActorOf(strip).SolverIndices[0];
        var reported = new List<float>();
        // Distances are copied out during the callback, so the assertions don't depend on the
        // report keeping its contents after the step.
        scene.Solver.OnCollision += (_, r) =>
        {
            foreach (var c in r.Contacts)
            {
                reported.Add(c.Distance);
            }
        };
        // Hold the particle 0.1 above the box (surface to surface) for a step, then 0.099.
        float radius = Core.Radii[p];
        // The refused gap comes first, because a pin made at 0.099 would leave the particle at
        // phase 0 and spoil the check for a free one.
        foreach (var (gap, sticks) in new[] { (0.1f, false), (0.099f, true) })
        {
            foreach (int i in ActorOf(strip).SolverIndices)
            {
                // Zero inverse mass makes a particle immovable to the solver, so gravity can't
                // change the gap within the step. The rest of the strip is parked near y = 3, out
                // of reach of the box.
                Core.InverseMasses[i] = 0f;
                Core.Positions[i] = Core.WorldToSolver(new Vector3(0f, 3f, 0f) + (new Vector3(i, 0, 0) * 0.01f));
            }
            // Contact distance is measured from the particle's surface, so its centre goes one
            // radius plus the gap above the top face at y = 0.
            Core.Positions[p] = Core.WorldToSolver(new Vector3(0.2f, 0f + radius + gap, 0.1f));
            scene.World.Step();
            Assert.Contains(reported, d => MathF.Abs(d - gap) < 1e-4f);
            Assert.Equal(sticks ? 0 : 1, Core.Phases[p]);
            reported.Clear();
        }
    }

    [Fact]
    public void Nonstick_objects_take_no_pin_and_no_sound_and_the_strip_can_stick_elsewhere()
    {
        var (strip, box) = StripOverBox(CustomCollisionHandler.NonstickTag);
        scene.World.Advance(1.5f);
        Assert.Empty(Pinned(strip));
        Assert.Equal(0, StickSounds);
        Assert.False(strip.IsStuck);
        Assert.Empty(scene.Events("tapeStuck"));

        // Clearing the tag on the same box lets a contact at distance 0 stick. The tag therefore
        // counts when the contact arrives, and the earlier refusals have not used up the strip.
        box.SceneObject.Tag = "";
        int p = ActorOf(strip).SolverIndices[5];
        scene.Handler.Solver_OnCollision(scene.Solver, Report((0f, p, box)));
        Assert.Equal(0, Core.Phases[p]);
    }

    /// <summary>
    /// Sound, event and puff belong to a strip's first pin, so two strips give two of each although
    /// more than twenty particles stick on either.
    /// </summary>
    [Fact]
    public void A_strip_landing_flat_pins_many_particles_plays_TapeStick_once_and_reports_its_first_pin()
    {
        var (strip, _) = StripOverBox();
        var second = scene.DropStrip(new Vector3(0.3f, 2.0f, -0.5f), Flat);
        scene.World.Advance(2f);
        Assert.True(Pinned(strip).Length > 20);
        Assert.True(Pinned(second).Length > 20);
        Assert.Equal(2, StickSounds);
        Assert.Equal(ActorOf(strip).SolverIndices.Length + ActorOf(second).SolverIndices.Length - Pinned(strip).Length - Pinned(second).Length,
            ActorOf(strip).SolverIndices.ToArray().Concat(ActorOf(second).SolverIndices.ToArray()).Count(i => Core.Phases[i] != ParticlePhase.Pinned));
        var stuck = scene.Events("tapeStuck");
        Assert.Equal(2, stuck.Count);
        Assert.All(stuck, e => Assert.Equal("Box", e["collider"]));
        // Each strip puffs once, at its first pin.
        var puffs = scene.Events("particles").Where(e => (string?)e["action"] == "play").Select(e => (string?)e["object"]).ToList();
        Assert.Equal(2, puffs.Count);
        Assert.All(puffs, p => Assert.EndsWith("/Stick Puff", p, StringComparison.Ordinal));
        // Events come in landing order: the first strip falls from 1.5 and the second from 2.0, so
        // event 0 belongs to the first. Each puff must sit at the point its event reported.
        for (int i = 0; i < 2; i++)
        {
            var puff = (i == 0 ? strip : second).stickPuff!;
            Assert.True(Vector3.Distance((Vector3)stuck[i]["point"]!, puff.Transform.Position) < 1e-4f);
        }
        foreach (var t in new[] { strip, second })
        {
            // Every pinned particle has exactly one batch of one pin.
            var batches = ActorOf(t).Pins!.Batches;
            Assert.Equal(Pinned(t).Length, batches.Count);
            Assert.All(batches, b => Assert.Equal((1, 1), (b.Count, b.ActiveCount)));
        }
    }

    /// <summary>
    /// Both targets carry an observer and get a strip dropped on them. The single triggerFired
    /// event thus shows two things: many pins fire the box's observer once, and the nonstick wall's
    /// observer stays out of it.
    /// </summary>
    [Fact]
    public void Tape_stuck_on_an_object_with_a_TapeObserver_fires_it_once_but_not_on_a_nonstick_one()
    {
        var (strip, box) = StripOverBox();
        var observer = box.SceneObject.AddComponent<TapeToss.Game.Goals.TapeObserver>();
        var wall = scene.Collider<BoxCollider>("Wall", new Vector3(3f, -0.5f, 0f), Quaternion.Identity, Vector3.One, CustomCollisionHandler.NonstickTag);
        var refused = wall.SceneObject.AddComponent<TapeToss.Game.Goals.TapeObserver>();
        scene.DropStrip(new Vector3(3f, 1.5f, -0.5f), Flat);
        scene.World.Advance(2f);
        Assert.True(observer.HasFired);
        Assert.False(refused.IsTriggered);
        Assert.Equal("Box", Assert.Single(scene.Events("triggerFired"))["object"]);
    }

    /// <summary>
    /// Order in the report beats nearness: the ball is listed first at 0.05 and wins over the box
    /// at 0.01, though both are below the 0.1 limit.
    /// </summary>
    [Fact]
    public void A_particle_touching_two_colliders_is_pinned_to_the_first_in_the_report()
    {
        var (strip, box) = StripOverBox();
        var other = scene.Collider<SphereCollider>("Ball", new Vector3(2f, 0f, 0f), Quaternion.Identity, Vector3.One);
        // The ball was added after the helper's own step, so it needs this one to be registered
        // before the report reads its handle.
        scene.World.Step();
        int p = ActorOf(strip).SolverIndices[3];
        scene.Handler.Solver_OnCollision(scene.Solver, Report((0.05f, p, other), (0.01f, p, box)));
        var batch = Assert.Single(ActorOf(strip).Pins!.Batches);
        Assert.Equal(other.ClothHandle, batch.ColliderAt(0));
        Assert.Equal("Ball", Assert.Single(scene.Events("tapeStuck"))["collider"]);
    }

    /// <summary>
    /// The height check at the end keeps this from passing merely because the strip never reached
    /// the box.
    /// </summary>
    [Fact]
    public void A_disabled_handler_never_pins()
    {
        var (strip, _) = StripOverBox();
        scene.Handler.Enabled = false;
        scene.World.Advance(2f);
        Assert.Empty(Pinned(strip));
        Assert.False(strip.IsStuck);
        Assert.True(World(ActorOf(strip).SolverIndices[0]).Y < 0.2f, "the strip still lands on the box");
    }

    public static TheoryData<string> Shapes => ["ball", "rotated box", "aligned box"];

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Pinned_particles_lie_on_the_surface_at_their_radius_and_stay_there(string shape)
    {
        Collider collider = shape switch
        {
            "ball" => scene.Collider<SphereCollider>("Target", new Vector3(0f, 0.5f, 0f), Quaternion.Identity, new Vector3(0.8f)),
            "rotated box" => scene.Collider<BoxCollider>("Target", new Vector3(0f, 0.5f, 0f), MathUtil.Euler(25f, 40f, 15f), new Vector3(0.8f, 0.6f, 0.7f)),
            _ => scene.Collider<BoxCollider>("Target", new Vector3(0f, 0.5f, 0f), Quaternion.Identity, new Vector3(0.8f, 0.6f, 0.7f)),
        };
        var strip = scene.DropStrip(new Vector3(0.05f, 1.4f, -0.45f), Flat);
        scene.World.Advance(2f);
        var pinned = Pinned(strip);
        Assert.NotEmpty(pinned);
        var before = pinned.Select(World).ToArray();
        scene.World.Advance(1f);
        for (int k = 0; k < pinned.Length; k++)
        {
            Vector3 at = World(pinned[k]);
            // The distance runs from the particle's centre to the surface, so a particle resting
            // on the collider should read its own radius, here to within 0.01.
            float d = collider.ClosestPoint(at, out _, out _);
            Assert.InRange(d, Core.Radii[pinned[k]] - 0.01f, Core.Radii[pinned[k]] + 0.01f);
            Assert.True(Vector3.Distance(before[k], at) < 1e-4f, "a pinned particle moved");
        }
    }

    /// <summary>
    /// Moving and turning the solver makes its space differ from world space, so a missed or
    /// doubled conversion shows up as pins off the ball.
    /// </summary>
    [Fact]
    public void A_solver_placed_away_from_the_origin_and_turned_still_pins_on_the_surface()
    {
        // The scene from the field initialiser is released before its replacement is built, so the
        // two never live side by side.
        scene.Dispose();
        scene = new TapeScene(solverPosition: new Vector3(3f, -1f, 2f), solverRotation: MathUtil.Euler(0f, 70f, 10f));
        var ball = scene.Collider<SphereCollider>("Ball", new Vector3(0f, 0.5f, 0f), Quaternion.Identity, new Vector3(0.8f));
        var strip = scene.DropStrip(new Vector3(0.05f, 1.4f, -0.45f), Flat);
        scene.World.Advance(2f);
        var pinned = Pinned(strip);
        Assert.NotEmpty(pinned);
        foreach (int i in pinned)
        {
            Assert.InRange(ball.ClosestPoint(World(i), out _, out _), Core.Radii[i] - 0.01f, Core.Radii[i] + 0.01f);
        }
    }

    [Fact]
    public void A_pinned_strip_follows_a_rotating_body()
    {
        var body = scene.Collider<BoxCollider>("Turntable", new Vector3(0f, 0.3f, 0f), Quaternion.Identity, new Vector3(1.2f, 0.2f, 1.2f), kinematicBody: true);
        var strip = scene.DropStrip(new Vector3(0.1f, 1.0f, -0.45f), Flat, rows: 8);
        scene.World.Advance(1.5f);
        var pinned = Pinned(strip);
        Assert.NotEmpty(pinned);
        // Pin positions are recorded in the body's local space, where they should stay constant
        // however the body turns.
        var local = pinned.Select(i => Vector3.Transform(World(i), body.Transform.WorldToLocal)).ToArray();
        // Turns the body 1.5 degrees a step; the last pass, f = 89, leaves it at 133.5 degrees.
        for (int f = 0; f < 90; f++)
        {
            body.Transform.Rotation = MathUtil.Euler(0f, f * 1.5f, 0f);
            scene.World.Step();
        }
        // The body rests for two more steps, so the pins can catch up with its last turn before
        // they are compared.
        scene.World.Step(2);
        for (int k = 0; k < pinned.Length; k++)
        {
            Vector3 expected = Vector3.Transform(local[k], body.Transform.LocalToWorld);
            Assert.True(Vector3.Distance(expected, World(pinned[k])) < 0.01f, $"particle {k} is {Vector3.Distance(expected, World(pinned[k]))} off its pin");
        }
    }

    [Fact]
    public void A_pin_dropped_with_its_collider_frees_the_particle_to_stick_again()
    {
        var (strip, box) = StripOverBox();
        scene.World.Advance(1.5f);
        Assert.NotEmpty(Pinned(strip));
        // The floor's top is at -3 + 0.5 = -2.5, so the strip can reach it only after the box's
        // pins have let go.
        var floor = scene.Collider<BoxCollider>("Floor", new Vector3(0f, -3f, 0f), Quaternion.Identity, new Vector3(6f, 1f, 6f));
        box.SceneObject.SetActive(false);
        scene.World.Advance(2f);
        var pinned = Pinned(strip);
        Assert.NotEmpty(pinned);
        // Emptied batches may stay in the list and have no collider at index 0, so they are
        // skipped. The others must name the floor, which proves no pin to the box is left.
        Assert.All(ActorOf(strip).Pins!.Batches.Where(b => b.Count > 0), b => Assert.Equal(floor.ClothHandle, b.ColliderAt(0)));
    }
}

/// <summary>Sticking in steady play: once strips have come and gone, a new strip landing allocates nothing.</summary>
public sealed class StickingAllocationTests
{
    [Fact]
    public void After_more_than_the_queue_of_strips_has_been_stuck_and_destroyed_sticking_allocates_nothing()
    {
        using var scene = new TapeScene(report: false);
        scene.Generator.maxTapeCount = 3;
        scene.Collider<BoxCollider>("Table", new Vector3(0f, -0.5f, 0f), Quaternion.Identity, new Vector3(3f, 1f, 3f));
        var flat = MathUtil.Euler(90f, 0f, 0f);
        var kept = new Queue<TapeGameplay>();
        // Destroys the oldest strip itself once more than three are kept. The x position cycles
        // through -0.4, 0 and 0.4.
        void Drop(int k)
        {
            kept.Enqueue(scene.DropStrip(new Vector3((k % 3) * 0.4f - 0.4f, 0.6f, -0.5f), flat));
            if (kept.Count > scene.Generator.maxTapeCount)
            {
                SceneObject.Destroy(kept.Dequeue().SceneObject);
            }
        }

        // Six drops with a limit of three destroy three strips, so creation, sticking and removal
        // have each run several times before anything is measured.
        for (int k = 0; k < 6; k++)
        {
            Drop(k);
            scene.World.Advance(1f);
        }
        Drop(6);
        scene.World.Step();   // the strip's own first frame (its drawn mesh copy) is not sticking
        // Fetched before the first counter reading, so the cost of the lookups is not counted.
        var core = scene.Solver.Core;
        var actor = kept.Last().GetComponent<ClothActor>()!;
        long before = GC.GetAllocatedBytesForCurrentThread();
        scene.World.Advance(1f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // ToArray and the LINQ count allocate, so they run after the second reading. Requiring
        // more than twenty pins rules out a zero that came from nothing having landed.
        int pinned = actor.SolverIndices.ToArray().Count(i => core.Phases[i] == ParticlePhase.Pinned);
        Assert.True(pinned > 20, $"only {pinned} particles stuck");
        Assert.True(kept.Last().IsStuck);
        Assert.Equal(0, allocated);
    }
}
