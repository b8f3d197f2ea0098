namespace Tolvan.Services;

/// <summary>Unit of the value of a custom user event.</summary>
public enum AttributionUnit
{
    /// <summary>A count of things.</summary>
    Count,
    /// <summary>A duration in seconds.</summary>
    Seconds,
}
