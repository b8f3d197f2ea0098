/*
 * Runs the rewarded video through empty, loading and ready, and reloads after each close or failed
 * show. A timer ends each load, and a load without fill waits for a retry timer. Results are
 * queued as events, which reach handlers only when Tick drains the queue.
 */
using Tolvan.Services;

namespace Tolvan.Local;

public sealed partial class AdNetworkSimulator
{
    private LoadState rewarded;

    /// <inheritdoc/>
    public bool IsRewardedVideoAvailable() => rewarded == LoadState.Ready;

    /// <inheritdoc/>
    public void ShowRewardedVideo(string? placementName)
    {
        if (Showing != null)
        {
            Enqueue(EventKind.RewardedShowFailed, new AdError(AdError.AlreadyShowing, "another advertisement is showing"));
            return;
        }
        if (rewarded != LoadState.Ready)
        {
            Enqueue(EventKind.RewardedShowFailed, new AdError(AdError.NoAdsToShow, "no rewarded video loaded"));
            return;
        }
        // Emptied before the roll because StartRewardedLoad returns unless the state is Empty, so
        // a failed show can reload at once.
        rewarded = LoadState.Empty;
        SetAvailability(false);
        if (Roll(settings.showFailureRate))
        {
            Enqueue(EventKind.RewardedShowFailed, new AdError(AdError.ShowFailed, "the rewarded video failed to play"));
            StartRewardedLoad();
            return;
        }
        Showing = new ShowingAd(SimulatedAdFormat.RewardedVideo, placementName, clock(), settings.rewardedLength);
        Enqueue(EventKind.RewardedOpened);
        Enqueue(EventKind.RewardedStarted);
    }

    private void StartRewardedLoad()
    {
        if (rewarded != LoadState.Empty || !Has(AdUnits.RewardedVideo))
        {
            return;
        }
        rewarded = LoadState.Loading;
        // Started by a retry timer due at 10 s, a 3 s load is due at 13 s even if the tick came at
        // 10.2 s.
        Schedule(settings.rewardedLoadTime, TimerKind.RewardedLoaded);
    }

    private void RewardedLoadDone()
    {
        if (Roll(settings.fillRate))
        {
            rewarded = LoadState.Ready;
            SetAvailability(true);
            return;
        }
        rewarded = LoadState.Empty;
        Schedule(settings.retryDelay, TimerKind.RewardedRetry);
    }

    private void FinishRewarded()
    {
        Showing = null;
        Enqueue(EventKind.RewardedClosed);
        StartRewardedLoad();
    }

    /// <summary>
    /// Builds the event itself because both Enqueue overloads set Flag to false.
    /// </summary>
    private void SetAvailability(bool available) => events.Enqueue(new Pending(EventKind.RewardedAvailability, null, null, available));
}
