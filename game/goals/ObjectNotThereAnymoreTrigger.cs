using TapeToss.Engine.Content;
using TapeToss.Engine.Core;
using TapeToss.Engine.Physics;

namespace TapeToss.Game.Goals;

/// <summary>
/// Fires when <see cref="targetCollider"/> leaves the trigger volume on this object. A target that is disabled or
/// deactivated inside the volume has left it too (it is gone from the area as far as the player can see); a target
/// that was destroyed counts as no collider and fires nothing.
/// </summary>
public sealed class ObjectNotThereAnymoreTrigger : BaseGameTrigger
{
    /// <summary>The collider whose departure is watched.</summary>
    [Required]
    public Collider? targetCollider;

    protected override void OnTriggerExit(Collider other)
    {
        // The engine also reports a destroyed collider leaving; Exists tells it apart from a disabled one.
        if (targetCollider is { Exists: true } target && ReferenceEquals(other, target))
        {
            Trigger();
        }
    }

    protected override void Validate(IValidationReport report)
    {
        base.Validate(report);
        var hasVolume = false;
        foreach (var c in SceneObject.Components)
        {
            hasVolume |= c is Collider { IsTrigger: true };
        }

        if (!hasVolume)
        {
            report.Problem(nameof(targetCollider), "the object carries no trigger collider, so nothing ever leaves it");
        }
    }
}
