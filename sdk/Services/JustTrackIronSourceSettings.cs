namespace Tolvan.Services;

/// <summary>The ad-mediation section of the second attribution service's settings, for one platform.</summary>
[Serializable]
public sealed class JustTrackIronSourceSettings
{
    /// <summary>App key of the ad network; empty means the network is not started.</summary>
    public string? appKey = "";
    /// <summary>Use banners.</summary>
    public bool enableBanner;
    /// <summary>Use interstitials.</summary>
    public bool enableInterstitial;
    /// <summary>Use rewarded videos.</summary>
    public bool enableRewardedVideo;
    /// <summary>Use the offer wall.</summary>
    public bool enableOfferwall;

    /// <summary>The ad units these switches select.</summary>
    public AdUnits Units =>
        (enableBanner ? AdUnits.Banner : AdUnits.None)
        | (enableInterstitial ? AdUnits.Interstitial : AdUnits.None)
        | (enableRewardedVideo ? AdUnits.RewardedVideo : AdUnits.None)
        | (enableOfferwall ? AdUnits.Offerwall : AdUnits.None);
}
