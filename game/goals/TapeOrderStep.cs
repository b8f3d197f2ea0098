using System.Numerics;
using TapeToss.Engine.Cloth;
using TapeToss.Engine.Content;
using TapeToss.Engine.Core;
using TapeToss.Engine.Events;
using TapeToss.Engine.Physics;
using TapeToss.Engine.Rendering;
using TapeToss.Game.Tape;

namespace TapeToss.Game.Goals;

/// <summary>
/// One step of a <see cref="TapeOrderGroup"/>, placed in the level like a tape trigger. With a <see cref="target"/> it is
/// reached by a strip sticking to that object (colliders on it or below it); without one, by a strip touching the thick
/// segment from this object <see cref="raycastLength"/> along its forward axis (the capsule of radius
/// <see cref="raycastWidth"/>, as <see cref="TapeTrigger"/> has). It has no firing of its own: the group decides what a
/// touch means.
/// </summary>
/// <remarks>
/// A strip is seen by a step once: its first touch is the only one that counts, so tape lying on a step before the step
/// is armed never counts for it later, and a strip flapping on a board does not touch it again and again. The segment is
/// tested by the group once per frame against every particle of the solver, allocating nothing.
/// </remarks>
public sealed class TapeOrderStep : Behaviour
{
    /// <summary>The object tape must stick to; none: the segment counts instead.</summary>
    public SceneObject? target;

    /// <summary>Length of the detection segment, world units (without a target).</summary>
    public float raycastLength = 1f;

    /// <summary>How far from the segment's centre line a particle may lie and still count, world units (without a target).</summary>
    public float raycastWidth = 0.5f;

    /// <summary>Raised when the step is reached in its turn (light its lamp here).</summary>
    public GameEvent OnDone = new();

    /// <summary>Raised when the group starts over after tape came in the wrong order and this step had been reached (put its lamp out).</summary>
    public GameEvent OnReset = new();

    // Strips (their solver cloths) that have touched this step; their first touch was handed to the group.
    private readonly List<SolverCloth> seen = new(8);

    /// <summary>Where the group stands with this step.</summary>
    public TapeOrderStepState State { get; internal set; }

    /// <summary>The strip that reached this step in its turn (none while not reached).</summary>
    internal SolverCloth? ReachedBy { get; set; }

    /// <summary>True when the step detects sticking to <see cref="target"/> rather than its segment.</summary>
    public bool DetectsSticking => target is not null;

    /// <summary>Where the segment ends, world space.</summary>
    public Vector3 EndPoint => Transform.Position + (Transform.Forward * raycastLength);

    /// <summary>Marks <paramref name="cloth"/> as seen; true when this is its first touch.</summary>
    internal bool FirstTouch(SolverCloth cloth)
    {
        if (seen.Contains(cloth))
        {
            return false;
        }
        seen.Add(cloth);
        return true;
    }

    /// <summary>True when the particle (centre and radius, world space) touches the segment's capsule.</summary>
    internal bool Touches(Vector3 point, float radius, Vector3 origin, Vector3 end)
    {
        Vector3 d = end - origin;
        float len2 = d.LengthSquared();
        float t = len2 > 0f ? Math.Clamp(Vector3.Dot(point - origin, d) / len2, 0f, 1f) : 0f;
        float reach = raycastWidth + radius;
        return Vector3.DistanceSquared(point, origin + (d * t)) <= reach * reach;
    }

    protected override void OnDrawGizmos(Gizmos gizmos)
    {
        gizmos.Matrix = Matrix4x4.Identity;
        gizmos.Color = State switch
        {
            TapeOrderStepState.Done => new Color(0f, 1f, 0f, 1f),
            TapeOrderStepState.Armed => new Color(1f, 0.85f, 0f, 1f),
            _ => new Color(1f, 0f, 0f, 1f),
        };
        if (target is { Exists: true } t)
        {
            if (t.GetComponentInChildren<Collider>() is { } c)
            {
                var b = c.Bounds;
                gizmos.DrawWireCube(b.Center, b.Size);
            }
            return;
        }
        var origin = Transform.Position;
        var end = EndPoint;
        gizmos.DrawLine(origin, end);
        gizmos.DrawWireSphere(origin, raycastWidth);
        gizmos.DrawWireSphere(end, raycastWidth);
    }

    protected override void Validate(IValidationReport report)
    {
        if (target is null)
        {
            if (!(raycastLength >= 0f))
            {
                report.Problem(nameof(raycastLength), "must not be negative");
            }
            if (!(raycastWidth > 0f) && !(raycastLength > 0f))
            {
                report.Problem(nameof(raycastWidth), "a segment of no length and no width detects nothing");
            }
            else if (!(raycastWidth >= 0f))
            {
                report.Problem(nameof(raycastWidth), "must not be negative");
            }
            return;
        }
        var c = target.GetComponentInChildren<Collider>(includeInactive: true);
        if (c is null)
        {
            report.Problem(nameof(target), $"'{target.Name}' has no collider (on it or below it): tape cannot stick there");
        }
        else if (target.CompareTag(CustomCollisionHandler.NonstickTag))
        {
            report.Problem(nameof(target), $"'{target.Name}' is tagged Nonstick: tape never sticks there");
        }
    }
}
