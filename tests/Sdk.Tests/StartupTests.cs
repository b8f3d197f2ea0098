/*
 * Runs the SDK's start-up inside an SdkWorld and checks which test group is chosen, which child
 * objects appear and which calls reach the analytics (GA), install-attribution (AF), attribution
 * (JT) and ad (AD) fakes. A test typically shapes the settings or the identifier, calls StartSdk,
 * and compares the lines gathered in world.Calls; Take returns those lines and empties the record,
 * so it also marks where the next check begins. Step runs frames for work that happens later than
 * StartSdk. The SDK is read through static members, so these tests rely on no state being left
 * over from an earlier world.
 */
using System.Text.Json.Nodes;
using TapeToss.Engine.Core;
using Tolvan;
using Tolvan.Internal;
using Tolvan.Services;

namespace TapeToss.Sdk.Tests;

public sealed class StartupTests
{
    /// <summary>
    /// The two identifiers differ only in their last digit, d giving group 2 and e giving group 3.
    /// The upper-case row must land where its lower-case twin does, and an empty identifier falls
    /// to group 1.
    /// </summary>
    [Theory]
    [InlineData("", 1, "1")]
    [InlineData("38400000-8cf0-11bd-b23e-10b96e4ef00d", 2, "2")]
    [InlineData("38400000-8cf0-11bd-b23e-10b96e4ef00e", 3, "3")]
    [InlineData("38400000-8CF0-11BD-B23E-10B96E4EF00E", 3, "3")]
    public void The_group_from_the_identifier_picks_the_very_record_held_by_the_settings(string id, int group, string dimension)
    {
        using var world = new SdkWorld(advertisingId: id);
        world.StartSdk();

        Assert.Equal(group, TolvanSDK.ActiveTestGroupIndex);
        var settings = Settings.Instance;
        var expected = group switch { 3 => settings.testGroup3Settings, 2 => settings.testGroup2Settings, _ => settings.testGroup1Settings };
        // Identity, not equality: a copy of the record with the same values would fail here.
        Assert.Same(expected, TolvanSDK.ActiveTestGroupSettings);
        Assert.Contains("GA dimension01 " + dimension, world.Calls.Lines);
        // Index and settings have both been read by now, yet the identifier was asked for a single
        // time.
        Assert.Equal(1, world.AdvertisingId.Calls);
    }

    [Fact]
    public void Start_up_order_objects_and_persistence()
    {
        using var world = new SdkWorld(advertisingId: "abe");
        var sdk = world.StartSdk();

        Assert.Equal("TolvanSDK", sdk.SceneObject.Name);
        // The list is compared in order, so making the children in another sequence fails as well.
        Assert.Equal(["GameAnalytics", "AppsFlyer", "JustTrack"], Children(sdk.SceneObject));
        var analytics = sdk.SceneObject.Find("GameAnalytics")!;
        // The index matters: the special-events component has to sit ahead of GameAnalytics on the
        // same object.
        Assert.IsType<GameAnalyticsSpecialEvents>(analytics.Components[0]);
        Assert.IsType<GameAnalytics>(analytics.Components[1]);
        Assert.NotNull(sdk.SceneObject.Find("AppsFlyer")!.GetComponent<AppsFlyerManualInitializer>());
        Assert.Same(sdk.SceneObject.Find("JustTrack")!.GetComponent<JustTrackSDKBehaviour>(), sdk.JustTrackSDKBehaviourInstance);
        // No AF line is present yet, which shows that StartSdk alone does not start that service.
        // Taking the lines here leaves only the first frame's calls for the next comparison.
        Assert.Equal(["GA initialize", "GA dimension01 3", "JT start", "JT callOnIronSourceInitialized"], world.Calls.Take());

        // the install-attribution service starts at the first frame, with the SDK's key and itself as receiver
        world.Step();
        Assert.Equal(["AF init test-appsflyer-dev-key  AppsFlyerManualInitializer", "AF start"], world.Calls.Take());

        // and the object survives a scene load
        File.WriteAllText(Path.Combine(world.ContentFolder, "empty.json"), "{ \"objects\": [] }");
        SceneManager.LoadScene("empty.json");
        // Frames run before the checks so that a destruction carried out along with the scene
        // change would show in Exists.
        world.Step(2);
        Assert.True(sdk.Exists);
        Assert.True(sdk.SceneObject.Find("JustTrack")!.Exists);
    }

