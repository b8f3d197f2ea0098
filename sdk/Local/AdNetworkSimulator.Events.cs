/*
 * Turns the simulator's queued happenings into the public events that subscribers listen to.
 * Banner code, for example, calls Enqueue with an EventKind instead of invoking an event itself;
 * Raise later takes one such Pending entry and invokes the event matching its Kind. A new kind
 * therefore needs its own case in Raise, or its entries vanish without any event.
 */
using Tolvan.Services;

namespace Tolvan.Local;

public sealed partial class AdNetworkSimulator
{
    /// <inheritdoc/>
    public event Action? OnInitialized;
    /// <inheritdoc/>
    public event Action? OnInterstitialAdReady;
    /// <inheritdoc/>
    public event Action<AdError>? OnInterstitialAdLoadFailed;
    /// <inheritdoc/>
    public event Action? OnInterstitialAdShowSucceeded;
    /// <inheritdoc/>
    public event Action<AdError>? OnInterstitialAdShowFailed;
    /// <inheritdoc/>
    public event Action? OnInterstitialAdClicked;
    /// <inheritdoc/>
    public event Action? OnInterstitialAdOpened;
    /// <inheritdoc/>
    public event Action? OnInterstitialAdClosed;
    /// <inheritdoc/>
    public event Action? OnRewardedVideoAdOpened;
    /// <inheritdoc/>
    public event Action<AdPlacement>? OnRewardedVideoAdClicked;
    /// <inheritdoc/>
    public event Action? OnRewardedVideoAdClosed;
    /// <inheritdoc/>
    public event Action<bool>? OnRewardedVideoAvailabilityChanged;
    /// <inheritdoc/>
    public event Action? OnRewardedVideoAdStarted;
    /// <inheritdoc/>
    public event Action? OnRewardedVideoAdEnded;
    /// <inheritdoc/>
    public event Action<AdPlacement>? OnRewardedVideoAdRewarded;
    /// <inheritdoc/>
    public event Action<AdError>? OnRewardedVideoAdShowFailed;
    /// <inheritdoc/>
    public event Action? OnBannerAdClicked;
    /// <inheritdoc/>
    public event Action? OnBannerAdLoaded;

    /// <summary>
    /// Handlers run synchronously inside this call, in subscription order; an exception from one
    /// skips the rest and reaches the caller. With no subscriber the entry is simply lost, not kept
    /// for later.
    /// </summary>
    private void Raise(in Pending e)
    {
        switch (e.Kind)
        {
            case EventKind.Initialized: OnInitialized?.Invoke(); break;
            case EventKind.InterstitialReady: OnInterstitialAdReady?.Invoke(); break;
            // The three failure kinds need Error set when queued: the ! only quiets the null
            // check, so a null would reach the handlers.
            case EventKind.InterstitialLoadFailed: OnInterstitialAdLoadFailed?.Invoke(e.Error!); break;
            case EventKind.InterstitialShowSucceeded: OnInterstitialAdShowSucceeded?.Invoke(); break;
            case EventKind.InterstitialShowFailed: OnInterstitialAdShowFailed?.Invoke(e.Error!); break;
            case EventKind.InterstitialClicked: OnInterstitialAdClicked?.Invoke(); break;
            case EventKind.InterstitialOpened: OnInterstitialAdOpened?.Invoke(); break;
            case EventKind.InterstitialClosed: OnInterstitialAdClosed?.Invoke(); break;
            case EventKind.RewardedOpened: OnRewardedVideoAdOpened?.Invoke(); break;
            // Placement must be filled in for this kind and for RewardedRewarded.
            case EventKind.RewardedClicked: OnRewardedVideoAdClicked?.Invoke(e.Placement!); break;
            case EventKind.RewardedClosed: OnRewardedVideoAdClosed?.Invoke(); break;
            // The only kind that reads Flag, passed on as the new availability.
            case EventKind.RewardedAvailability: OnRewardedVideoAvailabilityChanged?.Invoke(e.Flag); break;
            case EventKind.RewardedStarted: OnRewardedVideoAdStarted?.Invoke(); break;
            case EventKind.RewardedEnded: OnRewardedVideoAdEnded?.Invoke(); break;
            case EventKind.RewardedRewarded: OnRewardedVideoAdRewarded?.Invoke(e.Placement!); break;
            case EventKind.RewardedShowFailed: OnRewardedVideoAdShowFailed?.Invoke(e.Error!); break;
            case EventKind.BannerClicked: OnBannerAdClicked?.Invoke(); break;
            // Comes after a successful load, and again when LoadBanner is called with a banner
            // already Ready; a failed load only schedules a retry.
            case EventKind.BannerLoaded: OnBannerAdLoaded?.Invoke(); break;
        }
    }
}
