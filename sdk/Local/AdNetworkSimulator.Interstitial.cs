using Tolvan.Services;

namespace Tolvan.Local;

public sealed partial class AdNetworkSimulator
{
    private LoadState interstitial;

    /// <summary>Whether an interstitial is loaded and waiting to be shown.</summary>
    public bool IsInterstitialReady => interstitial == LoadState.Ready;

    /// <inheritdoc/>
    public void LoadInterstitial()
    {
        if (!Has(AdUnits.Interstitial))
        {
            Enqueue(EventKind.InterstitialLoadFailed, new AdError(AdError.NotInitialized, "interstitial ad unit is not initialised"));
            return;
        }
        switch (interstitial)
        {
            case LoadState.Ready:
                Enqueue(EventKind.InterstitialReady);
                break;
            case LoadState.Empty:
                // A pending retry is taken over by this request.
                timers.RemoveAll(t => t.Kind == TimerKind.InterstitialRetry);
                StartInterstitialLoad();
                break;
        }
    }

    /// <inheritdoc/>
    public void ShowInterstitial(string? placementName)
    {
        if (Showing != null)
        {
            Enqueue(EventKind.InterstitialShowFailed, new AdError(AdError.AlreadyShowing, "another advertisement is showing"));
            return;
        }
        if (interstitial != LoadState.Ready)
        {
            Enqueue(EventKind.InterstitialShowFailed, new AdError(AdError.NoAdsToShow, "no interstitial loaded"));
            return;
        }
        if (Roll(settings.showFailureRate))
        {
            // A failure to present keeps the loaded advertisement for the next request: the game asks for a new
            // interstitial only when one closes, so a consumed one would leave it without interstitials for good.
            Enqueue(EventKind.InterstitialShowFailed, new AdError(AdError.ShowFailed, "the interstitial failed to play"));
            return;
        }
        interstitial = LoadState.Empty;
        Showing = new ShowingAd(SimulatedAdFormat.Interstitial, placementName, clock(), settings.interstitialLength);
        Enqueue(EventKind.InterstitialOpened);
        Enqueue(EventKind.InterstitialShowSucceeded);
    }

    private void StartInterstitialLoad()
    {
        if (interstitial != LoadState.Empty)
        {
            return;
        }
        interstitial = LoadState.Loading;
        Schedule(settings.interstitialLoadTime, TimerKind.InterstitialLoaded);
    }

    private void InterstitialLoadDone()
    {
        if (Roll(settings.fillRate))
        {
            interstitial = LoadState.Ready;
            Enqueue(EventKind.InterstitialReady);
            return;
        }
        interstitial = LoadState.Empty;
        Enqueue(EventKind.InterstitialLoadFailed, new AdError(AdError.NoFill, "no interstitial to fill the request"));
        Schedule(settings.retryDelay, TimerKind.InterstitialRetry);
    }

    private void FinishInterstitial()
    {
        Showing = null;
        Enqueue(EventKind.InterstitialClosed);
    }
}
