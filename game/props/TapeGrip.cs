using TapeToss.Engine.Content;
using TapeToss.Engine.Core;

namespace TapeToss.Game.Props;

/// <summary>
/// How hard tape holds on this object and the objects below it (a driven swing or platform): each stuck particle lets go
/// when its pin pulls the body with more than <see cref="breakForce"/> newtons in the direction the body can move
/// (smoothed over a tenth of a second, once the pin is 0.3 s old, so the jolt of landing does not count). The particle is
/// then torn free and never sticks again, so a prop driven harder than its tape can hold tears itself loose. Without a grip
/// tape holds for good.
/// </summary>
/// <remarks>Read when a particle sticks: changing the grip later does not change pins already made. A strip with n
/// particles on the object holds about n × <see cref="breakForce"/> while its pins share the pull. Breaking applies to
/// dynamic bodies only: on a static or kinematic object tape holds by position and never tears.</remarks>
public sealed class TapeGrip : Behaviour
{
    /// <summary>Newtons one pin holds before it lets go.</summary>
    public float breakForce = 4f;

    /// <summary>The break force for a pin on <paramref name="touched"/>: its nearest enabled grip's (on it or above), 0 (never) without one.</summary>
    public static float BreakForceOn(SceneObject touched) =>
        touched.GetComponentInParent<TapeGrip>() is { Enabled: true } grip ? grip.breakForce : 0f;

    protected override void Validate(IValidationReport report)
    {
        if (!(breakForce > 0f) || !float.IsFinite(breakForce))
        {
            report.Problem(nameof(breakForce), $"must be a finite force above 0 newtons, not {breakForce}: remove the grip for tape that never lets go");
        }
    }
}
