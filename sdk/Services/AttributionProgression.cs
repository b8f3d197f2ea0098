namespace Tolvan.Services;

/// <summary>Progression events of the attribution service.</summary>
public enum AttributionProgression
{
    /// <summary>A level started.</summary>
    LevelStart,
    /// <summary>A level was lost.</summary>
    LevelFail,
    /// <summary>A level was won.</summary>
    LevelFinish,
}
