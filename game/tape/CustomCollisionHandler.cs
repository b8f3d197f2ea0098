using System.Numerics;
using TapeToss.Engine.Cloth;
using TapeToss.Engine.Content;
using TapeToss.Engine.Core;
using TapeToss.Engine.Hosting;
using TapeToss.Engine.Physics;
using TapeToss.Game.Goals;
using TapeToss.Game.Props;

namespace TapeToss.Game.Tape;

/// <summary>
/// Makes tape sticky. On the cloth solver's object, it turns the solver's end-of-step collision report into pins: every
/// free particle closer than <see cref="collisionContactOffset"/> to a collider not tagged "Nonstick" is pinned rigidly,
/// for good (or until it pulls harder than the touched object's <see cref="TapeGrip"/> allows), to that collider's closest
/// surface point lifted by the particle's radius, fires the <c>TapeObserver</c> on the touched object and tells the strip's
/// <see cref="TapeGameplay"/>. A particle whose pin broke is torn and never sticks again.
/// </summary>
/// <remarks>
/// The pin point is the true touching point on any shape (ball, rotated box, mesh), taken in world space and kept in the
/// collider object's local space, so a stuck particle moves with its collider. Runs on the main thread at the end of a
/// solver step; allocates nothing once the solver's pin batch pool has batches to hand out.
/// </remarks>
public sealed class CustomCollisionHandler : Behaviour
{
    /// <summary>The tag of objects that never take tape.</summary>
    public const string NonstickTag = "Nonstick";

    /// <summary>A contact sticks when its distance is strictly below this (world units).</summary>
    public float collisionContactOffset = 0.1f;

    private ClothSolver? solver;
    private readonly Action<ClothSolver, ClothCollisionReport> onCollision;

    /// <summary>
    /// Raised for every particle of a strip newly pinned, once the pin is in place (the observer fired, the strip told and
    /// its pins marked changed): the goal kinds that look at where tape is stuck listen here. Raised on the main thread
    /// from the end of a solver step; the strip's <see cref="TapeGameplay.StuckTo"/> already holds the collider.
    /// </summary>
    public event Action<TapeStick>? OnTapeStuck;

    public CustomCollisionHandler() => onCollision = Solver_OnCollision;

    /// <summary>The solver on this object, taken when the component is created.</summary>
    public ClothSolver? Solver => solver;

    protected override void OnCreate() => solver = GetComponent<ClothSolver>();

    protected override void OnEnable()
    {
        if (solver is not null)
        {
            solver.OnCollision += onCollision;
        }
    }

    protected override void OnDisable()
    {
        if (solver is not null)
        {
            solver.OnCollision -= onCollision;
        }
    }

    protected override void Validate(IValidationReport report)
    {
        var s = GetComponent<ClothSolver>();
        if (s is null)
        {
            report.Problem("ClothSolver", "the collision handler must sit on the cloth solver's object");
        }
        else if (collisionContactOffset > s.ContactMargin)
        {
            report.Problem(nameof(collisionContactOffset),
                $"{collisionContactOffset} is above the solver's contact margin {s.ContactMargin}: such contacts are never reported, so tape would stick only closer than the margin");
        }
        if (!(collisionContactOffset > 0f))
        {
            report.Problem(nameof(collisionContactOffset), "must be above 0, or nothing ever sticks");
        }
    }

    /// <summary>Turns one step's contacts into pins, in report order; the first qualifying contact of a particle wins.</summary>
    public void Solver_OnCollision(ClothSolver sender, ClothCollisionReport report)
    {
        if (solver is null)
        {
            return;
        }
        var core = solver.Core;
        var registry = core.Registry;
        var contacts = report.Contacts;
        for (int k = 0; k < contacts.Length; k++)
        {
            ref readonly var contact = ref contacts[k];
            if (!(contact.Distance < collisionContactOffset))
            {
                continue;
            }
            if (registry.Colliders[contact.ColliderIndex]?.Owner is not Collider collider || !collider.Exists)
            {
                continue;
            }
            var touched = collider.SceneObject;
            if (touched.CompareTag(NonstickTag))
            {
                continue;
            }
            int particle = core.Simplices[contact.SimplexIndex];
            var cloth = core.ClothOf(particle);
            var phases = core.Phases;
            if (cloth is null || phases[particle] is ParticlePhase.Pinned or ParticlePhase.Torn)
            {
                continue;
            }
            phases[particle] = ParticlePhase.Pinned;
            FireObserver(touched);

            // The closest surface point to the particle, lifted by its radius: where the particle rests on the surface.
            Vector3 world = core.SolverToWorld(core.Positions[particle]);
            float d = collider.ClosestPoint(world, out Vector3 surface, out Vector3 normal);
            Vector3 pinWorld = float.IsFinite(d) ? surface + (normal * core.Radii[particle]) : world;
            Matrix4x4 worldToCollider = collider.Transform.WorldToLocal;
            Vector3 offset = Vector3.Transform(pinWorld, worldToCollider);
            Matrix4x4 solverToCollider = Matrix4x4.CreateFromQuaternion(solver.Transform.Rotation)
                                         * Matrix4x4.CreateTranslation(solver.Transform.Position) * worldToCollider;
            Quaternion rest = Quaternion.Concatenate(core.Orientations[particle], MathUtil.RotationOf(solverToCollider));

            var pins = cloth.Pins;
            var batch = pins.CreateBatch();
            batch.AddPin(particle, registry.HandleAt(contact.ColliderIndex), offset, rest, 0f, 0f, TapeGrip.BreakForceOn(touched));
            var tape = (cloth.Tag as ClothActor)?.GetComponent<TapeGameplay>();
            if (tape is not null)
            {
                if (!tape.IsStuck && Report.Enabled)
                {
                    Report.Emit(ReportEvents.TapeStuck, ("strip", tape.StripNumber), ("collider", touched.Path), ("point", pinWorld));
                }
                tape.Stick(pinWorld);
                tape.RememberPin(collider);
            }
            batch.ActiveCount = 1;
            pins.AddBatch(batch);
            pins.MarkChanged();
            cloth.PushParticleProperties();
            if (tape is not null)
            {
                OnTapeStuck?.Invoke(new TapeStick(tape, collider, particle, pinWorld));
            }
        }
    }

    private static void FireObserver(SceneObject touched)
    {
        if (touched.GetComponent<TapeObserver>() is { } observer)
        {
            observer.Fire();
        }
    }
}