    [Fact]
    public void A_second_component_is_warned_about_and_destroyed_and_changes_nothing()
    {
        // This identifier gives group 3, which differs from both the unstarted index 0 and the
        // fallback group 1, so a reset caused by the duplicate would be noticed below.
        using var world = new SdkWorld(advertisingId: "00e");
        var first = world.StartSdk();
        // The first frame must pass before the record is emptied; otherwise the AF start-up lines
        // would arrive later and be blamed on the duplicate.
        world.Step();
        world.Calls.Take();

        var duplicate = new SceneObject("Another");
        duplicate.AddComponent<TolvanSDKBehavior>();
        world.Step();

        Assert.Contains("TolvanSDK: Multiple instances detected, destroying self.", world.LogSink.Warnings);
        Assert.False(duplicate.Exists);
        Assert.Same(first, TolvanSDKBehavior.Instance);
        Assert.Equal(3, TolvanSDK.ActiveTestGroupIndex);
        Assert.Empty(world.Calls.Lines);
        Assert.Equal(1, world.AdvertisingId.Calls);
    }

    [Theory]
    [InlineData("", "secret")]
    [InlineData("game", "")]
    [InlineData(null, null)]
    public void Analytics_is_not_started_without_both_keys_and_the_rest_runs(string? gameKey, string? secretKey)
    {
        var settings = SdkWorld.DefaultSettings();
        // A null row stores a JSON null under the name instead of removing the property, so absent
        // values are covered as well as empty ones.
        settings["gameAnalyticsAndroidGameKey"] = gameKey;
        settings["gameAnalyticsAndroidSecretKey"] = secretKey;
        using var world = new SdkWorld(settings);
        var sdk = world.StartSdk();

        Assert.Null(sdk.SceneObject.Find("GameAnalytics"));
        Assert.DoesNotContain(world.Calls.Lines, l => l.StartsWith("GA", StringComparison.Ordinal));
        Assert.NotNull(sdk.SceneObject.Find("AppsFlyer"));
        Assert.NotNull(sdk.SceneObject.Find("JustTrack"));
    }

    [Fact]
    public void Without_a_token_no_attribution_object_no_ready_callback_but_the_settings_object_is_patched()
    {
        // The flags alternate, so a value written to its neighbour's field would be caught by the
        // four checks at the end. Only group 1 is shaped, which relies on the world's default
        // identifier choosing that group.
        var settings = SdkWorld.DefaultSettings(group1: SdkWorld.Group(banner: false, interstitial: true, rewarded: false, offerwall: true));
        settings["justTrackAndroidToken"] = "";
        using var world = new SdkWorld(settings);
        var sdk = world.StartSdk();

        Assert.Null(sdk.SceneObject.Find("JustTrack"));
        Assert.Null(sdk.JustTrackSDKBehaviourInstance);
        Assert.DoesNotContain(world.Calls.Lines, l => l.StartsWith("JT", StringComparison.Ordinal));
        // No attribution component exists to ask, so the patched values are read from the loaded
        // settings object itself.
        var section = JustTrackSettings.Load()!.androidIronSourceSettings;
        Assert.Equal("test-ironsource-app-key", section.appKey);
        Assert.False(section.enableBanner);
        Assert.True(section.enableInterstitial);
        Assert.False(section.enableRewardedVideo);
        Assert.True(section.enableOfferwall);
    }

    [Fact]
    public void A_group_without_the_ad_network_hands_over_an_empty_app_key_and_registers_no_callback()
    {
        using var world = new SdkWorld(SdkWorld.DefaultSettings(group1: SdkWorld.Group(mediation: false)));
        world.StartSdk();
        // The key is an empty string, not null, and the component is still started: a group
        // without mediation loses the ready callback but not attribution.
        Assert.Equal("", world.Attribution!.StartedWith!.androidIronSourceSettings.appKey);
        Assert.Empty(world.Attribution.ReadyCallbacks);
        Assert.Contains("JT start", world.Calls.Lines);
    }

