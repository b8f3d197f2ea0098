using TapeToss.Engine.Content;
using TapeToss.Engine.Logging;
using Tolvan.Local;
using Tolvan.Services;

namespace Tolvan;

/// <summary>
/// The publisher SDK's settings, one per build, read from the resource "TolvanSDK/Settings". Keys and tokens are
/// deployment data: the committed asset holds placeholders and the real values come from
/// <see cref="Local.DeploymentSecrets"/>.
/// </summary>
public sealed partial class Settings : DataAsset
{
    /// <summary>Resource path of the asset.</summary>
    public const string ResourcePath = "TolvanSDK/Settings";
    /// <summary>Content path of this asset, for the content tools.</summary>
    public const string SettingsAssetPath = "content/resources/TolvanSDK/Settings.json";
    /// <summary>Content path of the second attribution service's settings asset.</summary>
    public const string JustTrackSettingsAssetPath = "content/resources/JustTrackSettings.json";
    /// <summary>Content path of the local ad network's settings asset.</summary>
    public const string AdSimulatorSettingsAssetPath = "content/resources/AdSimulator.json";

    /// <summary>Developer key handed to the install-attribution service.</summary>
    public string? appsFlyerDevKey;
    /// <summary>The app's store identifier on the other mobile platform.</summary>
    public string? iOSAppId = "";
    /// <summary>Analytics game key; only tested for emptiness.</summary>
    public string? gameAnalyticsAndroidGameKey;
    /// <summary>Analytics secret key; only tested for emptiness.</summary>
    public string? gameAnalyticsAndroidSecretKey;
    /// <summary>Analytics game key on the other mobile platform; not read at run time.</summary>
    public string? gameAnalyticsIOSGameKey;
    /// <summary>Analytics secret key on the other mobile platform; not read at run time.</summary>
    public string? gameAnalyticsIOSSecretKey;
    /// <summary>API token of the second attribution service; only tested for emptiness.</summary>
    public string? justTrackAndroidToken;
    /// <summary>Its token on the other mobile platform; not read at run time.</summary>
    public string? justTrackIOSToken;
    /// <summary>Ad network app key, handed over when the active group uses the ad network.</summary>
    public string? ironSourceAndroidAppKey;
    /// <summary>Ad network app key on the other mobile platform; not read at run time.</summary>
    public string? ironSourceIOSAppKey;
    /// <summary>Advertising settings of test group 1.</summary>
    public TolvanJusttrackIronsourceSettings? testGroup1Settings;
    /// <summary>Advertising settings of test group 2.</summary>
    public TolvanJusttrackIronsourceSettings? testGroup2Settings;
    /// <summary>Advertising settings of test group 3.</summary>
    public TolvanJusttrackIronsourceSettings? testGroup3Settings;
    /// <summary>Size used when the banner is loaded.</summary>
    public BannerSize bannerSize = BannerSize.Banner;
    /// <summary>Position used when the banner is loaded; its name is the placement label of banner events.</summary>
    public BannerPosition bannerPosition = BannerPosition.BOTTOM;
    /// <summary>Application identifier at an ad network; not read at run time.</summary>
    public string? adMobAndroidID;
    /// <summary>The same on the other mobile platform; not read at run time.</summary>
    public string? adMobIosID;

    /// <summary>The fields that hold deployment secrets, replaced by the deployment overrides.</summary>
    public static readonly IReadOnlyList<string> SecretFields =
    [
        nameof(appsFlyerDevKey), nameof(gameAnalyticsAndroidGameKey), nameof(gameAnalyticsAndroidSecretKey),
        nameof(gameAnalyticsIOSGameKey), nameof(gameAnalyticsIOSSecretKey), nameof(justTrackAndroidToken),
        nameof(justTrackIOSToken), nameof(ironSourceAndroidAppKey), nameof(ironSourceIOSAppKey),
        nameof(adMobAndroidID), nameof(adMobIosID),
    ];

    /// <summary>
    /// Fills missing group records in memory with default records, so that a record made without the asset still
    /// gives every group a record that <c>Settings</c> itself holds. Returns whether any was missing.
    /// </summary>
    internal bool FillMissingGroups()
    {
        var missing = testGroup1Settings == null || testGroup2Settings == null || testGroup3Settings == null;
        testGroup1Settings ??= new TolvanJusttrackIronsourceSettings();
        testGroup2Settings ??= new TolvanJusttrackIronsourceSettings();
        testGroup3Settings ??= new TolvanJusttrackIronsourceSettings();
        bannerSize ??= BannerSize.Banner;
        return missing;
    }
}
