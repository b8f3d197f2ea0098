using System.Numerics;
using TapeToss.Engine.Content;
using TapeToss.Engine.Core;
using TapeToss.Engine.Physics;
using TapeToss.Engine.Rendering;
using TapeToss.Engine.Timing;
using TapeToss.Game.Tape;

namespace TapeToss.Game.Goals;

/// <summary>
/// Fires when tape holds <see cref="prop"/> still: a strip stuck both to the prop (colliders on it or below it) and to
/// something else, and the prop slower than <see cref="maxSpeed"/> (or asleep) for <see cref="holdTime"/> seconds of game
/// time in a row. A prop that merely stops on its own, or carries a strip stuck only to itself, is not held.
/// </summary>
/// <remarks>
/// <para>The prop's speed is that of its fastest point: the centre of mass's speed plus the turning speed times the reach
/// from the centre to the far corner of its collider's bounds (taken at the start).</para>
/// <para>Checked every fixed step, on the pose the previous steps left, from the strips' live pins: a strip whose pins on
/// the prop tore free (its <c>TapeGrip</c>) or whose anchor went away no longer holds, and the count starts again.
/// Strips are remembered at their first pin on the prop, while the trigger is armed.</para>
/// </remarks>
public sealed class HoldStillTrigger : StuckTapeTrigger
{
    /// <summary>The moving prop that must be held still: a dynamic body (a jointed swing or platform).</summary>
    [Required]
    public RigidBody? prop;

    /// <summary>Speed (world units per second, the prop's fastest point) below which the prop counts as still.</summary>
    public float maxSpeed = 0.1f;

    /// <summary>Seconds the prop must stay held and still.</summary>
    public float holdTime = 1f;

    // The few strips stuck to the prop; grows only when a strip first sticks to it.
    private readonly List<TapeGameplay> strips = new(4);
    private float heldFor;
    private float reach;
    private bool held;

    /// <summary>Seconds the prop has been held still so far.</summary>
    public float HeldFor => heldFor;

    /// <summary>True when, at the latest fixed step, a strip was stuck to the prop and to something else.</summary>
    public bool IsHeld => held;

    /// <summary>The prop's fastest point's speed at the latest fixed step (world units per second).</summary>
    public float PropSpeed { get; private set; }

    protected override void OnStart()
    {
        if (prop is { Exists: true } p && p.SceneObject.GetComponentInChildren<Collider>() is { } c)
        {
            var b = c.Bounds;
            reach = Vector3.Distance(p.WorldCenterOfMass, b.Center) + b.Extents.Length();
        }
    }

    protected override void OnTapeStuck(in TapeStick stick)
    {
        if (prop is { Exists: true } p && TapeGameplay.IsUnder(stick.Collider.SceneObject, p.SceneObject) && !strips.Contains(stick.Strip))
        {
            strips.Add(stick.Strip);
        }
    }

    protected override void OnFixedUpdate()
    {
        if (isTriggered || prop is not { Exists: true } p)
        {
            return;
        }
        held = Holds(p.SceneObject);
        PropSpeed = p.Velocity.Length() + (p.AngularVelocity.Length() * reach);
        bool still = p.IsSleeping || PropSpeed < maxSpeed;
        heldFor = held && still ? heldFor + Time.FixedDeltaTime : 0f;
        if (held && still && heldFor >= holdTime)
        {
            Trigger();
        }
    }

    private bool Holds(SceneObject target)
    {
        for (int i = 0; i < strips.Count; i++)
        {
            var strip = strips[i];
            if (strip is not { Exists: true } || strip.PinsOn(target) == 0)
            {
                continue;
            }
            var stuck = strip.StuckTo;
            for (int k = 0; k < stuck.Count; k++)
            {
                if (stuck[k] is { Exists: true } c && !TapeGameplay.IsUnder(c.SceneObject, target) && strip.PinsOn(c) > 0)
                {
                    return true;
                }
            }
        }
        return false;
    }

    protected override void OnDrawGizmos(Gizmos gizmos)
    {
        if (prop is not { Exists: true } p || p.SceneObject.GetComponentInChildren<Collider>() is not { } c)
        {
            return;
        }
        gizmos.Matrix = Matrix4x4.Identity;
        gizmos.Color = isTriggered ? new Color(0f, 1f, 0f, 1f) : held ? new Color(1f, 1f, 0f, 1f) : new Color(1f, 0f, 0f, 1f);
        var b = c.Bounds;
        gizmos.DrawWireCube(b.Center, b.Extents * 2f);
    }

    protected override void Validate(IValidationReport report)
    {
        base.Validate(report);
        if (!(maxSpeed > 0f) || !float.IsFinite(maxSpeed))
        {
            report.Problem(nameof(maxSpeed), $"must be a finite speed above 0, not {maxSpeed}");
        }
        if (!(holdTime >= 0f) || !float.IsFinite(holdTime))
        {
            report.Problem(nameof(holdTime), $"must be a finite time of at least 0 seconds, not {holdTime}");
        }
        if (prop is null)
        {
            return;
        }
        if (prop.IsKinematic)
        {
            report.Problem(nameof(prop), $"'{prop.SceneObject.Name}' is kinematic: its animation moves it whatever holds it, so tape can never stop it (give it a dynamic body on a HingeJoint or SliderJoint)");
        }
        if (prop.SceneObject.GetComponentInChildren<Collider>(includeInactive: true) is null)
        {
            report.Problem(nameof(prop), $"'{prop.SceneObject.Name}' has no collider (on it or below it): tape cannot stick to it");
        }
        else if (prop.SceneObject.CompareTag(CustomCollisionHandler.NonstickTag))
        {
            report.Problem(nameof(prop), $"'{prop.SceneObject.Name}' is tagged Nonstick: tape never sticks to it");
        }
    }
}
