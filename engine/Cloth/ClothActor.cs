using System.Numerics;
using TapeToss.Engine.Content;
using TapeToss.Engine.Core;
using TapeToss.Engine.Rendering;

namespace TapeToss.Engine.Cloth;

/// <summary>
/// A piece of cloth in the scene. Assigning <see cref="Blueprint"/> loads its particles at once into the cloth solver on its
/// object or nearest ancestor, whether or not the object is active yet, placed by the object's transform. When the object is
/// deactivated or destroyed, its particles, pins and batches leave the solver at the end of the frame; activated again, it
/// loads afresh where its object stands.
/// </summary>
/// <remarks>
/// Drawing: every frame, after the late per-frame calls, <see cref="DrawVertices"/> and <see cref="DrawNormals"/> (one per
/// vertex of the blueprint's mesh, in this object's local space, with the mesh's own triangles <see cref="DrawTriangles"/>) follow
/// the particles, interpolated between the last two fixed steps; <see cref="DrawVersion"/> counts the updates. When the object
/// has a <see cref="MeshHolder"/>, its own mesh gets them (positions, normals, bounds): the mesh the blueprint was generated
/// from keeps its vertex layout, texture coordinates and triangles; a holder without a fitting mesh gets one built from the
/// blueprint. Cloth is seen from both sides: give its renderer a double-sided material.
/// </remarks>
public sealed class ClothActor : Behaviour
{
    /// <summary>Designer switch: when the object is first created without a blueprint, generate one from its mesh holder's mesh.</summary>
    [Field] private bool generateFromMesh;

    private ClothBlueprint? blueprint;
    private ClothSolver? solver;
    private SolverCloth? solverCloth;
    private Vector3[] drawVertices = [];
    private Vector3[] drawNormals = [];
    private MeshHolder? holder;

    /// <summary>The blueprint; setting it (re)loads the particles into the nearest solver at once.</summary>
    public ClothBlueprint? Blueprint
    {
        get => blueprint;
        set
        {
            if (ReferenceEquals(value, blueprint) && solverCloth is not null)
            {
                return;
            }

            Detach();
            blueprint = value;
            Attach();
        }
    }

    /// <summary>The solver the particles are loaded into, or null.</summary>
    public ClothSolver? Solver => solverCloth is null ? null : solver;

    /// <summary>
    /// This cloth as the solver holds it (particle indices, constraints, pins, sleep), or null while not loaded. The members
    /// below pass through to it.
    /// </summary>
    public SolverCloth? SolverCloth => solverCloth;

    /// <summary>Solver particle index of every blueprint particle (empty while not loaded).</summary>
    public ReadOnlySpan<int> SolverIndices => solverCloth is null ? default : solverCloth.SolverIndices;

    /// <summary>The pin constraint data (null while not loaded).</summary>
    public ClothPinConstraints? Pins => solverCloth?.Pins;

    /// <summary>Sum of 1 ÷ inverse mass over the particles at the moment of the call.</summary>
    public float TotalMass => solverCloth?.TotalMass ?? 0f;

    /// <summary>An impulse on the whole actor: every particle with mass gets impulse ÷ <see cref="TotalMass"/>, once (world space).</summary>
    public void AddImpulse(Vector3 impulse) => solverCloth?.AddImpulse(impulse);

    /// <summary>The same velocity change for every particle with mass (world space).</summary>
    public void AddVelocity(Vector3 delta) => solverCloth?.AddVelocity(delta);

    /// <summary>Writes radius and filter again; positions, phases and inverse masses are never overwritten.</summary>
    public void PushParticleProperties() => solverCloth?.PushParticleProperties();

    /// <summary>Drawn vertex positions, this object's local space, one per blueprint mesh vertex.</summary>
    public ReadOnlySpan<Vector3> DrawVertices => drawVertices;

    /// <summary>Drawn vertex normals (recomputed from the drawn triangles every frame).</summary>
    public ReadOnlySpan<Vector3> DrawNormals => drawNormals;

    /// <summary>The mesh's triangles by vertex index.</summary>
    public ReadOnlySpan<int> DrawTriangles => blueprint is null ? default : blueprint.VertexTriangles;

    /// <summary>Bumps whenever the drawn vertices changed.</summary>
    public int DrawVersion { get; private set; }

    /// <summary>Generate the blueprint from the mesh holder's mesh when first created (designer-placed cloth).</summary>
    public bool GenerateFromMesh
    {
        get => generateFromMesh;
        set => generateFromMesh = value;
    }

    /// <summary>
    /// With <see cref="GenerateFromMesh"/> and no blueprint yet, generates one from the mesh holder's mesh and loads it.
    /// </summary>
    protected internal override void OnCreate()
    {
        if (generateFromMesh && blueprint is null && GetComponent<MeshHolder>()?.SharedMesh is { } mesh)
        {
            var bp = new ClothBlueprint();
            try
            {
                bp.Generate(mesh.Vertices, mesh.Triangles);
            }
            catch (ArgumentException e)
            {
                Logging.Log.Error($"{SceneObject.Path} (ClothActor.generateFromMesh): mesh '{mesh.Name}' makes no cloth: {e.Message}");
                return;
            }

            Blueprint = bp;
        }
    }

