using TapeToss.Engine.Events;
using TapeToss.Engine.Hosting;
using TapeToss.Engine.Timing;
using Tolvan.Services;
using static TolvanSDK.Tracking;

namespace Tolvan;

public sealed partial class TolvanSDKBehavior
{
    private static CallbackSlot<string> onRewardedVideoSuccess = new();
    private static CallbackSlot<bool> onRewardedVideoAvailabilityChanged = new();
    private static CallbackSlot onAdSoundIn = new();
    private static CallbackSlot onAdSoundOut = new();

    private bool subscribed;

    /// <summary>Placement name of the last interstitial request that passed the enable check.</summary>
    public static string? interstitialPlacement;

    /// <summary>Placement name of the last rewarded video requested.</summary>
    public static string? rewardedPlacement;

    /// <summary>Real time when the last interstitial opened or the last rewarded video closed.</summary>
    public static float lastInterstitialShowTime;

    /// <summary>Rewarded type of the last rewarded video requested.</summary>
    public static string? lastRewardedType;

    // From an interstitial or rewarded video opening until it closes (or fails to show): the advertisement covers the
    // screen. Read through TolvanSDK.Monetization.IsAdCoveringScreen.
    internal static bool fullScreenAdOpen;

    /// <summary>Called with the rewarded type when the player earned a reward, or at once when the group has no rewarded videos.</summary>
    public static CallbackSlot<string> OnRewardedVideoSuccess
    {
        get => onRewardedVideoSuccess;
        set => onRewardedVideoSuccess = value ?? new();
    }

    /// <summary>Called with the network's flag whenever rewarded-video availability changes.</summary>
    public static CallbackSlot<bool> OnRewardedVideoAvailabilityChanged
    {
        get => onRewardedVideoAvailabilityChanged;
        set => onRewardedVideoAvailabilityChanged = value ?? new();
    }

    /// <summary>Called when an interstitial or a rewarded video opens: advertisement sound begins.</summary>
    public static CallbackSlot OnAdSoundIn
    {
        get => onAdSoundIn;
        set => onAdSoundIn = value ?? new();
    }

    /// <summary>Called when an interstitial or a rewarded video closes: advertisement sound ends.</summary>
    public static CallbackSlot OnAdSoundOut
    {
        get => onAdSoundOut;
        set => onAdSoundOut = value ?? new();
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

    private void InterstitialAdLoadFailedEvent(AdError error) => ReportEvent(nameof(InterstitialAdLoadFailedEvent), interstitialPlacement, error);

    private void InterstitialAdShowSucceededEvent()
    {
        ReportEvent(nameof(InterstitialAdShowSucceededEvent), interstitialPlacement);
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
        onAdSoundIn.Invoke();
        lastInterstitialShowTime = Time.RealTime;
        TrackInterstitial(AdEvent.Open, AdSdkName, AdSdkName, interstitialPlacement);
        fullScreenAdOpen = true;
    }

    private void InterstitialAdClosedEvent()
    {
        ReportEvent(nameof(InterstitialAdClosedEvent), interstitialPlacement);
        onAdSoundOut.Invoke();
        ReportRequest("LoadInterstitial", interstitialPlacement);
        OutsideServices.Current.AdNetwork.LoadInterstitial();
        TrackInterstitial(AdEvent.Close, AdSdkName, AdSdkName, interstitialPlacement);
        fullScreenAdOpen = false;
    }

    private void RewardedVideoAdOpenedEvent()
    {
        ReportEvent(nameof(RewardedVideoAdOpenedEvent), rewardedPlacement);
        onAdSoundIn.Invoke();
        TrackRewarded(AdEvent.Open, AdSdkName, AdSdkName, rewardedPlacement);
        fullScreenAdOpen = true;
    }

    private void RewardedVideoAdClickedEvent(AdPlacement placement)
    {
        ReportEvent(nameof(RewardedVideoAdClickedEvent), rewardedPlacement);
        TrackRewarded(AdEvent.Click, AdSdkName, AdSdkName, rewardedPlacement);
    }

    private void RewardedVideoAdClosedEvent()
    {
        ReportEvent(nameof(RewardedVideoAdClosedEvent), rewardedPlacement);
        onAdSoundOut.Invoke();
        lastInterstitialShowTime = Time.RealTime;
        TrackRewarded(AdEvent.Close, AdSdkName, AdSdkName, rewardedPlacement);
        fullScreenAdOpen = false;
    }

    private void RewardedVideoAvailabilityChangedEvent(bool available)
    {
        if (Report.Enabled)
        {
            Report.Emit(ReportEvents.Ad, ("event", nameof(RewardedVideoAvailabilityChangedEvent)), ("placement", rewardedPlacement), ("available", available));
        }
        onRewardedVideoAvailabilityChanged.Invoke(available);
    }

    private void RewardedVideoAdStartedEvent()
    {
        ReportEvent(nameof(RewardedVideoAdStartedEvent), rewardedPlacement);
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
        onRewardedVideoSuccess.Invoke(lastRewardedType!);
    }

    private void RewardedVideoAdShowFailedEvent(AdError error) => ReportEvent(nameof(RewardedVideoAdShowFailedEvent), rewardedPlacement, error);

    private void BannerAdClickedEvent()
    {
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
        if (error == null)
        {
            Report.Emit(ReportEvents.Ad, ("event", name), ("placement", placement));
        }
        else
        {
            Report.Emit(ReportEvents.Ad, ("event", name), ("placement", placement), ("error", error.Code));
        }
    }

    private static void ResetAdState()
    {
        onRewardedVideoSuccess = new();
        onRewardedVideoAvailabilityChanged = new();
        onAdSoundIn = new();
        onAdSoundOut = new();
        interstitialPlacement = null;
        rewardedPlacement = null;
        lastInterstitialShowTime = 0f;
        lastRewardedType = null;
        fullScreenAdOpen = false;
    }
}
