namespace TapeToss.Game.Audio;

/// <summary>The haptic presets a designer can pick; stored in content by name or number.</summary>
public enum HapticType
{
    Selection = 0,

    /// <summary>Victory.</summary>
    Success = 1,
    Warning = 2,

    /// <summary>Defeat.</summary>
    Failure = 3,
    LightImpact = 4,

    /// <summary>Each row the drawn strip grows by.</summary>
    MediumImpact = 5,

    /// <summary>Default of <see cref="HapticOnEnable"/>.</summary>
    HeavyImpact = 6,
    RigidImpact = 7,
    SoftImpact = 8,

    /// <summary>No pulse.</summary>
    None = 9,
}
