namespace TapeToss.Engine.Animation;

/// <summary>The kinds of parameter a state machine's transitions can test.</summary>
public enum AnimationParameterType
{
    /// <summary>A switch that stays as set.</summary>
    Bool,
    /// <summary>A switch that stays set until a transition that tests it is taken.</summary>
    Trigger,
    /// <summary>A whole number.</summary>
    Int,
    /// <summary>A real number.</summary>
    Float,
}

/// <summary>A named parameter of an <see cref="AnimationController"/>.</summary>
[Serializable]
public sealed class AnimationParameter
{
    /// <summary>The name code and transitions use ("Walk", "used", ...).</summary>
    public string name = "";

    /// <summary>Bool, trigger, int or float.</summary>
    public AnimationParameterType type = AnimationParameterType.Trigger;

    /// <summary>The starting value: non-zero is true for bools; triggers always start unset.</summary>
    public float defaultValue;
}
