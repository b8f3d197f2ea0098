/*
 * Stands in for an ad network without simulating one: each request becomes an "AD" line in the
 * CallLog, and no request raises an event. The test plays the network's part by calling Raise with
 * a handler name, which invokes the matching event synchronously. Since the log is passed in,
 * fakes that share one log also record the order of calls between services.
 */
using Tolvan.Services;
using static TapeToss.Sdk.Tests.Fakes.CallLog;

namespace TapeToss.Sdk.Tests.Fakes;

/// <summary>Records the SDK's requests; the test raises the network's events by hand.</summary>
public sealed class RecordingAdNetwork(CallLog log) : IAdNetwork
{
    /// <summary>
    /// Starts true, so a rewarded video is on offer unless a test says otherwise. Setting it raises
    /// no event; a test that needs the change announced must also call Raise.
    /// </summary>
    public bool RewardedAvailable { get; set; } = true;

    /// <summary>
    /// Becomes true through Init or Raise("Initialized") and is never set back, so a test that
    /// needs an uninitialised network must use a new instance.
    /// </summary>
    public bool IsInitialized { get; private set; }

    /// <summary>
    /// Sets the flag at once, but OnInitialized waits for Raise("Initialized"). The app key is not
    /// part of the logged line, so assertions on the log cannot check it.
    /// </summary>
    public void Init(string? appKey, AdUnits units)
    {
        IsInitialized = true;
        log.Add($"AD init {units}");
    }

    /// <summary>
    /// The query is logged as well, so asking twice leaves two lines and shifts any exact
    /// comparison of the log.
    /// </summary>
    public bool IsRewardedVideoAvailable()
    {
        log.Add("AD isRewardedVideoAvailable");
        return RewardedAvailable;
    }

    public void LoadInterstitial() => log.Add("AD loadInterstitial");

    public void ShowInterstitial(string? placementName) => log.Add($"AD showInterstitial {S(placementName)}");

    public void ShowRewardedVideo(string? placementName) => log.Add($"AD showRewardedVideo {S(placementName)}");

    public void LoadBanner(BannerSize size, BannerPosition position) => log.Add($"AD loadBanner {size.description} {position}");

    public void DisplayBanner() => log.Add("AD displayBanner");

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

    /// <summary>Raises the network event named like the SDK's handler, e.g. "InterstitialAdOpenedEvent".</summary>
    public void Raise(string handler)
    {
        // Load and show failures share this one error, so a test cannot tell them apart by code.
        // The placement has its own name, which lets a test see whether the SDK used the event's
        // placement or the requested one.
        var error = new AdError(AdError.NoFill, "test");
        var placement = new AdPlacement("eventPlacement", "Reward", 1);
        switch (handler)
        {
            // The flag is set before the event is raised, so a handler that reads IsInitialized
            // already sees true.
            case "Initialized": IsInitialized = true; OnInitialized?.Invoke(); break;
            case "InterstitialAdReadyEvent": OnInterstitialAdReady?.Invoke(); break;
            case "InterstitialAdLoadFailedEvent": OnInterstitialAdLoadFailed?.Invoke(error); break;
            case "InterstitialAdShowSucceededEvent": OnInterstitialAdShowSucceeded?.Invoke(); break;
            case "InterstitialAdShowFailedEvent": OnInterstitialAdShowFailed?.Invoke(error); break;
            case "InterstitialAdClickedEvent": OnInterstitialAdClicked?.Invoke(); break;
            case "InterstitialAdOpenedEvent": OnInterstitialAdOpened?.Invoke(); break;
            case "InterstitialAdClosedEvent": OnInterstitialAdClosed?.Invoke(); break;
            case "RewardedVideoAdOpenedEvent": OnRewardedVideoAdOpened?.Invoke(); break;
            case "RewardedVideoAdClickedEvent": OnRewardedVideoAdClicked?.Invoke(placement); break;
            case "RewardedVideoAdClosedEvent": OnRewardedVideoAdClosed?.Invoke(); break;
            // Reports true whatever RewardedAvailable holds, and leaves that property unchanged.
            case "RewardedVideoAvailabilityChangedEvent": OnRewardedVideoAvailabilityChanged?.Invoke(true); break;
            case "RewardedVideoAdStartedEvent": OnRewardedVideoAdStarted?.Invoke(); break;
            case "RewardedVideoAdEndedEvent": OnRewardedVideoAdEnded?.Invoke(); break;
            case "RewardedVideoAdRewardedEvent": OnRewardedVideoAdRewarded?.Invoke(placement); break;
            case "RewardedVideoAdShowFailedEvent": OnRewardedVideoAdShowFailed?.Invoke(error); break;
            case "BannerAdClickedEvent": OnBannerAdClicked?.Invoke(); break;
            case "BannerAdLoadedEvent": OnBannerAdLoaded?.Invoke(); break;
            // A misspelt name fails loudly here, whereas a known event without subscribers simply
            // does nothing.
            default: throw new ArgumentException("unknown event " + handler, nameof(handler));
        }
    }
}
