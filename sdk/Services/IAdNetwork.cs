namespace Tolvan.Services;

/// <summary>
/// The ad mediation network: interstitials, rewarded videos and a banner.
/// </summary>
/// <remarks>
/// Requests are made on the main thread and return at once; every event is raised later on the main thread, from the
/// frame loop, never from inside a request. Like a real network it loads rewarded videos by itself once initialised
/// and after each show, and retries a failed interstitial load by itself.
/// </remarks>
public interface IAdNetwork
{
    /// <summary>Whether <see cref="Init"/> has completed.</summary>
    bool IsInitialized { get; }

    /// <summary>Starts the network with an app key and the ad units to use; <see cref="OnInitialized"/> follows.</summary>
    void Init(string? appKey, AdUnits units);

    /// <summary>Whether a rewarded video is loaded and can be shown now.</summary>
    bool IsRewardedVideoAvailable();

    /// <summary>Loads an interstitial.</summary>
    void LoadInterstitial();

    /// <summary>Shows the loaded interstitial for a placement.</summary>
    void ShowInterstitial(string? placementName);

    /// <summary>Shows the loaded rewarded video for a placement.</summary>
    void ShowRewardedVideo(string? placementName);

    /// <summary>Loads a banner of a size at a position.</summary>
    void LoadBanner(BannerSize size, BannerPosition position);

    /// <summary>Shows the banner, now or once it is loaded.</summary>
    void DisplayBanner();

    /// <summary>The network finished initialising.</summary>
    event Action? OnInitialized;

    /// <summary>An interstitial is loaded.</summary>
    event Action? OnInterstitialAdReady;
    /// <summary>An interstitial failed to load.</summary>
    event Action<AdError>? OnInterstitialAdLoadFailed;
    /// <summary>An interstitial is on screen.</summary>
    event Action? OnInterstitialAdShowSucceeded;
    /// <summary>An interstitial failed to show.</summary>
    event Action<AdError>? OnInterstitialAdShowFailed;
    /// <summary>The player clicked the interstitial.</summary>
    event Action? OnInterstitialAdClicked;
    /// <summary>An interstitial opened.</summary>
    event Action? OnInterstitialAdOpened;
    /// <summary>An interstitial closed.</summary>
    event Action? OnInterstitialAdClosed;

    /// <summary>A rewarded video opened.</summary>
    event Action? OnRewardedVideoAdOpened;
    /// <summary>The player clicked the rewarded video.</summary>
    event Action<AdPlacement>? OnRewardedVideoAdClicked;
    /// <summary>A rewarded video closed.</summary>
    event Action? OnRewardedVideoAdClosed;
    /// <summary>Rewarded-video availability changed.</summary>
    event Action<bool>? OnRewardedVideoAvailabilityChanged;
    /// <summary>A rewarded video started playing.</summary>
    event Action? OnRewardedVideoAdStarted;
    /// <summary>A rewarded video played to its end.</summary>
    event Action? OnRewardedVideoAdEnded;
    /// <summary>The player earned the reward of a rewarded video.</summary>
    event Action<AdPlacement>? OnRewardedVideoAdRewarded;
    /// <summary>A rewarded video failed to show.</summary>
    event Action<AdError>? OnRewardedVideoAdShowFailed;

    /// <summary>The player clicked the banner.</summary>
    event Action? OnBannerAdClicked;
    /// <summary>A banner is loaded.</summary>
    event Action? OnBannerAdLoaded;
}
