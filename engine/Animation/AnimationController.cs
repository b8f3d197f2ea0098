namespace TapeToss.Engine.Animation;

/// <summary>An animation state machine as content: parameters, states with clips, and transitions between them.</summary>
public sealed class AnimationController
{
    /// <summary>The parameters code sets and transitions test.</summary>
    public List<AnimationParameter> parameters = [];

    /// <summary>The states.</summary>
    public List<AnimationState> states = [];

    /// <summary>Transitions, tried in this order every frame; the first whose tests pass is taken.</summary>
    public List<AnimationTransition> transitions = [];

    /// <summary>The state entered first; empty means the first state.</summary>
    public string defaultState = "";
}
