/*
 * Listens to the ad network and turns its events into diagnostic reports, tracking calls and the
 * game's callbacks. TolvanSDK.Monetization stores the placement and the rewarded type before it
 * asks for an advertisement; the handlers here read them back, since the network's events are not
 * used as their source. OnEnable attaches the handlers once, and what they share lives in a state
 * object held per runtime. The opening and closing handlers also keep the interstitial cooldown
 * and the flag for a covered screen.
 */
using TapeToss.Engine.Events;
using TapeToss.Engine.Hosting;
using TapeToss.Engine.Timing;
using Tolvan.Services;
using static TolvanSDK.Tracking;

namespace Tolvan;

public sealed partial class TolvanSDKBehavior
{
    /// <summary>
    /// Held by the object and not in SdkState. It keeps a second OnEnable from attaching the
    /// handlers again, which would track each event and grant each reward twice.
    /// </summary>
    private bool subscribed;

    /// <summary>Placement name of the last interstitial request that passed the enable check.</summary>
    public static string? interstitialPlacement
    {
        get => State.InterstitialPlacement;
        // ShowInterstitial writes this before its cooldown test, so a request refused by the
        // cooldown still becomes the label of later interstitial events.
        set => State.InterstitialPlacement = value;
    }

    /// <summary>Placement name of the last rewarded video requested.</summary>
    public static string? rewardedPlacement
    {
        get => State.RewardedPlacement;
        set => State.RewardedPlacement = value;
    }

    /// <summary>Real time when the last interstitial opened or the last rewarded video closed.</summary>
    public static float lastInterstitialShowTime
    {
        get => State.LastInterstitialShowTime;
        // ShowInterstitial refuses while the real time is at most this value plus the cooldown.
        // With an opening at 100 and a cooldown of 30, a request at 130 is refused and one just
        // after it goes through.
        set => State.LastInterstitialShowTime = value;
    }

    /// <summary>Rewarded type of the last rewarded video requested.</summary>
    public static string? lastRewardedType
    {
        get => State.LastRewardedType;
        // Set by ShowRewardedVideo before the network is asked, so that it is in place when the
        // reward event comes. A reward granted without an advertisement bypasses it.
        set => State.LastRewardedType = value;
    }

    // From an interstitial or rewarded video opening until it closes (or fails to show): the advertisement covers the
    // screen. Read through TolvanSDK.Monetization.IsAdCoveringScreen.
    internal static bool fullScreenAdOpen
    {
        get => State.FullScreenAdOpen;
        // IsAdCoveringScreen reads this only when there is no local simulator; otherwise it asks
        // the simulator what it is showing.
        set => State.FullScreenAdOpen = value;
    }

    /// <summary>Called with the rewarded type when the player earned a reward, or at once when the group has no rewarded videos.</summary>
    public static CallbackSlot<string> OnRewardedVideoSuccess
    {
        get => State.OnRewardedVideoSuccess;
        // Assigning null puts in a fresh, empty slot, which drops the earlier callbacks and lets
        // the handlers invoke the slot without a null test. The three slots below follow the same
        // rule.
        set => State.OnRewardedVideoSuccess = value ?? new();
    }

    /// <summary>Called with the network's flag whenever rewarded-video availability changes.</summary>
    public static CallbackSlot<bool> OnRewardedVideoAvailabilityChanged
    {
        get => State.OnRewardedVideoAvailabilityChanged;
        set => State.OnRewardedVideoAvailabilityChanged = value ?? new();
    }

    /// <summary>Called when an interstitial or a rewarded video opens: advertisement sound begins.</summary>
    public static CallbackSlot OnAdSoundIn
    {
        get => State.OnAdSoundIn;
        set => State.OnAdSoundIn = value ?? new();
    }

