using System.Numerics;
using TapeToss.Engine.Content;
using TapeToss.Engine.Core;
using TapeToss.Engine.Physics;
using TapeToss.Engine.Rendering;
using TapeToss.Game.Tape;

namespace TapeToss.Game.Goals;

/// <summary>
/// Fires when one strip is stuck to both <see cref="objectA"/> and <see cref="objectB"/> at once, with at least
/// <see cref="minParticlesEach"/> of its particles pinned on each (colliders on the object or below it count for it).
/// Tape merely passing through the gap, or two strips each stuck to one side, never fires it.
/// </summary>
/// <remarks>Checked at every pin onto either object, from the strip's live pins: a pin dropped with its collider no longer
/// counts. Costs nothing between pins.</remarks>
public sealed class BridgeTrigger : StuckTapeTrigger
{
    /// <summary>One side of the gap.</summary>
    [Required]
    public SceneObject? objectA;

    /// <summary>The other side.</summary>
    [Required]
    public SceneObject? objectB;

    /// <summary>Particles of the one strip that must be pinned on each side; at least 1.</summary>
    public int minParticlesEach = 3;

    protected override void OnTapeStuck(in TapeStick stick)
    {
        if (objectA is not { Exists: true } a || objectB is not { Exists: true } b)
        {
            return;
        }
        var touched = stick.Collider.SceneObject;
        if (!TapeGameplay.IsUnder(touched, a) && !TapeGameplay.IsUnder(touched, b))
        {
            return;
        }
        if (stick.Strip.PinsOn(a) >= minParticlesEach && stick.Strip.PinsOn(b) >= minParticlesEach)
        {
            Trigger();
        }
    }

    protected override void OnDrawGizmos(Gizmos gizmos)
    {
        if (objectA is not { Exists: true } a || objectB is not { Exists: true } b)
        {
            return;
        }
        gizmos.Matrix = Matrix4x4.Identity;
        gizmos.Color = isTriggered ? new Color(0f, 1f, 0f, 1f) : new Color(1f, 0f, 0f, 1f);
        var pa = a.Transform.Position;
        var pb = b.Transform.Position;
        gizmos.DrawLine(pa, pb);
        DrawSide(gizmos, a);
        DrawSide(gizmos, b);
    }

    private static void DrawSide(Gizmos gizmos, SceneObject side)
    {
        if (side.GetComponentInChildren<Collider>() is { } c)
        {
            var bounds = c.Bounds;
            gizmos.DrawWireCube(bounds.Center, bounds.Size);
        }
    }

    protected override void Validate(IValidationReport report)
    {
        base.Validate(report);
        if (minParticlesEach < 1)
        {
            report.Problem(nameof(minParticlesEach), "must be at least 1");
        }
        if (objectA is not null && objectB is not null)
        {
            if (TapeGameplay.IsUnder(objectA, objectB) || TapeGameplay.IsUnder(objectB, objectA))
            {
                report.Problem(nameof(objectB), $"'{objectB.Name}' and '{objectA.Name}' are the same object or one holds the other: one strip end would bridge it");
            }
        }
        CheckSide(report, nameof(objectA), objectA);
        CheckSide(report, nameof(objectB), objectB);
    }

    private static void CheckSide(IValidationReport report, string field, SceneObject? side)
    {
        if (side is null)
        {
            return;
        }
        var c = side.GetComponentInChildren<Collider>(includeInactive: true);
        if (c is null)
        {
            report.Problem(field, $"'{side.Name}' has no collider (on it or below it): tape cannot stick there");
        }
        else if (side.CompareTag(CustomCollisionHandler.NonstickTag))
        {
            report.Problem(field, $"'{side.Name}' is tagged Nonstick: tape never sticks there");
        }
    }
}
