/*
 * Checks the cloth components as a scene uses them: attaching to a solver, leaving it, stepping
 * with the fixed clock, and drawing. Most tests start from MakeStrip, which puts an actor under a
 * solver object, then step the world and compare the solver's particle arrays with what the actor
 * exposes. An actor's SolverIndices are the link between the two, giving the place of each of its
 * particles in those arrays. Frames last 1/60 s while the solver steps every 0.02 s, so frame
 * counts and step counts differ.
 */
using System.Numerics;
using TapeToss.Engine.Cloth;
using TapeToss.Engine.Core;
using TapeToss.Engine.Hosting;
using static TapeToss.Engine.Tests.Cloth.ClothFixtures;

namespace TapeToss.Engine.Tests.Cloth;

/// <summary>The solver and actor components in a headless runtime.</summary>
public sealed class ClothComponentTests : IDisposable
{
    private readonly TestWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Builds a solver with one strip actor beneath it. The blueprint is assigned last because that
    /// is what loads the cloth: by then the strip must have its parent, so the solver can be found,
    /// and its position, which places the particles.
    /// </summary>
    private static (ClothSolver Solver, SceneObject Strip, ClothActor Actor) MakeStrip(bool activeStrip, Vector3 at)
    {
        var solverObject = new SceneObject("Solver");
        var solver = solverObject.AddComponent<ClothSolver>();
        var strip = new SceneObject("Strip");
        strip.SetActive(activeStrip);
        strip.Transform.SetParent(solverObject.Transform);
        strip.Transform.Position = at;
        var actor = strip.AddComponent<ClothActor>();
        actor.Blueprint = Strip(3, 6);
        return (solver, strip, actor);
    }

    [Fact]
    public void A_blueprint_attaches_at_once_to_the_nearest_solver_even_while_inactive()
    {
        var (solver, strip, actor) = MakeStrip(activeStrip: false, at: new Vector3(1f, 2f, 3f));

        Assert.Same(solver, actor.Solver);
        // A strip of 3 by 6 squares has 4 by 7 corners, so 28 particles.
        Assert.Equal(4 * 7, actor.SolverIndices.Length);
        // The strip is 0.3 wide and centred on its object, so its first particle lies at x = 1 -
        // 0.15 = 0.85.
        Assert.Equal(new Vector3(0.85f, 2f, 3f), solver.Core.Positions[actor.SolverIndices[0]]);   // placed by its transform
        foreach (int i in actor.SolverIndices)
        {
            // These values go straight into the solver's arrays while the strip is inactive.
            // Activation, a step and a push of the actor's properties follow, and none of them may
            // load the cloth again or overwrite the values.
            solver.Core.Phases[i] = ParticlePhase.Free;
            solver.Core.InverseMasses[i] = 0.5f;
        }

        strip.SetActive(true);
        world.Step();
        actor.PushParticleProperties();
        Assert.Equal(4 * 7, solver.Core.ParticleCount);
        Assert.Equal(0.5f, solver.Core.InverseMasses[actor.SolverIndices[3]]);    // written by index, kept
        Assert.Equal(1, solver.Core.Phases[actor.SolverIndices[3]]);
        Assert.Same(actor, solver.ActorOf(actor.SolverIndices[3]));
    }

    [Fact]
    public void Destroyed_or_deactivated_actors_leave_at_the_end_of_the_frame()
    {
        var (solver, strip, actor) = MakeStrip(activeStrip: true, at: Vector3.Zero);
        var other = new SceneObject("Other");
        other.Transform.SetParent(solver.Transform);
        var otherActor = other.AddComponent<ClothActor>();
        otherActor.Blueprint = Strip(3, 6);
        // Copied to an array now, so that the later comparison is with the indices as they were
        // before the other cloth left.
        int[] otherIndices = otherActor.SolverIndices.ToArray();
        world.Step();

        SceneObject.Destroy(strip);
        Assert.Equal(2, solver.Core.ClothCount);       // still there until the frame ends
        world.Step();
        Assert.Equal(1, solver.Core.ClothCount);
        Assert.Null(actor.SolverCloth);
        // Removing one cloth must not renumber another, since indices held elsewhere would then
        // point at the wrong particles.
        Assert.Equal(otherIndices, otherActor.SolverIndices.ToArray());

        other.SetActive(false);
        world.Step();
        Assert.Equal(0, solver.Core.ClothCount);
        other.SetActive(true);                          // comes back, loaded afresh into the freed slots
        Assert.Equal(1, solver.Core.ClothCount);
        Assert.Equal(otherIndices.Length, otherActor.SolverIndices.Length);
    }

    [Fact]
    public void Solvers_step_once_per_fixed_step_and_report_every_step()
    {
        var (solver, _, actor) = MakeStrip(activeStrip: true, at: new Vector3(0f, 5f, 0f));
        int reports = 0;
        void Count(ClothSolver s, ClothCollisionReport r) => reports++;
        solver.OnCollision += Count;
        float y0 = solver.Core.Positions[actor.SolverIndices[0]].Y;
        world.Advance(1f);   // 60 frames of 1/60 s: 50 fixed steps
        // After unsubscribing, 6 more frames (0.1 s) add 5 steps: the solver's count reaches 55
        // while the reports stay at 50.
        solver.OnCollision -= Count;
        world.Step(6);

        Assert.Equal(50, reports);
        Assert.Equal(55, solver.Core.StepCount);
        float fallen = y0 - solver.Core.Positions[actor.SolverIndices[0]].Y;
        // 55 steps of 0.02 s make 1.1 s of free fall, so about 0.5 × 9.81 × 1.21 = 5.94 units; 3 %
        // either way allows for stepwise integration.
        Assert.InRange(fallen, 0.5f * 9.81f * 1.1f * 1.1f * 0.97f, 0.5f * 9.81f * 1.1f * 1.1f * 1.03f);
    }