    [Fact]
    public void The_attribution_component_reads_the_patched_settings_object()
    {
        using var world = new SdkWorld();
        world.StartSdk();
        // Load has to return the very object the component was started with; that shared instance
        // is how the patched app key reaches it.
        Assert.Same(JustTrackSettings.Load(), world.Attribution!.StartedWith);
        Assert.Equal("test-ironsource-app-key", world.Attribution.StartedWith!.androidIronSourceSettings.appKey);
    }

    /// <summary>
    /// With both formats allowed, the interstitial is requested before the banner. The &lt;null&gt;
    /// at the end of the load lines is the placement, since nothing has asked for an interstitial
    /// yet.
    /// </summary>
    [Theory]
    [InlineData(false, true, new[] { "AD loadInterstitial", "GA ad Loaded Interstitial IronSrc <null>", "JT Interstitial Load IronSrc IronSrc <null>" })]
    [InlineData(true, false, new[] { "AD loadBanner BANNER BOTTOM", "AD displayBanner" })]
    [InlineData(true, true, new[] { "AD loadInterstitial", "GA ad Loaded Interstitial IronSrc <null>", "JT Interstitial Load IronSrc IronSrc <null>", "AD loadBanner BANNER BOTTOM", "AD displayBanner" })]
    [InlineData(false, false, new string[0])]
    public void Mediation_ready_requests_the_first_interstitial_and_the_banner_as_the_group_allows(bool banner, bool interstitial, string[] expected)
    {
        using var world = new SdkWorld(SdkWorld.DefaultSettings(group1: SdkWorld.Group(banner: banner, interstitial: interstitial)));
        world.StartSdk();
        world.Calls.Take();
        // The test plays the part of the ad network here: the registered callbacks run only when
        // it calls them, after the start-up lines have been dropped.
        world.Attribution!.RunReadyCallbacks();
        Assert.Equal(expected, world.Calls.Take());
    }

    [Fact]
    public void The_first_interstitial_load_carries_the_placement_of_an_earlier_request()
    {
        using var world = new SdkWorld();
        world.StartSdk();
        // Asked for before mediation is ready, so the placement has to be remembered. The later
        // load line then ends in "early" where it would otherwise end in <null>.
        TolvanSDK.Monetization.ShowInterstitial("early", false);
        world.Calls.Take();
        world.Attribution!.RunReadyCallbacks();
        Assert.Contains("JT Interstitial Load IronSrc IronSrc early", world.Calls.Lines);
    }

    [Fact]
    public void Facades_before_the_start_up_hook_answer_absent_zero_and_false_and_do_nothing()
    {
        using var world = new SdkWorld();
        Assert.Null(TolvanSDK.ActiveTestGroupSettings);
        Assert.Equal(0, TolvanSDK.ActiveTestGroupIndex);
        Assert.False(TolvanSDK.Monetization.IsRewardedVideoAvailable);
        var rewarded = 0;
        // The handler is set before the rewarded request, so a reward granted by an unstarted SDK
        // would raise the counter above 0.
        TolvanSDK.Monetization.OnRewardedVideoSuccess.Set(_ => rewarded++);
        TolvanSDK.Monetization.ShowInterstitial("x", true);
        TolvanSDK.Monetization.ShowRewardedVideo("unlockSkin", "levelEnd");
        // These static fields would hold "x" and "unlockSkin" or "levelEnd" if a request had got
        // past the facade, so null shows it stopped early.
        Assert.Null(TolvanSDKBehavior.interstitialPlacement);
        Assert.Null(TolvanSDKBehavior.rewardedPlacement);
        Assert.Equal(0, rewarded);
        Assert.Empty(world.Calls.Lines);
        Assert.Empty(world.ReportEvents("ad"));
    }