    /// <summary>Called when an interstitial or a rewarded video closes: advertisement sound ends.</summary>
    public static CallbackSlot OnAdSoundOut
    {
        get => State.OnAdSoundOut;
        set => State.OnAdSoundOut = value ?? new();
    }

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        // Subscribed once, by the singleton only, and never unsubscribed.
        if (subscribed || instance != this || !Exists)
        {
            return;
        }
        subscribed = true;
        // The handlers stay on the network that is current at this moment, whereas later load
        // requests look up the current network anew.
        var n = OutsideServices.Current.AdNetwork;
        n.OnInterstitialAdReady += InterstitialAdReadyEvent;
        n.OnInterstitialAdLoadFailed += InterstitialAdLoadFailedEvent;
        n.OnInterstitialAdShowSucceeded += InterstitialAdShowSucceededEvent;
        n.OnInterstitialAdShowFailed += InterstitialAdShowFailedEvent;
        n.OnInterstitialAdClicked += InterstitialAdClickedEvent;
        n.OnInterstitialAdOpened += InterstitialAdOpenedEvent;
        n.OnInterstitialAdClosed += InterstitialAdClosedEvent;
        n.OnRewardedVideoAdOpened += RewardedVideoAdOpenedEvent;
        n.OnRewardedVideoAdClicked += RewardedVideoAdClickedEvent;
        n.OnRewardedVideoAdClosed += RewardedVideoAdClosedEvent;
        n.OnRewardedVideoAvailabilityChanged += RewardedVideoAvailabilityChangedEvent;
        n.OnRewardedVideoAdStarted += RewardedVideoAdStartedEvent;
        n.OnRewardedVideoAdEnded += RewardedVideoAdEndedEvent;
        n.OnRewardedVideoAdRewarded += RewardedVideoAdRewardedEvent;
        n.OnRewardedVideoAdShowFailed += RewardedVideoAdShowFailedEvent;
        n.OnBannerAdClicked += BannerAdClickedEvent;
        n.OnBannerAdLoaded += BannerAdLoadedEvent;
    }

    private void InterstitialAdReadyEvent() => ReportEvent(nameof(InterstitialAdReadyEvent), interstitialPlacement);

    /// <summary>
    /// The error code goes into the report only; failed loads and failed shows are not tracked.
    /// </summary>
    private void InterstitialAdLoadFailedEvent(AdError error) => ReportEvent(nameof(InterstitialAdLoadFailedEvent), interstitialPlacement, error);

    private void InterstitialAdShowSucceededEvent()
    {
        ReportEvent(nameof(InterstitialAdShowSucceededEvent), interstitialPlacement);
        // The SDK name also stands in the network argument. An interstitial's Show is tracked on
        // the network's confirmation, while a rewarded video's is tracked by ShowRewardedVideo
        // right after the request.
        TrackInterstitial(AdEvent.Show, AdSdkName, AdSdkName, interstitialPlacement);
    }

    private void InterstitialAdShowFailedEvent(AdError error) => ReportEvent(nameof(InterstitialAdShowFailedEvent), interstitialPlacement, error);

    private void InterstitialAdClickedEvent()
    {
        ReportEvent(nameof(InterstitialAdClickedEvent), interstitialPlacement);
        TrackInterstitial(AdEvent.Click, AdSdkName, AdSdkName, interstitialPlacement);
    }

    private void InterstitialAdOpenedEvent()
    {
        ReportEvent(nameof(InterstitialAdOpenedEvent), interstitialPlacement);
        OnAdSoundIn.Invoke();
        // The cooldown of an interstitial runs from its opening, so the time it stays on screen
        // counts towards the wait.
        lastInterstitialShowTime = Time.RealTime;
        TrackInterstitial(AdEvent.Open, AdSdkName, AdSdkName, interstitialPlacement);
        // Set after the sound callback, so a callback that reads this flag still sees its earlier
        // value.
        fullScreenAdOpen = true;
    }

    private void InterstitialAdClosedEvent()
    {
        ReportEvent(nameof(InterstitialAdClosedEvent), interstitialPlacement);
        OnAdSoundOut.Invoke();
        // Reported before the call, so that the request precedes any event the load may raise at
        // once. The placement is that of the advertisement just closed; the load itself takes
        // none.
        ReportRequest("LoadInterstitial", interstitialPlacement);
        // Asks for the next interstitial as soon as this one closes, so that it can be ready for a
        // later request.
        OutsideServices.Current.AdNetwork.LoadInterstitial();
        TrackInterstitial(AdEvent.Close, AdSdkName, AdSdkName, interstitialPlacement);
        fullScreenAdOpen = false;
    }

    private void RewardedVideoAdOpenedEvent()
    {
        ReportEvent(nameof(RewardedVideoAdOpenedEvent), rewardedPlacement);
        OnAdSoundIn.Invoke();
        TrackRewarded(AdEvent.Open, AdSdkName, AdSdkName, rewardedPlacement);
        fullScreenAdOpen = true;
    }

    /// <summary>
    /// The label comes from the stored request and not from the placement argument, which keeps it
    /// equal to that of the other rewarded events.
    /// </summary>
    private void RewardedVideoAdClickedEvent(AdPlacement placement)
    {
        ReportEvent(nameof(RewardedVideoAdClickedEvent), rewardedPlacement);
        TrackRewarded(AdEvent.Click, AdSdkName, AdSdkName, rewardedPlacement);
    }

    private void RewardedVideoAdClosedEvent()
    {
        ReportEvent(nameof(RewardedVideoAdClosedEvent), rewardedPlacement);
        OnAdSoundOut.Invoke();
        // Restarts the interstitial cooldown at the close, so a player who has just watched a
        // video is not shown an interstitial straight away. It does so whether or not a reward was
        // earned.
        lastInterstitialShowTime = Time.RealTime;
        TrackRewarded(AdEvent.Close, AdSdkName, AdSdkName, rewardedPlacement);
        fullScreenAdOpen = false;
    }

    private void RewardedVideoAvailabilityChangedEvent(bool available)
    {
        if (Report.Enabled)
        {
            // Emitted here directly because ReportEvent has no field for the flag.
            Report.Emit(ReportEvents.Ad, ("event", nameof(RewardedVideoAvailabilityChangedEvent)), ("placement", rewardedPlacement), ("available", available));
        }
        OnRewardedVideoAvailabilityChanged.Invoke(available);
    }

    private void RewardedVideoAdStartedEvent()
    {
        ReportEvent(nameof(RewardedVideoAdStartedEvent), rewardedPlacement);
        // The start of playback is tracked as Open, like the opening itself, but leaves the sound
        // callback and the screen flag to the Opened handler. The end of playback relates to
        // Closed in the same way.
        TrackRewarded(AdEvent.Open, AdSdkName, AdSdkName, rewardedPlacement);
    }

    private void RewardedVideoAdEndedEvent()
    {
        ReportEvent(nameof(RewardedVideoAdEndedEvent), rewardedPlacement);
        TrackRewarded(AdEvent.Close, AdSdkName, AdSdkName, rewardedPlacement);
    }

    private void RewardedVideoAdRewardedEvent(AdPlacement placement)
    {
        ReportEvent(nameof(RewardedVideoAdRewardedEvent), rewardedPlacement);
        // The reward is granted on this event and not on closing, so closing early grants nothing
        // by itself. The type may be null if the request gave none; the mark only quiets the
        // compiler.
        OnRewardedVideoSuccess.Invoke(lastRewardedType!);
    }

    private void RewardedVideoAdShowFailedEvent(AdError error) => ReportEvent(nameof(RewardedVideoAdShowFailedEvent), rewardedPlacement, error);

    private void BannerAdClickedEvent()
    {
        // Banners have no stored request, so the label is read from the settings at each event; a
        // position other than TOP gives "BOTTOM".
        var p = BannerLabel(Settings.Instance.bannerPosition);
        ReportEvent(nameof(BannerAdClickedEvent), p);
        TrackBanner(AdEvent.Click, AdSdkName, AdSdkName, p);
    }

    private void BannerAdLoadedEvent()
    {
        var p = BannerLabel(Settings.Instance.bannerPosition);
        ReportEvent(nameof(BannerAdLoadedEvent), p);
        TrackBanner(AdEvent.Load, AdSdkName, AdSdkName, p);
    }

    /// <summary>"TOP" or "BOTTOM": the placement label of banner events.</summary>
    internal static string BannerLabel(BannerPosition position) => position == BannerPosition.TOP ? "TOP" : "BOTTOM";

    /// <summary>
    /// Writes under the key "request", while ReportEvent uses "event", so a reader of the reports
    /// can tell what the SDK asked for from what the network answered.
    /// </summary>
    internal static void ReportRequest(string request, string? placement)
    {
        if (Report.Enabled)
        {
            Report.Emit(ReportEvents.Ad, ("request", request), ("placement", placement));
        }
    }

    private static void ReportEvent(string name, string? placement, AdError? error = null)
    {
        if (!Report.Enabled)
        {
            return;
        }
        // The error field is left out, not written as null, when the event carries no error.
        if (error == null)
        {
            Report.Emit(ReportEvents.Ad, ("event", name), ("placement", placement));
        }
        else
        {
            Report.Emit(ReportEvents.Ad, ("event", name), ("placement", placement), ("error", error.Code));
        }
    }

    // The SDK's state of one runtime: its singleton, callback slots and the last advertisement requests. Each runtime has
    // its own, made with it; a process that runs one runtime has one SDK object for the life of the process.
    private sealed class SdkState
    {
        public TolvanSDKBehavior? Instance;
        /// <summary>
        /// The slots start out empty but not null, so an advertisement event that comes before the
        /// game sets a callback finds something to invoke.
        /// </summary>
        public CallbackSlot<string> OnRewardedVideoSuccess = new();
        public CallbackSlot<bool> OnRewardedVideoAvailabilityChanged = new();
        public CallbackSlot OnAdSoundIn = new();
        public CallbackSlot OnAdSoundOut = new();
        public string? InterstitialPlacement;
        public string? RewardedPlacement;
        /// <summary>
        /// Starts at 0, so in a new runtime the cooldown test compares the real time with the
        /// cooldown alone: with 30 seconds, a request at 20 is refused unless it ignores the
        /// interval.
        /// </summary>
        public float LastInterstitialShowTime;
        public string? LastRewardedType;
        public bool FullScreenAdOpen;
    }

    /// <summary>
    /// Looked up at each access and not cached, so the static properties above follow whichever
    /// runtime is current.
    /// </summary>
    private static SdkState State => Runtime.CurrentLocal<SdkState>();
}
