using TapeToss.Engine.Animation;
using TapeToss.Engine.Content;
using TapeToss.Engine.Core;

namespace TapeToss.Game.Flow;

/// <summary>One tape counter icon of the in-play screen; a throw uses it up.</summary>
public sealed class TapeCounter : Behaviour
{
    /// <summary>Name of the trigger that plays the used-up look.</summary>
    public const string UsedTrigger = "used";

    /// <summary>The icon's state machine; its controller has the trigger "used".</summary>
    [Required]
    public Animator? myAnimator;

    /// <summary>Plays the used-up look.</summary>
    public void Use() => myAnimator?.SetTrigger(UsedTrigger);

    protected override void Validate(IValidationReport report) =>
        AnimatorCheck.Parameter(report, nameof(myAnimator), myAnimator, UsedTrigger, AnimationParameterType.Trigger);
}
