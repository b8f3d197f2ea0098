namespace Tolvan.Services;

/// <summary>Status of an analytics progression event, as the analytics service names it.</summary>
public enum AnalyticsProgressionStatus
{
    /// <summary>No known status.</summary>
    Undefined = 0,
    /// <summary>The player started a progression step.</summary>
    Start = 1,
    /// <summary>The player completed it.</summary>
    Complete = 2,
    /// <summary>The player failed it.</summary>
    Fail = 3,
}
