/*
 * Runs the SDK against the simulated ad network on a virtual clock and checks what reaches the
 * event files, the game's callbacks, the run report and the pointer. A typical test starts the
 * SDK, advances the world a few seconds so that the first loads are done, acts through the static
 * TolvanSDK facade, advances again and reads the results. The SDK keeps state in static members,
 * so a test that needs other settings disposes the shared world before it builds its own.
 */
using Tolvan;
using Tolvan.Local;

namespace TapeToss.Sdk.Tests;

/// <summary>The SDK with its local stand-ins, end to end: the ad network's events through to the event files.</summary>
public sealed class LocalStandInTests : IDisposable
{
    private readonly SdkWorld world = new(fakes: false, advertisingId: "00000000-0000-0000-0000-000000000000", simulator: SdkWorld.ReliableSimulator());

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Joins each event's name to its placement, in the order read. A field that is present but
    /// prints as null gives "interstitial_load null"; an event without the field gives the bare
    /// name, such as "start".
    /// </summary>
    private List<string> Names(string service) =>
        EventLogReader.Read(world.DataFolder, service).Events.Select(e => e.Name + Field(e, "placement")).ToList();

    /// <summary>
    /// Without a match FirstOrDefault gives a default value, and the pattern on Key turns that into
    /// an empty suffix instead of a failure.
    /// </summary>
    private static string Field(RecordedEvent e, string key) =>
        e.Fields.FirstOrDefault(f => f.Key == key) is { Key: not null } f ? " " + f.Value : "";

    [Fact]
    public void Start_up_loads_the_first_interstitial_and_shows_the_banner_and_the_events_reach_the_files()
    {
        world.Services.AutoCloseAds = true;
        world.StartSdk();
        world.AdvanceTo(4);

        var sim = world.Services.Simulator!;
        Assert.True(sim.IsInitialized);
        Assert.True(sim.IsInterstitialReady);
        Assert.True(sim.BannerVisible);
        Assert.True(TolvanSDK.Monetization.IsRewardedVideoAvailable);

        // This request does not ignore the interval, so it must come after the first 30 seconds,
        // which count as a cooldown.
        world.AdvanceTo(31);
        TolvanSDK.Monetization.ShowInterstitial("victory", false);
        world.AdvanceTo(40);

        Assert.Equal(
        [
            "start",
            "interstitial_load null",
            "banner_load BOTTOM",
            "interstitial_open victory",
            "interstitial_show victory",
            "interstitial_close victory",
        ], Names(EventFolder.Attribution));
        // Analytics has one "ad victory" where attribution has three events, because opening and
        // closing go to attribution only.
        Assert.Equal(["initialize", "customDimension01", "ad null", "ad BOTTOM", "ad victory"], Names(EventFolder.Analytics));
        Assert.Equal(["init", "start", "log"], Names(EventFolder.InstallAttribution));

        // the SDK asked for the next interstitial when this one closed, and the network loaded it
        Assert.True(sim.IsInterstitialReady);
    }

    /// <summary>
    /// With null the video plays to its end; with 6 the simulator closes it six seconds in, before
    /// the reward is due.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData(6f, false)]
    public void A_rewarded_video_grants_its_reward_only_when_watched_to_the_end(float? closeAfter, bool rewarded)
    {
        world.Services.AutoCloseAds = true;
        world.StartSdk();
        world.AdvanceTo(4);
        var sim = world.Services.Simulator!;
        if (closeAfter is { } c)
        {
            sim.CloseEarly = new Dictionary<string, float> { ["levelEnd"] = c };
        }
        var got = new List<string>();
        TolvanSDK.Monetization.OnRewardedVideoSuccess.Set(got.Add);
        var sound = new List<string>();
        TolvanSDK.Monetization.OnAdSoundIn.Set(() => sound.Add("in"));
        TolvanSDK.Monetization.OnAdSoundOut.Set(() => sound.Add("out"));

        TolvanSDK.Monetization.ShowRewardedVideo("unlockSkin", "levelEnd");
        world.AdvanceTo(30);

        Assert.Equal(rewarded ? ["unlockSkin"] : [], got);
        // The sound callbacks must pair up in both cases, or a video closed early would leave the
        // game's sound in the wrong state.
        Assert.Equal(["in", "out"], sound);
        var rewardedEvents = Names(EventFolder.Attribution).Where(n => n.StartsWith("rewarded_", StringComparison.Ordinal)).ToList();
        // Both the opened and the started event are tracked as an open, and both the closed and
        // the ended event as a close. A video cut short never ends, so it has two opens but only
        // one close.
        Assert.Equal(rewarded
            ? ["rewarded_show levelEnd", "rewarded_open levelEnd", "rewarded_open levelEnd", "rewarded_close levelEnd", "rewarded_close levelEnd"]
            : ["rewarded_show levelEnd", "rewarded_open levelEnd", "rewarded_open levelEnd", "rewarded_close levelEnd"], rewardedEvents);
        // closing a rewarded video starts the cooldown
        Assert.True(TolvanSDKBehavior.lastInterstitialShowTime > 4f);
        // and the network loads the next video by itself
        Assert.True(TolvanSDK.Monetization.IsRewardedVideoAvailable);
    }

