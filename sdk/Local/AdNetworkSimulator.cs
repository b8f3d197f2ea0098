using Tolvan.Services;

namespace Tolvan.Local;

/// <summary>
/// The local ad network. It keeps the state of one interstitial, one rewarded video and one banner on an injected
/// real-time clock, and raises the network's events in the order a real network does, always from <see cref="Tick"/>,
/// which the frame loop calls once a frame on the main thread.
/// </summary>
/// <remarks>
/// Interstitial events: opened, show succeeded, clicked (if clicked), closed. Rewarded-video events: opened, started,
/// ended, rewarded (only when watched to the end), closed. Rewarded videos are loaded by the network itself after it
/// starts and after each show; a failed interstitial load is retried by itself after <c>retryDelay</c>.
/// With <see cref="AutoClose"/> (headless runs) a full-screen advertisement closes by itself after its length.
/// </remarks>
public sealed partial class AdNetworkSimulator : IAdNetwork
{
    private enum LoadState { Empty, Loading, Ready }

    private enum TimerKind { InitDone, InterstitialLoaded, InterstitialRetry, RewardedLoaded, RewardedRetry, BannerLoaded, BannerRetry }

    private enum EventKind
    {
        Initialized,
        InterstitialReady, InterstitialLoadFailed, InterstitialShowSucceeded, InterstitialShowFailed, InterstitialClicked,
        InterstitialOpened, InterstitialClosed,
        RewardedOpened, RewardedClicked, RewardedClosed, RewardedAvailability, RewardedStarted, RewardedEnded, RewardedRewarded,
        RewardedShowFailed,
        BannerClicked, BannerLoaded,
    }

    private readonly record struct Timer(double Due, long Order, TimerKind Kind);

    private readonly record struct Pending(EventKind Kind, AdError? Error, AdPlacement? Placement, bool Flag);

    private readonly AdSimulatorSettings settings;
    private readonly Func<double> clock;
    private readonly Random random;
    private readonly List<Timer> timers = new(8);
    private readonly Queue<Pending> events = new(16);
    private long timerOrder;
    private double? firing;
    private bool initStarted;
    private AdUnits units;

    /// <summary>Creates the network with its settings, a real-time clock in seconds and its own random seed.</summary>
    public AdNetworkSimulator(AdSimulatorSettings settings, Func<double> realTime)
    {
        ArgumentNullException.ThrowIfNull(settings);
        this.settings = settings.Sanitized();
        clock = realTime;
        random = new Random(this.settings.seed);
    }

    /// <summary>The settings in use, clamped into their ranges.</summary>
    public AdSimulatorSettings Settings => settings;

    /// <summary>Close full-screen advertisements by themselves after their length (headless runs).</summary>
    public bool AutoClose { get; set; }

    /// <summary>
    /// Full-screen advertisements a scripted run closes early: the key is a placement name or a format
    /// ("interstitial", "rewarded"), the value the seconds after opening at which the advertisement is closed.
    /// </summary>
    public IReadOnlyDictionary<string, float>? CloseEarly { get; set; }

    /// <inheritdoc/>
    public bool IsInitialized { get; private set; }

    /// <summary>The ad units given at <see cref="Init"/>.</summary>
    public AdUnits Units => units;

    /// <summary>The full-screen advertisement on screen, or null.</summary>
    public ShowingAd? Showing { get; private set; }

    /// <summary>Current real time of the network's clock.</summary>
    public double Now => clock();

    /// <inheritdoc/>
    public void Init(string? appKey, AdUnits adUnits)
    {
        if (initStarted || string.IsNullOrEmpty(appKey))
        {
            return;
        }
        initStarted = true;
        units = adUnits;
        Schedule(settings.initTime, TimerKind.InitDone);
    }

    /// <summary>
    /// Advances the network to the clock's time and raises the events that became due, in order. Called once a frame
    /// from the frame loop; handlers may make requests, whose own events follow within the same call.
    /// </summary>
    public void Tick()
    {
        var now = clock();
        RunDueTimers(now);
        AdvanceShowing(now);
        while (events.TryDequeue(out var e))
        {
            Raise(e);
        }
    }

