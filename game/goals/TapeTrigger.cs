using System.Numerics;
using TapeToss.Engine.Cloth;
using TapeToss.Engine.Content;
using TapeToss.Engine.Core;
using TapeToss.Engine.Logging;
using TapeToss.Engine.Rendering;
using TapeToss.Game.Flow;

namespace TapeToss.Game.Goals;

/// <summary>
/// A goal trigger that fires when any tape particle touches a short, thick ray: the capsule of radius
/// <see cref="raycastWidth"/> around the segment from this object's position <see cref="raycastLength"/> along its forward
/// axis. Designers place and aim it by moving and turning the object; the ray follows the object's pose every frame.
/// </summary>
/// <remarks>
/// One thick raycast against the level's tape solver per frame while armed, whatever the strip is doing (flying, stuck,
/// any part of it); none once it has been triggered. It does not look at the level's status.
/// </remarks>
public sealed class TapeTrigger : BaseGameTrigger
{
    /// <summary>The particle filter of the query: every category accepted, own category 1, as the strips' particles have.</summary>
    public const uint ParticleFilter = 0xFFFF0002u;

    /// <summary>Length of the detection ray, world units.</summary>
    public float raycastLength = 1f;

    /// <summary>How far from the ray's centre line a particle may lie and still count, world units.</summary>
    public float raycastWidth = 0.5f;

    private ClothSolver? tapeSolver;

    /// <summary>The tape solver queried: the level's <see cref="FlowManager.tapeSolver"/>, taken before the first frame (tests may set it first).</summary>
    internal ClothSolver? TapeSolver
    {
        get => tapeSolver;
        set => tapeSolver = value;
    }

    /// <summary>Where the ray ends, world space.</summary>
    public Vector3 EndPoint => Transform.Position + (Transform.Forward * raycastLength);

    protected override void OnStart()
    {
        tapeSolver ??= FlowManager.I?.tapeSolver;
        if (tapeSolver is null)
        {
            Log.Warning($"TapeTrigger '{SceneObject.Path}': the level has no tape solver to ask, so this trigger never fires");
        }
    }

    protected override void OnUpdate()
    {
        if (isTriggered || tapeSolver is not { Exists: true } solver)
        {
            return;
        }

        if (solver.Raycast(Transform.Position, Transform.Forward, ParticleFilter, raycastLength, raycastWidth, out _))
        {
            Trigger();
        }
    }

    protected override void OnDrawGizmos(Gizmos gizmos)
    {
        var origin = Transform.Position;
        var end = EndPoint;
        gizmos.Matrix = Matrix4x4.Identity;
        gizmos.Color = isTriggered ? new Color(0f, 1f, 0f, 1f) : new Color(1f, 0f, 0f, 1f);
        gizmos.DrawLine(origin, end);
        gizmos.DrawWireSphere(origin, raycastWidth);
        gizmos.DrawWireSphere(end, raycastWidth);
    }

    protected override void Validate(IValidationReport report)
    {
        base.Validate(report);
        if (!(raycastLength >= 0f))
        {
            report.Problem(nameof(raycastLength), "must not be negative");
        }

        if (!(raycastWidth >= 0f))
        {
            report.Problem(nameof(raycastWidth), "must not be negative");
        }
    }
}
