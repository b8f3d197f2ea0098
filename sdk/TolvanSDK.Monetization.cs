using TapeToss.Engine.Events;
using TapeToss.Engine.Hosting;
using TapeToss.Engine.Timing;
using Tolvan;
using Tolvan.Services;

public static partial class TolvanSDK
{
    /// <summary>Interstitials, rewarded videos and the callback slots through which the game hears of rewards.</summary>
    /// <remarks>Main thread only. Calls made while there is no SDK object do nothing.</remarks>
    public static class Monetization
    {
        /// <summary>Whether a rewarded video can be shown now: false without the SDK object or when the group has none.</summary>
        public static bool IsRewardedVideoAvailable
        {
            get
            {
                var sdk = TolvanSDKBehavior.Live;
                if (sdk?.activeTestGroupSettings is not { isRewardedVideoEnabled: true })
                {
                    return false;
                }
                return OutsideServices.Current.AdNetwork.IsRewardedVideoAvailable();
            }
        }

        /// <summary>
        /// Whether a full-screen advertisement (an interstitial or a rewarded video) covers the screen now, so that the
        /// player sees nothing of the game: from the moment the network shows it until it is closed. The local ad
        /// network answers from what it shows this moment; another network from its opened and closed events. False
        /// without the SDK object. Reading it allocates nothing.
        /// </summary>
        public static bool IsAdCoveringScreen
        {
            get
            {
                if (TolvanSDKBehavior.Live == null)
                {
                    return false;
                }
                return OutsideServices.CurrentOrNull?.Simulator is { } simulator ? simulator.Showing != null : TolvanSDKBehavior.fullScreenAdOpen;
            }
        }

        /// <summary>Called with the rewarded type when the player earned a reward.</summary>
        public static CallbackSlot<string> OnRewardedVideoSuccess
        {
            get => TolvanSDKBehavior.OnRewardedVideoSuccess;
            set => TolvanSDKBehavior.OnRewardedVideoSuccess = value;
        }

        /// <summary>Called with the network's flag whenever rewarded-video availability changes.</summary>
        public static CallbackSlot<bool> OnRewardedVideoAvailabilityChanged
        {
            get => TolvanSDKBehavior.OnRewardedVideoAvailabilityChanged;
            set => TolvanSDKBehavior.OnRewardedVideoAvailabilityChanged = value;
        }

        /// <summary>Called when an advertisement opens.</summary>
        public static CallbackSlot OnAdSoundIn
        {
            get => TolvanSDKBehavior.OnAdSoundIn;
            set => TolvanSDKBehavior.OnAdSoundIn = value;
        }

        /// <summary>Called when an advertisement closes.</summary>
        public static CallbackSlot OnAdSoundOut
        {
            get => TolvanSDKBehavior.OnAdSoundOut;
            set => TolvanSDKBehavior.OnAdSoundOut = value;
        }

        /// <summary>
        /// Asks for an interstitial for <paramref name="placementName"/>. Nothing when the group has no interstitials
        /// (the placement is then not stored); otherwise the placement is stored, and the advertisement is asked for
        /// when <paramref name="ignoreInterval"/> is true or strictly more than the group's cooldown has passed since
        /// the last interstitial opened or rewarded video closed.
        /// </summary>
        public static void ShowInterstitial(string? placementName, bool ignoreInterval)
        {
            var sdk = TolvanSDKBehavior.Live;
            if (sdk == null)
            {
                return;
            }
            var active = sdk.activeTestGroupSettings;
            if (active is not { isInterstitialEnabled: true })
            {
                ReportOutcome(nameof(ShowInterstitial), placementName, "disabled");
                return;
            }
            TolvanSDKBehavior.interstitialPlacement = placementName;
            if (!ignoreInterval && Time.RealTime <= TolvanSDKBehavior.lastInterstitialShowTime + active.interstitialCooldown)
            {
                ReportOutcome(nameof(ShowInterstitial), placementName, "cooldown");
                return;
            }
            ReportOutcome(nameof(ShowInterstitial), placementName, "requested");
            OutsideServices.Current.AdNetwork.ShowInterstitial(placementName);
        }

        /// <summary>
        /// Shows a rewarded video for <paramref name="placementName"/>, remembering <paramref name="rewardedType"/> for
        /// the reward; when the group has no rewarded videos the reward is granted at once, without an advertisement.
        /// Availability is not tested here: test <see cref="IsRewardedVideoAvailable"/> first.
        /// </summary>
        public static void ShowRewardedVideo(string? rewardedType, string? placementName)
        {
            var sdk = TolvanSDKBehavior.Live;
            if (sdk == null)
            {
                return;
            }
            if (sdk.activeTestGroupSettings is { isRewardedVideoEnabled: true })
            {
                TolvanSDKBehavior.rewardedPlacement = placementName;
                TolvanSDKBehavior.lastRewardedType = rewardedType;
                ReportOutcome(nameof(ShowRewardedVideo), placementName, "requested");
                OutsideServices.Current.AdNetwork.ShowRewardedVideo(placementName);
                Tracking.TrackRewarded(Tracking.AdEvent.Show, TolvanSDKBehavior.AdSdkName, TolvanSDKBehavior.AdSdkName, TolvanSDKBehavior.rewardedPlacement);
            }
            else
            {
                ReportOutcome(nameof(ShowRewardedVideo), placementName, "rewardedAtOnce");
                TolvanSDKBehavior.OnRewardedVideoSuccess.Invoke(rewardedType!);
            }
        }

        private static void ReportOutcome(string request, string? placement, string outcome)
        {
            if (Report.Enabled)
            {
                Report.Emit(ReportEvents.Ad, ("request", request), ("placement", placement), ("outcome", outcome));
            }
        }
    }
}
