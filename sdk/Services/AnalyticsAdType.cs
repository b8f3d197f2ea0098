namespace Tolvan.Services;

/// <summary>Advertisement format, in the analytics service's vocabulary.</summary>
public enum AnalyticsAdType
{
    /// <summary>No known format.</summary>
    Undefined = 0,
    /// <summary>A video advertisement.</summary>
    Video = 1,
    /// <summary>A rewarded video.</summary>
    RewardedVideo = 2,
    /// <summary>A playable advertisement.</summary>
    Playable = 3,
    /// <summary>A full-screen interstitial.</summary>
    Interstitial = 4,
    /// <summary>An offer wall.</summary>
    OfferWall = 5,
    /// <summary>A banner strip.</summary>
    Banner = 6,
}