    [Fact]
    public void A_missing_settings_asset_gives_default_group_records_held_by_the_settings_and_one_warning()
    {
        using var world = new SdkWorld(withSettingsAsset: false);
        world.StartSdk();

        var settings = Settings.Instance;
        Assert.NotNull(settings.testGroup1Settings);
        Assert.Same(settings.testGroup1Settings, TolvanSDK.ActiveTestGroupSettings);
        Assert.Equal(30f, settings.testGroup1Settings!.interstitialCooldown);
        Assert.Null(settings.appsFlyerDevKey);
        Assert.Equal(BannerPosition.BOTTOM, settings.bannerPosition);
        Assert.Equal("BANNER", settings.bannerSize.description);
        // Settings.Instance is read again after the start, and the missing asset is still reported
        // only once.
        Assert.Single(world.LogSink.Warnings);
        // no keys: no analytics, no attribution
        Assert.Empty(world.Calls.Lines);
    }

    [Fact]
    public void A_record_the_asset_holds_starts_from_the_record_defaults()
    {
        // The asset names a single property of group 2, and identifier 00d selects that group. The
        // written false must win, while the properties left out keep their defaults of true and 30
        // seconds' worth of cooldown value.
        var settings = SdkWorld.DefaultSettings(group2: new JsonObject { ["isBannerEnabled"] = false });
        using var world = new SdkWorld(settings, advertisingId: "00d");
        world.StartSdk();
        var active = TolvanSDK.ActiveTestGroupSettings!;
        Assert.False(active.isBannerEnabled);
        Assert.True(active.isInterstitialEnabled);
        Assert.Equal(30f, active.interstitialCooldown);
    }

    [Fact]
    public void A_malformed_identifier_warns_once_and_uses_group_1()
    {
        using var world = new SdkWorld(advertisingId: "not-hex-xyz");
        world.StartSdk();
        Assert.Equal(1, TolvanSDK.ActiveTestGroupIndex);
        Assert.Single(world.LogSink.Warnings);
    }

    [Fact]
    public void The_engine_runs_the_hook_after_the_first_scene_is_made_and_before_its_first_frame()
    {
        // Group 2 can be confused neither with the unstarted index 0 nor with the probe's initial
        // -1.
        using var world = new SdkWorld(advertisingId: "00d");
        File.WriteAllText(Path.Combine(world.ContentFolder, "first.json"),
            "{ \"objects\": [ { \"name\": \"Probe\", \"components\": [ { \"type\": \"SdkProbe\" } ] } ] }");
        // Boot is used in place of StartSdk so that the engine itself decides when the hook runs.
        world.Runtime.Boot("first.json");
        world.Step();

        var probe = SceneManager.ActiveScene.RootObjects.Single(o => o.Name == "Probe").GetComponent<SdkProbe>()!;
        // An index of 0 in OnCreate means the hook had not run yet; 2 in OnStart means it ran
        // before the first frame reached the probe.
        Assert.Equal(0, probe.GroupWhenCreated);
        Assert.Equal(2, probe.GroupAtStart);
        Assert.NotNull(TolvanSDKBehavior.Instance);
    }

    /// <summary>
    /// Collects the names of direct children only, in child order, which the start-up test depends
    /// on.
    /// </summary>
    private static List<string> Children(SceneObject o)
    {
        var names = new List<string>();
        for (var i = 0; i < o.Transform.ChildCount; i++)
        {
            names.Add(o.Transform.GetChild(i).SceneObject.Name);
        }
        return names;
    }
}

/// <summary>A component of the first scene that notes what it sees of the SDK.</summary>
public sealed class SdkProbe : Behaviour
{
    /// <summary>
    /// Starting at -1 separates a callback that never ran from one that ran and saw index 0.
    /// </summary>
    public int GroupWhenCreated = -1;
    public int GroupAtStart = -1;

    protected internal override void OnCreate() => GroupWhenCreated = TolvanSDK.ActiveTestGroupIndex;

    protected internal override void OnStart() => GroupAtStart = TolvanSDK.ActiveTestGroupIndex;
}
