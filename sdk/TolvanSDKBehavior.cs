using System.Globalization;
using TapeToss.Engine.Core;
using TapeToss.Engine.Logging;
using Tolvan.Internal;
using Tolvan.Services;

namespace Tolvan;

/// <summary>
/// The publisher SDK's component on the persistent "TolvanSDK" object. When created it becomes the singleton (of the
/// current runtime: one for the life of a process that runs one game), picks the A/B test group from the advertising
/// identifier and starts the outside services: analytics, install attribution, and the second attribution service,
/// which starts the ad network.
/// </summary>
/// <remarks>All of it runs on the main thread; the outside services call back on the main thread, from the frame loop.</remarks>
public sealed partial class TolvanSDKBehavior : Behaviour
{
    /// <summary>SDK and network name given with every advertisement event.</summary>
    public const string AdSdkName = "IronSrc";

    private static TolvanSDKBehavior? instance
    {
        get => State.Instance;
        set => State.Instance = value;
    }

    private int activeTestGroupIndex = 1;

    /// <summary>The active group's record: the very record object held by <see cref="Settings"/>, not a copy.</summary>
    [NotInContent]
    public TolvanJusttrackIronsourceSettings? activeTestGroupSettings;

    /// <summary>The singleton: set by the first component created, never cleared.</summary>
    public static TolvanSDKBehavior? Instance => instance;

    /// <summary>The singleton while its object exists.</summary>
    internal static TolvanSDKBehavior? Live => instance is { Exists: true } i ? i : null;

    /// <summary>The test group, 1 to 3.</summary>
    public int ActiveTestGroupIndex => activeTestGroupIndex;

    /// <summary>The second attribution service's component, set when that service is started.</summary>
    public JustTrackSDKBehaviour? JustTrackSDKBehaviourInstance { get; private set; }

    /// <summary>The test group of an advertising identifier, 1 to 3.</summary>
    /// <remarks>
    /// The last three characters, white space around them allowed, read as a hexadecimal number, modulo 3, plus 1;
    /// an empty identifier gives 1. An identifier that is shorter than three characters or does not end in
    /// hexadecimal digits gives 1 and one warning.
    /// </remarks>
    public static int GetTestGroup(string? pAdvertiserId) => TestGroups.FromAdvertiserId(pAdvertiserId, Log.Warning);

    /// <summary>The device's advertising identifier from the platform's service; blocks until it answers.</summary>
    public static string GetAdvertiserId() => OutsideServices.Current.AdvertisingId.GetAdvertisingId();

    /// <inheritdoc/>
    protected override void OnCreate()
    {
        if (instance != null)
        {
            Log.Warning("TolvanSDK: Multiple instances detected, destroying self.");
            SceneObject.Destroy(SceneObject);
            return;
        }
        instance = this;
        SceneObject.KeepAcrossLoads(SceneObject);
        Initialize();
    }

    /// <summary>Picks the test group and starts the outside services, in their fixed order.</summary>
    private void Initialize()
    {
        var services = OutsideServices.Current;
        var settings = Settings.Instance;
        var advertiserId = GetAdvertiserId();
        // Derived once: a malformed identifier warns once, not once per use.
        var group = GetTestGroup(advertiserId);

        if (!string.IsNullOrEmpty(settings.gameAnalyticsAndroidGameKey) && !string.IsNullOrEmpty(settings.gameAnalyticsAndroidSecretKey))
        {
            var analyticsObject = Child("GameAnalytics");
            analyticsObject.AddComponent<GameAnalyticsSpecialEvents>();
            analyticsObject.AddComponent<GameAnalytics>();
            services.Analytics.Initialize();
            services.Analytics.SetCustomDimension01(group.ToString(CultureInfo.InvariantCulture));
        }

        Child("AppsFlyer").AddComponent<AppsFlyerManualInitializer>();

        activeTestGroupIndex = group;
        activeTestGroupSettings = group switch
        {
            3 => settings.testGroup3Settings,
            2 => settings.testGroup2Settings,
            _ => settings.testGroup1Settings,
        };
        var active = activeTestGroupSettings ?? new TolvanJusttrackIronsourceSettings();

        var justTrackSettings = JustTrackSettings.Load();
        if (justTrackSettings == null)
        {
            Log.Warning($"TolvanSDK: no resource \"{JustTrackSettings.ResourceName}\"; the attribution service starts without an ad-mediation section.");
        }
        else
        {
            var section = justTrackSettings.androidIronSourceSettings ??= new JustTrackIronSourceSettings();
            section.appKey = active.ironsourceShouldInitialize ? settings.ironSourceAndroidAppKey : "";
            section.enableBanner = active.isBannerEnabled;
            section.enableInterstitial = active.isInterstitialEnabled;
            section.enableRewardedVideo = active.isRewardedVideoEnabled;
            section.enableOfferwall = active.isOfferwallEnabled;
        }

        if (!string.IsNullOrEmpty(settings.justTrackAndroidToken))
        {
            JustTrackSDKBehaviourInstance = Child("JustTrack").AddComponent<JustTrackSDKBehaviour>();
            if (active.ironsourceShouldInitialize)
            {
                JustTrackSDKBehaviour.CallOnIronSourceInitialized(OnMediationReady);
            }
        }
    }

    /// <summary>The ad network is initialised: request the first interstitial and show the banner, as the group allows.</summary>
    private void OnMediationReady()
    {
        var active = activeTestGroupSettings;
        if (active == null)
        {
            return;
        }
        var network = OutsideServices.Current.AdNetwork;
        if (active.isInterstitialEnabled)
        {
            ReportRequest("LoadInterstitial", interstitialPlacement);
            network.LoadInterstitial();
            TolvanSDK.Tracking.TrackInterstitial(TolvanSDK.Tracking.AdEvent.Load, AdSdkName, AdSdkName, interstitialPlacement);
        }
        if (active.isBannerEnabled)
        {
            var settings = Settings.Instance;
            var position = BannerLabel(settings.bannerPosition);
            ReportRequest("LoadBanner", position);
            network.LoadBanner(settings.bannerSize, settings.bannerPosition);
            ReportRequest("DisplayBanner", position);
            network.DisplayBanner();
        }
    }

    private SceneObject Child(string name)
    {
        var child = new SceneObject(name);
        child.Transform.SetParent(Transform, worldPositionStays: false);
        return child;
    }
}
