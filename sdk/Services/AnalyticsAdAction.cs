namespace Tolvan.Services;

/// <summary>What happened to an advertisement, in the analytics service's vocabulary.</summary>
public enum AnalyticsAdAction
{
    /// <summary>No known action.</summary>
    Undefined = 0,
    /// <summary>The advertisement was clicked.</summary>
    Clicked = 1,
    /// <summary>The advertisement was shown.</summary>
    Show = 2,
    /// <summary>The advertisement failed to show.</summary>
    FailedShow = 3,
    /// <summary>A rewarded advertisement granted its reward.</summary>
    RewardReceived = 4,
    /// <summary>The advertisement was requested.</summary>
    Request = 5,
    /// <summary>The advertisement finished loading.</summary>
    Loaded = 6,
}
