namespace TapeToss.Engine.Animation;

/// <summary>A move from one state (or any state) to another when all conditions hold.</summary>
/// <remarks>Transitions are instant: the new state's clip starts at time 0 in the frame the transition is taken.</remarks>
[Serializable]
public sealed class AnimationTransition
{
    /// <summary>The state this transition leaves; empty or "Any" for every state.</summary>
    public string from = "";

    /// <summary>The state it enters.</summary>
    public string to = "";

    /// <summary>All must hold. A transition without conditions needs an exit time.</summary>
    public List<AnimationCondition> conditions = [];

    /// <summary>Waits until the state's clip has played to <see cref="exitTime"/> before the transition may be taken.</summary>
    public bool hasExitTime;

    /// <summary>Fraction of the clip (1 = its end) reached before the transition may be taken; on a looping clip, of each loop.</summary>
    public float exitTime = 1f;

    /// <summary>For transitions from any state: whether it may re-enter the state it leads to.</summary>
    public bool canTransitionToSelf;
}
