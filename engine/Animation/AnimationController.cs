using TapeToss.Engine.Content;

namespace TapeToss.Engine.Animation;

/// <summary>An animation state machine as content: parameters, states with clips, and transitions between them.</summary>
/// <remarks>Content: a data asset <c>{ "type": "AnimationController", "fields": { "parameters", "states", "transitions", "defaultState" } }</c>;
/// a state's clip is the content path of an <see cref="AnimationClip"/> asset.</remarks>
public sealed class AnimationController : DataAsset
{
    /// <summary>The parameters code sets and transitions test.</summary>
    public List<AnimationParameter> parameters = [];

    /// <summary>The states.</summary>
    public List<AnimationState> states = [];

    /// <summary>Transitions, tried in this order every frame; the first whose tests pass is taken.</summary>
    public List<AnimationTransition> transitions = [];

    /// <summary>The state entered first; empty means the first state.</summary>
    public string defaultState = "";

    /// <summary>Reports duplicate state and parameter names, transitions to or from unknown states, tests of unknown parameters and transitions that could never be taken.</summary>
    protected internal override void Validate(IValidationReport report)
    {
        ArgumentNullException.ThrowIfNull(report);
        var stateNames = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < states.Count; i++)
        {
            if (!stateNames.Add(states[i].name))
            {
                report.Problem($"states[{i}].name", $"state '{states[i].name}' is named twice");
            }
        }

        var parameterNames = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < parameters.Count; i++)
        {
            if (!parameterNames.Add(parameters[i].name))
            {
                report.Problem($"parameters[{i}].name", $"parameter '{parameters[i].name}' is named twice");
            }
        }

        if (!string.IsNullOrEmpty(defaultState) && !stateNames.Contains(defaultState))
        {
            report.Problem("defaultState", $"there is no state '{defaultState}'");
        }

        for (var i = 0; i < transitions.Count; i++)
        {
            var t = transitions[i];
            if (!string.IsNullOrEmpty(t.from) && t.from != "Any" && !stateNames.Contains(t.from))
            {
                report.Problem($"transitions[{i}].from", $"there is no state '{t.from}'");
            }

            if (!stateNames.Contains(t.to))
            {
                report.Problem($"transitions[{i}].to", $"there is no state '{t.to}'");
            }

            if (t.conditions.Count == 0 && !t.hasExitTime)
            {
                report.Problem($"transitions[{i}]", "a transition needs a condition or an exit time");
            }

            for (var c = 0; c < t.conditions.Count; c++)
            {
                if (!parameterNames.Contains(t.conditions[c].parameter))
                {
                    report.Problem($"transitions[{i}].conditions[{c}].parameter", $"there is no parameter '{t.conditions[c].parameter}'");
                }
            }
        }
    }
}