    /// <summary>Reports a mesh-generated actor without a mesh, and renderer materials that are not double-sided.</summary>
    protected internal override void Validate(IValidationReport report)
    {
        if (generateFromMesh && GetComponent<MeshHolder>()?.SharedMesh is null)
        {
            report.Problem(nameof(generateFromMesh), "needs a MeshHolder with a mesh on the same object");
        }

        if (GetComponent<MeshRenderer>() is { } renderer)
        {
            foreach (var m in renderer.materials)
            {
                if (m is not null && !m.doubleSided)
                {
                    report.Problem("MeshRenderer.materials", $"cloth is seen from both sides, but material '{m.Name}' is not double-sided");
                }
            }
        }
    }

    /// <summary>Loads the particles again if they left the solver, and joins the cloth system's drawing.</summary>
    protected internal override void OnEnable()
    {
        if (solverCloth is null && blueprint is not null)
        {
            Attach();
        }

        ClothSystem.Of(SceneObject.Runtime)?.AddDrawn(this);
    }

    /// <summary>Stops drawing and queues the particles to leave the solver at the end of the frame.</summary>
    protected internal override void OnDisable()
    {
        var system = ClothSystem.Of(SceneObject.Runtime);
        system?.RemoveDrawn(this);
        system?.QueueRemoval(this);
    }

    /// <summary>Queues the particles to leave the solver at the end of the frame.</summary>
    protected internal override void OnDestroy() => ClothSystem.Of(SceneObject.Runtime)?.QueueRemoval(this);

    internal void LeaveSolverIfGone()
    {
        if (!Exists || !IsActiveAndEnabled)
        {
            Detach();
        }
    }

    private void Attach()
    {
        if (blueprint is null)
        {
            return;
        }

        if (!blueprint.IsGenerated)
        {
            Logging.Log.Error($"{SceneObject.Path} (ClothActor): the cloth blueprint has not been generated; nothing is loaded.");
            return;
        }

        solver = ClothSolver.FindFor(SceneObject);
        if (solver is null)
        {
            return;
        }

        var core = solver.Core;
        solver.SyncPose();
        Matrix4x4 solverToWorld = Matrix4x4.CreateFromQuaternion(solver.Transform.Rotation) * Matrix4x4.CreateTranslation(solver.Transform.Position);
        Matrix4x4.Invert(solverToWorld, out Matrix4x4 worldToSolver);
        solverCloth = core.AddCloth(blueprint, Transform.LocalToWorld * worldToSolver);
        solverCloth.Tag = this;
        int vertices = blueprint.VertexToParticle.Length;
        if (drawVertices.Length != vertices)
        {
            drawVertices = new Vector3[vertices];
            drawNormals = new Vector3[vertices];
        }

        ClothSystem.Of(SceneObject.Runtime)?.Track(this);
        UpdateDrawing(1f);
    }

    private void Detach()
    {
        if (solverCloth is not null)
        {
            solverCloth.Solver?.RemoveCloth(solverCloth);
            solverCloth = null;
        }
    }

    internal void UpdateDrawing(float alpha)
    {
        if (solverCloth?.Solver is not { } core || blueprint is null)
        {
            return;
        }

        Matrix4x4 toLocal = Transform.WorldToLocal;
        var map = blueprint.VertexToParticle;
        var indices = solverCloth.Indices;
        for (int v = 0; v < map.Length; v++)
        {
            Vector3 world = core.SolverToWorld(core.InterpolatedPosition(indices[map[v]], alpha));
            drawVertices[v] = Vector3.Transform(world, toLocal);
            drawNormals[v] = Vector3.Zero;
        }

        // Area-weighted vertex normals of the drawn triangles.
        var tris = blueprint.VertexTriangles;
        for (int t = 0; t < tris.Length; t += 3)
        {
            int a = tris[t], b = tris[t + 1], c = tris[t + 2];
            Vector3 n = Vector3.Cross(drawVertices[b] - drawVertices[a], drawVertices[c] - drawVertices[a]);
            drawNormals[a] += n;
            drawNormals[b] += n;
            drawNormals[c] += n;
        }

        for (int v = 0; v < drawNormals.Length; v++)
        {
            float l = drawNormals[v].Length();
            drawNormals[v] = l > 1e-12f ? drawNormals[v] / l : Vector3.UnitZ;
        }

        DrawVersion++;
        WriteMesh();
    }

    private void WriteMesh()
    {
        if (drawVertices.Length == 0)
        {
            return;
        }

        if (holder is not { Exists: true })
        {
            holder = GetComponent<MeshHolder>();
            if (holder is null)
            {
                return;
            }
        }

        var mesh = holder.Mesh;   // the holder's own copy, made once
        if (mesh is null || mesh.VertexCount != drawVertices.Length)
        {
            mesh = new Mesh(SceneObject.Name + " (cloth)");
            mesh.SetVertices(drawVertices);
            mesh.SetTriangles(blueprint!.VertexTriangles);
            holder.Mesh = mesh;
        }

        mesh.Dynamic = true;
        if (mesh.Vertices.SequenceEqual(drawVertices) && mesh.Normals.SequenceEqual(drawNormals))
        {
            // Unchanged (a strip asleep): the mesh keeps its version, so it is not uploaded again and the window may
            // skip the frame (the window's skipping of unchanged frames compares mesh versions).
            return;
        }
        drawVertices.CopyTo(mesh.EditVertices());
        drawNormals.CopyTo(mesh.EditNormals());
        Vector3 min = drawVertices[0], max = drawVertices[0];
        for (int v = 1; v < drawVertices.Length; v++)
        {
            min = Vector3.Min(min, drawVertices[v]);
            max = Vector3.Max(max, drawVertices[v]);
        }

        mesh.Bounds = Rendering.Bounds.FromMinMax(min, max);
    }
}
