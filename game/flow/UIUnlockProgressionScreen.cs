using TapeToss.Engine.Animation;
using TapeToss.Engine.Content;
using TapeToss.Engine.Core;
using TapeToss.Engine.UI;

namespace TapeToss.Game.Flow;

/// <summary>
/// The settings of an unlock-progression screen, read by the level run when it shows the screen after a win: where the
/// offered skin's display model goes, how long its fill takes, the state machine that shows the buttons and the
/// percentage label. It has no behaviour of its own.
/// </summary>
public sealed class UIUnlockProgressionScreen : Behaviour
{
    /// <summary>Trigger set when the fill ends on a full bar.</summary>
    public const string FullTrigger = "full";

    /// <summary>Trigger set when the fill ends short of full.</summary>
    public const string NotFullTrigger = "notFull";

    /// <summary>Where the display model is placed; carries the model view that shows it.</summary>
    [Required]
    public SceneObject? tapeRepresentationAnchor;

    /// <summary>Seconds the fill animation takes.</summary>
    public float unlockMaskAnimationDuration = 1.5f;

    /// <summary>Receives "full" or "notFull" when the fill ends.</summary>
    [Required]
    public Animator? unlockScreenAnimator;

    /// <summary>Shows the fill as a percentage.</summary>
    public Text? unlockPercentageText;

    protected override void Validate(IValidationReport report)
    {
        AnimatorCheck.Parameter(report, nameof(unlockScreenAnimator), unlockScreenAnimator, FullTrigger, AnimationParameterType.Trigger);
        AnimatorCheck.Parameter(report, nameof(unlockScreenAnimator), unlockScreenAnimator, NotFullTrigger, AnimationParameterType.Trigger);
        if (!(unlockMaskAnimationDuration >= 0f))
        {
            report.Problem(nameof(unlockMaskAnimationDuration), "must not be negative");
        }
        if (tapeRepresentationAnchor is not null && tapeRepresentationAnchor.GetComponent<UIModelView>() is null)
        {
            report.Problem(nameof(tapeRepresentationAnchor), $"'{tapeRepresentationAnchor.Name}' has no UIModelView, so the display model would never be seen");
        }
    }
}
