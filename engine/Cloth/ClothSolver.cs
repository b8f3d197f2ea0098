using System.Numerics;
using TapeToss.Engine.Content;
using TapeToss.Engine.Core;

namespace TapeToss.Engine.Cloth;

/// <summary>
/// The cloth solver component: its object is the solver's space (particle positions are kept in its local space; our levels
/// place it at the world origin). Cloth actors below it load their particles into it. Gravity, colliders and queries are in
/// world space. The object's position and rotation are used; its scale is not.
/// </summary>
public sealed class ClothSolver : Behaviour
{
    [Field] private int substeps = 6;
    [Field] private float contactMargin = 0.1f;
    [Field] private Vector3 gravity = new(0f, -9.81f, 0f);
    [Field] private float damping = 0.002f;
    [Field] private float frictionScale = 1f;
    [Field] private float stuckDamping = ClothSolverCore.DefaultStuckDamping;

    private ClothSolverCore? core;
    private readonly Action<ClothSolverCore, ClothCollisionReport> forward;

    /// <summary>A solver component with the default settings; its core is made on first use.</summary>
    public ClothSolver() => forward = Forward;

    /// <summary>Raised at the end of every solver step with that step's contacts (possibly none).</summary>
    public event Action<ClothSolver, ClothCollisionReport>? OnCollision;

    /// <summary>The solver itself (created on first use, also while the object is inactive).</summary>
    public ClothSolverCore Core
    {
        get
        {
            if (core is null)
            {
                core = new ClothSolverCore(ColliderRegistry.Current);
                core.Collision += forward;
                ApplySettings();
            }

            return core;
        }
    }

    /// <summary>Substeps per fixed step (one constraint iteration each).</summary>
    public int Substeps
    {
        get => substeps;
        set
        {
            substeps = Math.Max(1, value);
            ApplySettings();
        }
    }

    /// <summary>Contacts closer than this are reported (default 0.1; it must cover the game's stick distance).</summary>
    public float ContactMargin
    {
        get => contactMargin;
        set
        {
            contactMargin = Math.Max(0f, value);
            ApplySettings();
        }
    }

    /// <summary>Gravity, world space.</summary>
    public Vector3 Gravity
    {
        get => gravity;
        set
        {
            gravity = value;
            ApplySettings();
        }
    }

    /// <summary>The collider registry this solver collides with.</summary>
    public ColliderRegistry Registry => Core.Registry;

    /// <summary>The <see cref="ClothActor"/> owning a particle, or null.</summary>
    public ClothActor? ActorOf(int particle) => Core.ClothOf(particle)?.Tag as ClothActor;

    /// <summary>Raycasts this solver has answered since it was made (lets tests see who still queries).</summary>
    public long RaycastsServed { get; private set; }

    /// <summary>Thick raycast against the particles (world space); see <see cref="ClothSolverCore.Raycast"/>.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, uint filter, float maxDistance, float thickness, out ClothRaycastHit hit)
    {
        RaycastsServed++;
        SyncPose();
        return Core.Raycast(origin, direction, filter, maxDistance, thickness, out hit);
    }

    /// <summary>Nearest solver on <paramref name="obj"/> or its ancestors.</summary>
    public static ClothSolver? FindFor(SceneObject obj)
    {
        for (Transform? t = obj.Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<ClothSolver>() is { } s)
            {
                return s;
            }
        }

        return null;
    }

    /// <summary>Joins the cloth system, which steps this solver from the next fixed step on.</summary>
    protected internal override void OnEnable() => ClothSystem.Of(SceneObject.Runtime)?.AddSolver(this);

    /// <summary>
    /// Leaves the cloth system: the solver is not stepped while disabled, and its particles stay where they are.
    /// </summary>
    protected internal override void OnDisable() => ClothSystem.Of(SceneObject.Runtime)?.RemoveSolver(this);

    /// <summary>Reports a substep count below 1, a negative contact margin and a stuck damping that is negative or not finite.</summary>
    protected internal override void Validate(IValidationReport report)
    {
        if (substeps < 1)
        {
            report.Problem(nameof(substeps), "must be at least 1");
        }

        if (!(contactMargin >= 0f))
        {
            report.Problem(nameof(contactMargin), "must not be negative");
        }

        if (!(stuckDamping >= 0f) || !float.IsFinite(stuckDamping))
        {
            report.Problem(nameof(stuckDamping), "must be a finite number, 0 or more");
        }
    }

    internal void SyncPose() => Core.SetPose(Transform.Position, Transform.Rotation);

    internal void StepNow(float dt)
    {
        if (!IsActiveAndEnabled)
        {
            return;
        }

        ApplySettings();
        SyncPose();
        Core.Step(dt);
    }

    private void ApplySettings()
    {
        if (core is null)
        {
            return;
        }

        core.Substeps = Math.Max(1, substeps);
        core.ContactMargin = Math.Max(0f, contactMargin);
        core.Gravity = gravity;
        core.Damping = Math.Max(0f, damping);
        core.FrictionScale = Math.Max(0f, frictionScale);
        core.StuckDamping = float.IsFinite(stuckDamping) ? Math.Max(0f, stuckDamping) : ClothSolverCore.DefaultStuckDamping;
    }

    private void Forward(ClothSolverCore sender, ClothCollisionReport report) => OnCollision?.Invoke(this, report);
}