    [Fact]
    public void Drawn_cloth_follows_its_particles_evenly_between_steps()
    {
        var (solver, strip, actor) = MakeStrip(activeStrip: true, at: new Vector3(0f, 1f, 0f));
        // With gravity off and one shared velocity the strip moves rigidly, so any unevenness in
        // the drawn positions comes from the drawing, not from the cloth.
        solver.Gravity = Vector3.Zero;
        actor.AddVelocity(new Vector3(0f, 0f, 3f));
        world.Step(3);

        // Vertex 0 is drawn in the strip object's local space; its normal is the strip's face normal.
        var draws = new List<float>();
        for (int f = 0; f < 30; f++)
        {
            world.Step();
            draws.Add(actor.DrawVertices[0].Z);
            Assert.True(Vector3.Distance(actor.DrawNormals[0], Vector3.UnitZ) < 1e-4f);
        }

        // 50 Hz steps under 60 Hz frames: interpolated, every frame moves by 3/60 (no frame stands still).
        for (int f = 1; f < draws.Count; f++)
        {
            // A solver step moves the cloth 3 × 0.02 = 0.06. Drawn without interpolation, frames
            // would move by 0.06 or, when no step fell in them, by nothing; both lie outside this
            // 1 % band around 0.05.
            Assert.InRange(draws[f] - draws[f - 1], 0.05f * 0.99f, 0.05f * 1.01f);
        }

        // At most one step behind the simulation.
        float simulated = solver.Core.Positions[actor.SolverIndices[0]].Z - strip.Transform.Position.Z;
        // The strip's position was subtracted because draw vertices are local. The lag may be up
        // to one step's travel, 0.06, with 1e-4 left for rounding.
        Assert.InRange(simulated - draws[^1], -1e-4f, 3f * 0.02f + 1e-4f);
    }

    [Fact]
    public void Cloth_made_from_its_mesh_holder_drives_that_mesh()
    {
        var solverObject = new SceneObject("Solver");
        var solver = solverObject.AddComponent<ClothSolver>();
        var flag = new SceneObject("Flag");
        // Kept inactive while it is put together, so the mesh and the GenerateFromMesh setting are
        // both in place when activation comes.
        flag.SetActive(false);
        flag.Transform.SetParent(solverObject.Transform);
        flag.Transform.Position = new Vector3(0f, 2f, 0f);
        var (v, t) = ClothGrid.Create(4, 4, 0.1f);
        var source = new Engine.Rendering.Mesh("Grid");
        source.SetVertices(v);
        source.SetTriangles(t);
        var holder = flag.AddComponent<Engine.Rendering.MeshHolder>();
        holder.SharedMesh = source;
        var actor = flag.AddComponent<ClothActor>();
        actor.GenerateFromMesh = true;
        flag.SetActive(true);
        // 4 by 4 squares have 5 by 5 corners.
        Assert.Equal(25, actor.SolverIndices.Length);

        world.Step(30);
        var mesh = holder.Mesh!;
        Assert.NotSame(source, mesh);                        // its own copy; the shared grid stays flat
        Assert.Equal(v, source.Vertices.ToArray());
        Assert.True(mesh.Dynamic);
        Assert.Equal(actor.DrawVertices.ToArray(), mesh.Vertices.ToArray());
        Assert.Equal(actor.DrawNormals.ToArray(), mesh.Normals.ToArray());
        // 30 frames are 0.5 s, in which free fall covers about 1.2 units, so 0.5 leaves a wide
        // margin.
        Assert.True(mesh.Vertices[0].Y < -0.5f, "the cloth fell, and its mesh with it");
        // Vertex 12 is the middle of the 5 by 5 grid (row 2, column 2). Bounds left as they were
        // for the flat grid would not contain it after the fall.
        Assert.True(mesh.Bounds.Contains(mesh.Vertices[12]));
    }

    [Fact]
    public void An_actor_without_a_solver_stays_unloaded()
    {
        var lone = new SceneObject("Lone");
        var actor = lone.AddComponent<ClothActor>();
        actor.Blueprint = Strip(3, 4);
        Assert.Null(actor.Solver);
        Assert.True(actor.SolverIndices.IsEmpty);
        actor.AddImpulse(Vector3.One);   // harmless
        world.Step();

        // Under a solver, a blueprint that was never generated loads nothing and says so.
        var (solver, _, _) = MakeStrip(activeStrip: true, at: Vector3.Zero);
        var raw = new SceneObject("Raw");
        raw.Transform.SetParent(solver.Transform);
        var rawActor = raw.AddComponent<ClothActor>();
        rawActor.Blueprint = new ClothBlueprint();
        Assert.Null(rawActor.SolverCloth);
        // The message has to include the object's name, so that whoever reads the log can find the
        // actor at fault.
        Assert.Contains(world.LogCapture.Lines, l => l.Level == Logging.LogLevel.Error && l.Message.Contains("Raw", StringComparison.Ordinal));
    }
}