    /// <summary>
    /// The video is requested at 4.5 seconds and runs for 15, so it closes at 19.5 by itself and at
    /// 4.5 + 3 = 7.5 when the scenario cuts it short. An entry may name the placement (levelEnd) or
    /// the format (rewarded); one for the other format has no effect.
    /// </summary>
    [Theory]
    [InlineData("{}", true, 19.5)]
    [InlineData("{ \"services\": { \"closeAdsAfter\": { \"levelEnd\": 3 } } }", false, 7.5)]
    [InlineData("{ \"services\": { \"closeAdsAfter\": { \"rewarded\": 3 } } }", false, 7.5)]
    [InlineData("{ \"services\": { \"closeAdsAfter\": { \"interstitial\": 3 } } }", true, 19.5)]
    public void A_headless_run_closes_ads_by_itself_or_when_its_scenario_says(string scenario, bool rewarded, double closedAt)
    {
        // The static SDK state belongs to one world at a time, so the shared one goes first. It is
        // disposed again after the test.
        world.Dispose();
        using var w = new SdkWorld(fakes: false, advertisingId: "000", simulator: SdkWorld.ReliableSimulator(),
            scenario: TapeToss.Engine.Hosting.Scenario.Parse(scenario));
        w.StartSdk();
        w.AdvanceTo(4.5);
        var got = new List<string>();
        TolvanSDK.Monetization.OnRewardedVideoSuccess.Set(got.Add);
        TolvanSDK.Monetization.ShowRewardedVideo("unlockSkin", "levelEnd");
        w.AdvanceTo(30);
        Assert.Equal(rewarded ? ["unlockSkin"] : [], got);
        var closed = Assert.Single(w.ReportEvents("ad"), e => (string?)e["event"] == "RewardedVideoAdClosedEvent");
        // Compared at one decimal, which leaves room for the ad closing on a frame slightly off
        // the exact time.
        Assert.Equal(closedAt, closed.RealTime, 1);
    }

    [Fact]
    public void While_a_full_screen_ad_covers_the_window_the_game_gets_no_pointer_and_the_close_button_works()
    {
        var pointer = new TapeToss.Engine.Input.ScriptedPointer();
        world.Runtime.Pointer = pointer;
        world.StartSdk();
        world.AdvanceTo(4);
        TolvanSDK.Monetization.ShowRewardedVideo("unlockSkin", "levelEnd");
        world.Step(2);
        Assert.True(world.Services.Overlay.CoversScreen);

        // a press on the close button: the overlay takes it, the game sees nothing
        var close = world.Services.Overlay.Elements.ToArray().Last(e => e.Kind == OverlayElementKind.Disc).Rect;
        // Aims at the middle of the disc. Every scripted input here keeps the same order: change
        // the pointer, begin its frame, then step the world.
        pointer.Press(new System.Numerics.Vector2(close.X + close.Width / 2, close.Y + close.Height / 2));
        pointer.BeginFrame();
        world.Step();
        Assert.False(TapeToss.Engine.Input.Pointer.Pressed);
        Assert.False(world.Services.Overlay.CoversScreen);
        // The button is still down and the overlay is gone, so this is the step in which the press
        // could leak through to the game.
        world.Step();
        Assert.False(TapeToss.Engine.Input.Pointer.Held); // the closing press is not handed to the game

        pointer.Release();
        pointer.BeginFrame();
        world.Step();
        pointer.Press(new System.Numerics.Vector2(10, 10));
        pointer.BeginFrame();
        world.Step();
        Assert.True(TapeToss.Engine.Input.Pointer.Held); // and afterwards the game has its pointer back
    }

    [Fact]
    public void The_services_frame_allocates_nothing_in_steady_state()
    {
        world.StartSdk();
        world.AdvanceTo(6); // initialised, interstitial and rewarded video loaded, banner shown
        Assert.True(world.Services.Simulator!.BannerVisible);
        TapeToss.Engine.Hosting.IFrameSystem system = world.Services;
        // One update before the measurement keeps first-call costs out of it. The system is called
        // directly, so the rest of the engine's frame is not counted either.
        system.Update();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 300; i++)
        {
            system.Update();
        }
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }

    [Fact]
    public void Events_for_a_service_that_never_starts_are_dropped()
    {
        world.Dispose();
        var settings = SdkWorld.DefaultSettings();
        settings["gameAnalyticsAndroidSecretKey"] = "";
        settings["justTrackAndroidToken"] = "";
        using var w = new SdkWorld(settings, fakes: false, simulator: SdkWorld.ReliableSimulator());
        w.StartSdk();
        TolvanSDK.Tracking.TrackLevelStart(1, "", "");
        w.AdvanceTo(5);
        // Ending the run before reading means that anything written at shutdown is checked as
        // well.
        w.Runtime.Dispose();
        var read = EventLogReader.Read(w.DataFolder);
        Assert.DoesNotContain(read.Events, e => e.Service is EventFolder.Analytics or EventFolder.Attribution);
        // Shows that the run did write events, so the absence checked above is not just an empty
        // folder.
        Assert.Contains(read.Events, e => e.Service == EventFolder.InstallAttribution);
    }

    [Fact]
    public void Tracking_before_the_sdk_starts_is_held_and_written_once_the_services_start()
    {
        TolvanSDK.Tracking.TrackLevelStart(1, "", "");
        Assert.Empty(EventLogReader.Read(world.DataFolder).Events);
        world.StartSdk();
        // The held event comes out ahead of the service's own "initialize", so the order in the
        // file is the order of the calls.
        Assert.Equal(["progression", "initialize", "customDimension01"], EventLogReader.Read(world.DataFolder, EventFolder.Analytics).Events.Select(e => e.Name));
        Assert.Equal(["level_start", "start"], EventLogReader.Read(world.DataFolder, EventFolder.Attribution).Events.Select(e => e.Name));
    }
}
