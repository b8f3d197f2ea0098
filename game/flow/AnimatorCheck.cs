using TapeToss.Engine.Animation;
using TapeToss.Engine.Content;

namespace TapeToss.Game.Flow;

/// <summary>Validation of the parameters the level run sets on designer-given animators.</summary>
internal static class AnimatorCheck
{
    /// <summary>Reports when the animator's controller lacks <paramref name="parameter"/> of <paramref name="type"/>.</summary>
    public static void Parameter(IValidationReport report, string field, Animator? animator, string parameter, AnimationParameterType type)
    {
        if (animator?.controller is not { } controller)
        {
            if (animator is not null)
            {
                report.Problem(field, $"the animator on '{animator.SceneObject.Name}' has no controller, so \"{parameter}\" goes nowhere");
            }
            return;
        }
        foreach (AnimationParameter p in controller.parameters)
        {
            if (p.name == parameter && p.type == type)
            {
                return;
            }
        }
        report.Problem(field, $"controller '{controller.AssetPath}' has no {type.ToString().ToLowerInvariant()} parameter \"{parameter}\"");
    }
}
