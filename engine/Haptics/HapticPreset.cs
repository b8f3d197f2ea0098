namespace TapeToss.Engine.Haptics;

/// <summary>The pulse patterns a haptics service offers, as phone platforms name them.</summary>
public enum HapticPreset
{
    Selection = 0,
    Success = 1,
    Warning = 2,
    Failure = 3,
    LightImpact = 4,
    MediumImpact = 5,
    HeavyImpact = 6,
    RigidImpact = 7,
    SoftImpact = 8,

    /// <summary>No pulse at all.</summary>
    None = 9,
}
