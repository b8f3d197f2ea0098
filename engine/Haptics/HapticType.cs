namespace TapeToss.Engine.Haptics;

/// <summary>
/// The pulse patterns a haptics service offers, as phone platforms name them; a designer picks one in content by name
/// or number.
/// </summary>
public enum HapticType
{
    /// <summary>The faintest short tick, for a selection changing.</summary>
    Selection = 0,
    /// <summary>A double tap for something that went right.</summary>
    Success = 1,
    /// <summary>A double tap, the second weaker, for something that needs attention.</summary>
    Warning = 2,
    /// <summary>The strongest double tap, the second weaker, for something that went wrong.</summary>
    Failure = 3,
    /// <summary>A light single knock, as of a small object landing.</summary>
    LightImpact = 4,
    /// <summary>A medium single knock.</summary>
    MediumImpact = 5,
    /// <summary>The strongest single knock, as of a heavy object landing.</summary>
    HeavyImpact = 6,
    /// <summary>A strong, very short knock, as of something hard.</summary>
    RigidImpact = 7,
    /// <summary>A weak, drawn-out knock, as of something soft.</summary>
    SoftImpact = 8,

    /// <summary>No pulse at all.</summary>
    None = 9,
}
