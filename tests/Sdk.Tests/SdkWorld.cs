/*
 * Assembles the runtime that SDK tests run in and takes it down again. The constructor writes JSON
 * assets, creates the runtime and puts the fakes in place; a test then calls StartSdk, moves time
 * with Step or AdvanceTo, and reads Calls, LogSink or ReportEvents. The static builders return
 * fresh JSON objects that a test may edit before passing them in. Worlds share process-wide SDK
 * state, so one must be disposed before the next is made.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using TapeToss.Engine.Core;
using TapeToss.Engine.Hosting;
using TapeToss.Engine.Logging;
using TapeToss.Sdk.Tests.Fakes;
using Tolvan;
using Tolvan.Services;

namespace TapeToss.Sdk.Tests;

/// <summary>
/// A headless game runtime for one SDK test: its own content folder with the SDK's settings assets, its own data
/// folder, the engine's virtual clock, a captured log and report, and recording fakes of the outside services.
/// Process-wide state is reset on the way in and out.
/// </summary>
public sealed class SdkWorld : IDisposable
{
    private readonly TempFolder content = new();
    private readonly TempFolder data = new();

    /// <summary>
    /// Null settings mean the defaults below, and an empty advertising identifier leads to group 1.
    /// With fakes off, the runtime keeps its own services and the recorder properties stay null.
    /// The simulator asset is written only when given.
    /// </summary>
    public SdkWorld(JsonObject? settings = null, JsonObject? justTrack = null, string advertisingId = "", bool fakes = true,
        bool withSettingsAsset = true, JsonObject? simulator = null, Scenario? scenario = null)
    {
        ProcessState.ResetForTests();
        var resources = Path.Combine(content.Path, "resources");
        Directory.CreateDirectory(Path.Combine(resources, "TolvanSDK"));
        File.WriteAllText(Path.Combine(content.Path, "build.json"), "{ \"scenes\": [] }");
        if (withSettingsAsset)
        {
            File.WriteAllText(Path.Combine(resources, "TolvanSDK", "Settings.json"), Asset("Tolvan.Settings", settings ?? DefaultSettings()));
        }
        // Written even when the SDK's own settings asset is withheld, so that case tests the
        // absence of one asset alone.
        File.WriteAllText(Path.Combine(resources, "JustTrackSettings.json"), Asset("Tolvan.Services.JustTrackSettings", justTrack ?? DefaultJustTrack()));
        if (simulator != null)
        {
            File.WriteAllText(Path.Combine(resources, "AdSimulator.json"), Asset("Tolvan.Local.AdSimulatorSettings", simulator));
        }

        // The test assembly is listed beside the SDK's so that a scene file can name components
        // defined in the tests, such as SdkProbe.
        Runtime = new Runtime(new RuntimeOptions
        {
            ContentRoot = content.Path,
            DataFolder = data.Path,
            Seed = 1,
            ConsoleLog = false,
            Report = true,
            Headless = scenario != null,
            Scenario = scenario,
            Assemblies = [typeof(TolvanSDKBehavior).Assembly, typeof(SdkWorld).Assembly],
        });
        // Attached before the services are fetched, so that an error they log about the scenario
        // can be asserted.
        Runtime.Logger.AddSink(LogSink);
        Services = Runtime.GetSystem<OutsideServices>();
        if (fakes)
        {
            // The recorders share one log, which lets a test check the order of calls across
            // services.
            Analytics = new RecordingAnalytics(Calls);
            Attribution = new RecordingAttribution(Calls);
            InstallAttribution = new RecordingInstallAttribution(Calls);
            Network = new RecordingAdNetwork(Calls);
            // The fakes must be in place before StartSdk, because start-up calls analytics and
            // attribution at once.
            Services.Analytics = Analytics;
            Services.Attribution = Attribution;
            Services.InstallAttribution = InstallAttribution;
            Services.AdNetwork = Network;
        }
        // Replaced even with fakes off, so the test group never depends on the machine.
        AdvertisingId = new FixedAdvertisingId(advertisingId);
        Services.AdvertisingId = AdvertisingId;
    }

    public Runtime Runtime { get; }

    public OutsideServices Services { get; }

    public CallLog Calls { get; } = new();

    public RecordingAnalytics? Analytics { get; }

    public RecordingAttribution? Attribution { get; }

    public RecordingInstallAttribution? InstallAttribution { get; }

    public RecordingAdNetwork? Network { get; }

    public FixedAdvertisingId AdvertisingId { get; }

    public LogSink LogSink { get; } = new();

    public string DataFolder => data.Path;

    public string ContentFolder => content.Path;

    /// <summary>Runs the start-up hook as the engine does after the first scene load.</summary>
    public TolvanSDKBehavior StartSdk()
    {
        // The hook creates the SDK object synchronously, hence the non-null result. Work left to
        // the first frame, such as starting install attribution, still needs a Step.
        TolvanSDKInitializer.OnRuntimeMethodLoad();
        return TolvanSDKBehavior.Instance!;
    }

    /// <summary>Runs frames of <paramref name="dt"/> seconds of real time.</summary>
    public void Step(int frames = 1, float dt = 1f / 60f)
    {
        for (var i = 0; i < frames; i++)
        {
            Runtime.Frame(dt);
        }
    }

    /// <summary>Runs frames until the real-time clock reads <paramref name="realTime"/> exactly.</summary>
    public void AdvanceTo(double realTime)
    {
        // Frames last at most half a second: from 0 to 1.2 the steps are 0.5, 0.5 and 0.2. Looping
        // on the clock itself catches a remainder that rounding to float leaves short. A time
        // already reached runs no frame.
        while (TapeToss.Engine.Timing.Time.RealTimeAsDouble < realTime)
        {
            var left = realTime - TapeToss.Engine.Timing.Time.RealTimeAsDouble;
            Runtime.Frame((float)Math.Min(left, 0.5));
        }
    }

    /// <summary>
    /// Returns a copy, so entries reported later do not appear in a list already taken.
    /// </summary>
    public List<ReportEvent> ReportEvents(string type) => Runtime.Report!.Events.Where(e => e.Type == type).ToList();

    public void Dispose()
    {
        // The runtime stops before the state it uses is reset and before its two folders are
        // released.
        Runtime.Dispose();
        ProcessState.ResetForTests();
        content.Dispose();
        data.Dispose();
    }

    /// <summary>
    /// Writes each flag explicitly. A test of the record's own defaults must pass a partial object
    /// instead.
    /// </summary>
    public static JsonObject Group(bool mediation = true, bool banner = true, bool interstitial = true, float cooldown = 30f,
        bool rewarded = true, bool offerwall = true) => new()
        {
            ["ironsourceShouldInitialize"] = mediation,
            ["isBannerEnabled"] = banner,
            ["isInterstitialEnabled"] = interstitial,
            ["interstitialCooldown"] = cooldown,
            ["isRewardedVideoEnabled"] = rewarded,
            ["isOfferwallEnabled"] = offerwall,
        };

    /// <summary>
    /// A JSON node can have one parent, so a group object passed here cannot be used for a second
    /// group or a second settings object.
    /// </summary>
    public static JsonObject DefaultSettings(JsonObject? group1 = null, JsonObject? group2 = null, JsonObject? group3 = null) => new()
    {
        ["appsFlyerDevKey"] = "test-appsflyer-dev-key",
        ["iOSAppId"] = "",
        ["gameAnalyticsAndroidGameKey"] = "test-ga-game-key-0000",
        ["gameAnalyticsAndroidSecretKey"] = "test-ga-secret-key-000",
        ["justTrackAndroidToken"] = "test-justtrack-token-0",
        ["ironSourceAndroidAppKey"] = "test-ironsource-app-key",
        ["testGroup1Settings"] = group1 ?? Group(),
        ["testGroup2Settings"] = group2 ?? Group(),
        ["testGroup3Settings"] = group3 ?? Group(),
        ["bannerPosition"] = "BOTTOM",
    };

    /// <summary>A local ad network that always fills and never fails, with short, round timings.</summary>
    public static JsonObject ReliableSimulator() => new()
    {
        ["initTime"] = 0.5, ["interstitialLoadTime"] = 2, ["rewardedLoadTime"] = 3, ["bannerLoadTime"] = 1, ["retryDelay"] = 5,
        ["fillRate"] = 1, ["showFailureRate"] = 0, ["interstitialLength"] = 5, ["rewardedLength"] = 15,
    };

    /// <summary>
    /// The nested appKey differs from the SDK's ironSourceAndroidAppKey, which makes it visible
    /// when start-up patches the section.
    /// </summary>
    public static JsonObject DefaultJustTrack() => new()
    {
        ["androidApiToken"] = "test-justtrack-own-token",
        ["androidIronSourceSettings"] = new JsonObject { ["appKey"] = "" },
    };

    /// <summary>
    /// Wraps the fields in the type-and-fields form of an asset. Parsing the text again gives a
    /// copy without a parent, so the caller's object can be wrapped more than once.
    /// </summary>
    private static string Asset(string type, JsonObject fields) =>
        new JsonObject { ["type"] = type, ["fields"] = JsonNode.Parse(fields.ToJsonString()) }.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
}

public sealed class LogSink : ILogSink
{
    public List<(LogLevel Level, string Message)> Lines { get; } = [];

    /// <summary>
    /// Evaluated anew on each enumeration, so it includes lines logged after the property was read.
    /// </summary>
    public IEnumerable<string> Warnings => Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message);

    public IEnumerable<string> Infos => Lines.Where(l => l.Level == LogLevel.Info).Select(l => l.Message);

    public void Write(LogLevel level, string message) => Lines.Add((level, message));
}
