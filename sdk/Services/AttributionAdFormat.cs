namespace Tolvan.Services;

/// <summary>Advertisement formats of the attribution service.</summary>
public enum AttributionAdFormat
{
    /// <summary>Full-screen interstitial.</summary>
    Interstitial,
    /// <summary>Rewarded video.</summary>
    RewardedVideo,
    /// <summary>Banner strip.</summary>
    Banner,
}