    /// <summary>
    /// Closes the full-screen advertisement, as the player's close button does; a rewarded video closed before its
    /// end grants nothing. Returns false when nothing is showing.
    /// </summary>
    public bool Close()
    {
        var ad = Showing;
        if (ad == null)
        {
            return false;
        }
        var now = clock();
        if (ad.Format == SimulatedAdFormat.RewardedVideo)
        {
            AdvanceShowing(now);
            if (Showing == null)
            {
                return true;
            }
            FinishRewarded();
        }
        else
        {
            FinishInterstitial();
        }
        return true;
    }

    /// <summary>Clicks the full-screen advertisement. Returns false when nothing is showing.</summary>
    public bool Click()
    {
        switch (Showing?.Format)
        {
            case SimulatedAdFormat.Interstitial:
                Enqueue(EventKind.InterstitialClicked);
                return true;
            case SimulatedAdFormat.RewardedVideo:
                events.Enqueue(new Pending(EventKind.RewardedClicked, null, PlacementOf(Showing), false));
                return true;
            default:
                return false;
        }
    }

    // Timers started by a timer count from its due time, so that the timeline does not depend on the frame rate.
    private void Schedule(float delay, TimerKind kind) => timers.Add(new Timer((firing ?? clock()) + delay, timerOrder++, kind));

    private void RunDueTimers(double now)
    {
        while (true)
        {
            var next = -1;
            for (var i = 0; i < timers.Count; i++)
            {
                var t = timers[i];
                if (t.Due <= now && (next < 0 || t.Due < timers[next].Due || (t.Due == timers[next].Due && t.Order < timers[next].Order)))
                {
                    next = i;
                }
            }
            if (next < 0)
            {
                return;
            }
            var timer = timers[next];
            timers.RemoveAt(next);
            firing = timer.Due;
            Fire(timer.Kind);
            firing = null;
        }
    }

    private void Fire(TimerKind kind)
    {
        switch (kind)
        {
            case TimerKind.InitDone:
                IsInitialized = true;
                Enqueue(EventKind.Initialized);
                if (Has(AdUnits.RewardedVideo))
                {
                    StartRewardedLoad();
                }
                break;
            case TimerKind.InterstitialLoaded: InterstitialLoadDone(); break;
            case TimerKind.InterstitialRetry: StartInterstitialLoad(); break;
            case TimerKind.RewardedLoaded: RewardedLoadDone(); break;
            case TimerKind.RewardedRetry: StartRewardedLoad(); break;
            case TimerKind.BannerLoaded: BannerLoadDone(); break;
            case TimerKind.BannerRetry: StartBannerLoad(); break;
        }
    }

    private void AdvanceShowing(double now)
    {
        var ad = Showing;
        if (ad == null)
        {
            return;
        }
        if (ad.Format == SimulatedAdFormat.RewardedVideo && !ad.WatchedToEnd && now - ad.StartTime >= ad.Length)
        {
            ad.WatchedToEnd = true;
            Enqueue(EventKind.RewardedEnded);
            events.Enqueue(new Pending(EventKind.RewardedRewarded, null, PlacementOf(ad), false));
        }
        if (CloseEarly is { Count: > 0 } early && EarlyCloseTime(early, ad) is { } closeAt && now - ad.StartTime >= closeAt)
        {
            if (ad.Format == SimulatedAdFormat.RewardedVideo)
            {
                FinishRewarded();
            }
            else
            {
                FinishInterstitial();
            }
            return;
        }
        if (AutoClose && now - ad.StartTime >= ad.Length)
        {
            if (ad.Format == SimulatedAdFormat.RewardedVideo)
            {
                FinishRewarded();
            }
            else
            {
                FinishInterstitial();
            }
        }
    }

    private static float? EarlyCloseTime(IReadOnlyDictionary<string, float> early, ShowingAd ad)
    {
        if (ad.PlacementName != null && early.TryGetValue(ad.PlacementName, out var byPlacement))
        {
            return byPlacement;
        }
        return early.TryGetValue(ad.Format == SimulatedAdFormat.Interstitial ? "interstitial" : "rewarded", out var byFormat) ? byFormat : null;
    }

    private bool Has(AdUnits unit) => IsInitialized && (units & unit) != 0;

    private bool Roll(float share) => share >= 1f || (share > 0f && random.NextDouble() < share);

    private AdPlacement PlacementOf(ShowingAd? ad) => new(ad?.PlacementName, settings.rewardName, settings.rewardAmount);

    private void Enqueue(EventKind kind) => events.Enqueue(new Pending(kind, null, null, false));

    private void Enqueue(EventKind kind, AdError error) => events.Enqueue(new Pending(kind, error, null, false));
}
