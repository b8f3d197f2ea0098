using Tolvan.Services;

namespace TapeToss.Game.Tests.Flow;

/// <summary>An ad network that records what it is asked and raises the events a test asks for.</summary>
public sealed class FakeAdNetwork : IAdNetwork
{
    /// <summary>
    /// Entries read as kind, space, placement, in call order. A null or empty placement leaves a
    /// trailing space, as in "interstitial ".
    /// </summary>
    public List<string> Calls { get; } = [];

    /// <summary>
    /// Set to false before equip is pressed to send the flow down its path for no video being
    /// ready.
    /// </summary>
    public bool RewardedAvailable { get; set; } = true;

    public bool IsInitialized { get; private set; }

    /// <summary>
    /// Records the state without raising OnInitialized, so code waiting for that event would not go
    /// on.
    /// </summary>
    public void Init(string? appKey, AdUnits units) => IsInitialized = true;

    public bool IsRewardedVideoAvailable() => RewardedAvailable;

    public void LoadInterstitial() { }

    /// <summary>
    /// Returns at once with no shown or closed event, so the flow under test must not depend on
    /// one.
    /// </summary>
    public void ShowInterstitial(string? placementName) => Calls.Add("interstitial " + placementName);

    public void ShowRewardedVideo(string? placementName) => Calls.Add("rewarded " + placementName);

    public void LoadBanner(BannerSize size, BannerPosition position) { }

    public void DisplayBanner() { }

    /// <summary>The player watched to the end: the network's reward event.</summary>
    public void Reward() => OnRewardedVideoAdRewarded?.Invoke(new AdPlacement("levelEnd", "Reward", 1));

    /// <summary>The rewarded video comes up and covers the screen.</summary>
    public void Open() => OnRewardedVideoAdOpened?.Invoke();

    /// <summary>The player closed the video early: no reward.</summary>
    public void CloseWithoutReward() => OnRewardedVideoAdClosed?.Invoke();

#pragma warning disable CS0067 // the events the flow never needs stay unraised
    public event Action? OnInitialized;
    public event Action? OnInterstitialAdReady;
    public event Action<AdError>? OnInterstitialAdLoadFailed;
    public event Action? OnInterstitialAdShowSucceeded;
    public event Action<AdError>? OnInterstitialAdShowFailed;
    public event Action? OnInterstitialAdClicked;
    public event Action? OnInterstitialAdOpened;
    public event Action? OnInterstitialAdClosed;
    public event Action? OnRewardedVideoAdOpened;
    public event Action<AdPlacement>? OnRewardedVideoAdClicked;
    public event Action? OnRewardedVideoAdClosed;
    public event Action<bool>? OnRewardedVideoAvailabilityChanged;
    public event Action? OnRewardedVideoAdStarted;
    public event Action? OnRewardedVideoAdEnded;
    public event Action<AdPlacement>? OnRewardedVideoAdRewarded;
    public event Action<AdError>? OnRewardedVideoAdShowFailed;
    public event Action? OnBannerAdClicked;
    public event Action? OnBannerAdLoaded;
#pragma warning restore CS0067
}
