namespace Tolvan;

/// <summary>Advertising switches and interstitial cooldown of one A/B test group.</summary>
[Serializable]
public sealed class TolvanJusttrackIronsourceSettings
{
    /// <summary>The group uses the ad network: its app key is handed over and the mediation-ready callback registered.</summary>
    public bool ironsourceShouldInitialize = true;
    /// <summary>The banner is loaded and shown when the ad network is ready.</summary>
    public bool isBannerEnabled = true;
    /// <summary>Interstitials are requested and shown.</summary>
    public bool isInterstitialEnabled = true;
    /// <summary>Least real time in seconds between two interstitials.</summary>
    public float interstitialCooldown = 30f;
    /// <summary>Rewarded videos are offered.</summary>
    public bool isRewardedVideoEnabled = true;
    /// <summary>Only handed to the second attribution service.</summary>
    public bool isOfferwallEnabled = true;
}
