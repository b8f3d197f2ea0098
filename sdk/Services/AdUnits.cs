namespace Tolvan.Services;

/// <summary>Ad units the ad network is initialised with.</summary>
[Flags]
public enum AdUnits
{
    /// <summary>None.</summary>
    None = 0,
    /// <summary>Full-screen interstitials.</summary>
    Interstitial = 1,
    /// <summary>Rewarded videos.</summary>
    RewardedVideo = 2,
    /// <summary>Banner strips.</summary>
    Banner = 4,
    /// <summary>The offer wall.</summary>
    Offerwall = 8,
}
