namespace TapeToss.Engine.Animation;

/// <summary>How an <see cref="AnimationCondition"/> compares its parameter.</summary>
public enum ConditionMode
{
    /// <summary>The bool or trigger is set.</summary>
    If,
    /// <summary>The bool is false.</summary>
    IfNot,
    /// <summary>The number is greater than the threshold.</summary>
    Greater,
    /// <summary>The number is less than the threshold.</summary>
    Less,
    /// <summary>The int equals the threshold.</summary>
    Equals,
    /// <summary>The int differs from the threshold.</summary>
    NotEqual,
}

/// <summary>One test of a transition on one parameter.</summary>
[Serializable]
public sealed class AnimationCondition
{
    /// <summary>The parameter tested.</summary>
    public string parameter = "";

    /// <summary>The comparison.</summary>
    public ConditionMode mode = ConditionMode.If;

    /// <summary>The number compared with, for Greater, Less, Equals and NotEqual.</summary>
    public float threshold;
}
