using System.Numerics;
using TapeToss.Engine.Content;
using TapeToss.Engine.Core;
using TapeToss.Engine.Physics;
using TapeToss.Engine.Rendering;
using TapeToss.Engine.Timing;

namespace TapeToss.Game.Goals;

/// <summary>
/// Fires when <see cref="target"/> comes to rest inside the trigger collider on this object: its centre of mass inside
/// the volume and its speed below <see cref="restSpeed"/> (or the body asleep) for <see cref="restTime"/> seconds of game
/// time in a row. How it got there does not matter: carried on tape, pushed, or rolled across a tape bridge.
/// </summary>
/// <remarks>Checked every fixed step, on the pose the previous steps left; a body passing through
/// the volume, or bouncing out of it, starts the count again. A destroyed target never fires.</remarks>
public sealed class ArriveTrigger : BaseGameTrigger
{
    /// <summary>The body that must arrive.</summary>
    [Required]
    public RigidBody? target;

    /// <summary>Speed (world units per second) below which the body counts as at rest.</summary>
    public float restSpeed = 0.05f;

    /// <summary>Seconds the body must stay at rest inside the volume.</summary>
    public float restTime = 0.5f;

    private Collider? volume;
    private float restedFor;

    /// <summary>Seconds the target has been at rest inside the volume so far.</summary>
    public float RestedFor => restedFor;

    protected override void OnStart() => volume = FindVolume();

    protected override void OnFixedUpdate()
    {
        if (isTriggered || target is not { Exists: true } body || volume is not { Exists: true } v)
        {
            return;
        }
        bool inside = v.ClosestPoint(body.WorldCenterOfMass, out _, out _) <= 0f;
        bool still = body.IsSleeping || body.Velocity.Length() < restSpeed;
        restedFor = inside && still ? restedFor + Time.FixedDeltaTime : 0f;
        if (inside && still && restedFor >= restTime)
        {
            Trigger();
        }
    }

    private Collider? FindVolume()
    {
        foreach (var c in SceneObject.Components)
        {
            if (c is Collider { IsTrigger: true } trigger)
            {
                return trigger;
            }
        }
        return null;
    }

    protected override void OnDrawGizmos(Gizmos gizmos)
    {
        if (FindVolume() is not { } v)
        {
            return;
        }
        gizmos.Matrix = Matrix4x4.Identity;
        gizmos.Color = isTriggered ? new Color(0f, 1f, 0f, 1f) : new Color(1f, 0f, 0f, 1f);
        var b = v.Bounds;
        gizmos.DrawWireCube(b.Center, b.Size);
        if (target is { Exists: true } t)
        {
            gizmos.DrawLine(b.Center, t.WorldCenterOfMass);
        }
    }

    protected override void Validate(IValidationReport report)
    {
        base.Validate(report);
        if (FindVolume() is null)
        {
            report.Problem(nameof(target), "the object carries no trigger collider: there is no volume to arrive in");
        }
        if (target is { IsKinematic: true })
        {
            report.Problem(nameof(target), $"'{target.SceneObject.Name}' is kinematic: only its animation moves it, so it cannot be brought anywhere");
        }
        if (!(restSpeed > 0f))
        {
            report.Problem(nameof(restSpeed), "must be above 0");
        }
        if (!(restTime >= 0f))
        {
            report.Problem(nameof(restTime), "must not be negative");
        }
    }
}
