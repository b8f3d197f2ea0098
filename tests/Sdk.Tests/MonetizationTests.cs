/*
 * Checks when an interstitial may show, when a rewarded video pays out and what the SDK does with
 * each network event. The ad network is a fake: tests call the TolvanSDK facade or raise a network
 * event by name, then compare the lines in world.Calls, which records the calls made to the
 * outside services. Taking the lines also empties the log, so each assertion sees only what
 * happened since the last take. Placements, the reward type and the last show time live in static
 * members of TolvanSDKBehavior, which the tests read and set directly.
 */
using Tolvan;

namespace TapeToss.Sdk.Tests;

public sealed class MonetizationTests : IDisposable
{
    /// <summary>
    /// Not readonly, because Start swaps in a world with other settings; Dispose then releases
    /// whichever one is current.
    /// </summary>
    private SdkWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// The old world is disposed before the new one is built because both would use the same static
    /// SDK state. The step and the final take get the start-up calls out of the way, which the
    /// tests that expect an empty log rely on.
    /// </summary>
    private void Start(bool interstitial = true, bool rewarded = true, float cooldown = 30f)
    {
        world.Dispose();
        world = new SdkWorld(SdkWorld.DefaultSettings(group1: SdkWorld.Group(interstitial: interstitial, rewarded: rewarded, cooldown: cooldown)));
        world.StartSdk();
        world.Step();
        world.Calls.Take();
    }

    /// <summary>
    /// Judges by the call that reached the network, since ShowInterstitial returns nothing here.
    /// The first take drops whatever was logged while the clock moved.
    /// </summary>
    private bool ShownAt(double time, string placement, bool ignoreInterval = false)
    {
        world.AdvanceTo(time);
        world.Calls.Take();
        TolvanSDK.Monetization.ShowInterstitial(placement, ignoreInterval);
        return world.Calls.Take().Contains("AD showInterstitial " + placement);
    }

    /// <summary>
    /// The cooldown runs from time 0 as if an interstitial had been shown then: 10 and 30 are
    /// refused and 30.5 passes, since the time must be strictly greater. The refused call at 10
    /// still stores its placement.
    /// </summary>
    [Fact]
    public void No_cooldown_bound_interstitial_in_the_first_cooldown_after_start_but_the_placement_is_stored()
    {
        Start();
        Assert.False(ShownAt(10, ""));
        Assert.Equal("", TolvanSDKBehavior.interstitialPlacement);
        Assert.False(ShownAt(30, "a"));
        Assert.True(ShownAt(30.5, "b"));
    }

    [Fact]
    public void An_interstitial_opened_at_100_holds_the_next_until_strictly_after_130()
    {
        Start();
        world.AdvanceTo(100);
        // The cooldown is counted from the network's opened event, not from the request; no
        // request is made before it here.
        world.Network!.Raise("InterstitialAdOpenedEvent");
        Assert.Equal(100f, TolvanSDKBehavior.lastInterstitialShowTime);
        Assert.False(ShownAt(130, "x"));
        Assert.True(ShownAt(130.5, "x"));
    }

    /// <summary>
    /// For a rewarded video it is the closing that starts the cooldown. The refused attempts at 215
    /// and 230 do not prolong it, or 230.25 would be refused too.
    /// </summary>
    [Fact]
    public void A_rewarded_video_closed_at_200_holds_interstitials_until_after_230()
    {
        Start();
        world.AdvanceTo(200);
        world.Network!.Raise("RewardedVideoAdClosedEvent");
        Assert.False(ShownAt(215, "x"));
        Assert.False(ShownAt(230, "x"));
        Assert.True(ShownAt(230.25, "x"));
    }

    /// <summary>
    /// The flag follows the opened and closed events alone. Both rows also raise the reward event
    /// in between, to show that it does not lift the cover early.
    /// </summary>
    [Theory]
    [InlineData("InterstitialAdOpenedEvent", "InterstitialAdClosedEvent")]
    [InlineData("RewardedVideoAdOpenedEvent", "RewardedVideoAdClosedEvent")]
    public void A_full_screen_advertisement_covers_the_screen_from_its_opening_to_its_closing(string opened, string closed)
    {
        Assert.False(TolvanSDK.Monetization.IsAdCoveringScreen);   // no SDK object yet
        Start();
        Assert.False(TolvanSDK.Monetization.IsAdCoveringScreen);
        world.Network!.Raise(opened);
        Assert.True(TolvanSDK.Monetization.IsAdCoveringScreen);
        world.Network.Raise("RewardedVideoAdRewardedEvent");   // a reward comes while the video is still up
        Assert.True(TolvanSDK.Monetization.IsAdCoveringScreen);
        world.Network.Raise(closed);
        Assert.False(TolvanSDK.Monetization.IsAdCoveringScreen);
    }

    [Fact]
    public void Ignoring_the_interval_shows_right_after_another_interstitial()
    {
        Start();
        world.AdvanceTo(100);
        world.Network!.Raise("InterstitialAdOpenedEvent");
        // Only 5 of the 30 seconds have passed, so nothing but the ignored interval lets this one
        // through.
        Assert.True(ShownAt(105, "replaceRewarded", ignoreInterval: true));
        Assert.Equal("replaceRewarded", TolvanSDKBehavior.interstitialPlacement);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Interstitials_disabled_do_nothing_and_leave_the_placement(bool ignoreInterval)
    {
        Start(interstitial: false);
        TolvanSDKBehavior.interstitialPlacement = "before";
        // Second 100 is long past the cooldown, so only the disabled setting can refuse. Unlike a
        // refusal by cooldown, this one leaves the stored placement alone.
        Assert.False(ShownAt(100, "x", ignoreInterval));
        Assert.Equal("before", TolvanSDKBehavior.interstitialPlacement);
    }

    [Fact]
    public void Rewarded_disabled_grants_the_reward_before_the_call_returns_without_an_advertisement_or_tracking()
    {
        Start(rewarded: false);
        var got = new List<string>();
        // The callback has to be in place before the request, because the reward is granted inside
        // the call to ShowRewardedVideo.
        TolvanSDK.Monetization.OnRewardedVideoSuccess.Set(got.Add);
        TolvanSDK.Monetization.ShowRewardedVideo("unlockSkin", "levelEnd");
        Assert.Equal(["unlockSkin"], got);
        Assert.Empty(world.Calls.Lines);
        Assert.Null(TolvanSDKBehavior.rewardedPlacement);
        Assert.False(TolvanSDK.Monetization.IsRewardedVideoAvailable);
        Assert.Empty(world.Calls.Lines); // availability was not even asked
    }

    [Fact]
    public void Rewarded_enabled_stores_type_and_placement_asks_the_network_and_tracks_the_show()
    {
        Start();
        Assert.True(TolvanSDK.Monetization.IsRewardedVideoAvailable);
        // Asking for availability goes to the network and leaves a line in the log, which must not
        // mix with those of the show.
        world.Calls.Take();
        TolvanSDK.Monetization.ShowRewardedVideo("unlockSkin", "levelEnd");
        Assert.Equal(["AD showRewardedVideo levelEnd", "GA ad Show RewardedVideo IronSrc levelEnd", "JT RewardedVideo Show IronSrc IronSrc levelEnd"],
            world.Calls.Take());
        Assert.Equal("unlockSkin", TolvanSDKBehavior.lastRewardedType);
        Assert.Equal("levelEnd", TolvanSDKBehavior.rewardedPlacement);

        // An enabled format is not enough: the answer also depends on the network having a video.
        world.Network!.RewardedAvailable = false;
        Assert.False(TolvanSDK.Monetization.IsRewardedVideoAvailable);
    }

    /// <summary>
    /// Gives the calls each event must cause, in order; an empty array means that the event is only
    /// reported. Shows, clicks and banner loads go to both tracking services, opens and closes only
    /// to the second. When an interstitial closes, the next one is requested before the close is
    /// tracked. A started video is tracked as another open and an ended one as another close.
    /// </summary>
    public static TheoryData<string, string[]> HandlerRows => new()
    {
        { "InterstitialAdReadyEvent", [] },
        { "InterstitialAdLoadFailedEvent", [] },
        { "InterstitialAdShowSucceededEvent", ["GA ad Show Interstitial IronSrc inter", "JT Interstitial Show IronSrc IronSrc inter"] },
        { "InterstitialAdShowFailedEvent", [] },
        { "InterstitialAdClickedEvent", ["GA ad Clicked Interstitial IronSrc inter", "JT Interstitial Click IronSrc IronSrc inter"] },
        { "InterstitialAdOpenedEvent", ["sound in", "JT Interstitial Open IronSrc IronSrc inter"] },
        { "InterstitialAdClosedEvent", ["sound out", "AD loadInterstitial", "JT Interstitial Close IronSrc IronSrc inter"] },
        { "RewardedVideoAdOpenedEvent", ["sound in", "JT RewardedVideo Open IronSrc IronSrc rew"] },
        { "RewardedVideoAdClickedEvent", ["GA ad Clicked RewardedVideo IronSrc rew", "JT RewardedVideo Click IronSrc IronSrc rew"] },
        { "RewardedVideoAdClosedEvent", ["sound out", "JT RewardedVideo Close IronSrc IronSrc rew"] },
        { "RewardedVideoAvailabilityChangedEvent", ["availability True"] },
        { "RewardedVideoAdStartedEvent", ["JT RewardedVideo Open IronSrc IronSrc rew"] },
        { "RewardedVideoAdEndedEvent", ["JT RewardedVideo Close IronSrc IronSrc rew"] },
        { "RewardedVideoAdRewardedEvent", ["reward type"] },
        { "RewardedVideoAdShowFailedEvent", [] },
        { "BannerAdClickedEvent", ["GA ad Clicked Banner IronSrc BOTTOM", "JT Banner Click IronSrc IronSrc BOTTOM"] },
        { "BannerAdLoadedEvent", ["GA ad Loaded Banner IronSrc BOTTOM", "JT Banner Load IronSrc IronSrc BOTTOM"] },
    };

    [Theory]
    [MemberData(nameof(HandlerRows))]
    public void Each_network_event_and_what_the_sdk_does_with_it(string handler, string[] expected)
    {
        Start();
        // Three distinct values, set after Start, make each expected line show which static field
        // the handler read.
        TolvanSDKBehavior.interstitialPlacement = "inter";
        TolvanSDKBehavior.rewardedPlacement = "rew";
        TolvanSDKBehavior.lastRewardedType = "type";
        TolvanSDK.Monetization.OnAdSoundIn.Set(() => world.Calls.Add("sound in"));
        TolvanSDK.Monetization.OnAdSoundOut.Set(() => world.Calls.Add("sound out"));
        TolvanSDK.Monetization.OnRewardedVideoSuccess.Set(t => world.Calls.Add("reward " + t));
        TolvanSDK.Monetization.OnRewardedVideoAvailabilityChanged.Set(a => world.Calls.Add("availability " + a));

        world.Network!.Raise(handler);

        Assert.Equal(expected, world.Calls.Take());
        // Every event appears exactly once in the report, even those whose row is empty. Its
        // placement goes by the event's prefix: the fixed BOTTOM for banners, otherwise the stored
        // placement of its format.
        var reported = Assert.Single(world.ReportEvents("ad"), e => (string?)e["event"] == handler);
        Assert.Equal(handler.StartsWith("Banner", StringComparison.Ordinal) ? "BOTTOM"
            : handler.StartsWith("Interstitial", StringComparison.Ordinal) ? "inter" : "rew", reported["placement"]);
    }

    [Fact]
    public void The_rewarded_event_with_an_empty_slot_does_nothing()
    {
        Start();
        TolvanSDK.Monetization.OnRewardedVideoSuccess.Clear();
        world.Network!.Raise("RewardedVideoAdRewardedEvent");
        Assert.Empty(world.Calls.Lines);
    }

    /// <summary>
    /// The reward is paid with the type stored by the latest request, so "second" overwrites
    /// "first" before the event arrives.
    /// </summary>
    [Fact]
    public void A_reward_arriving_after_a_later_request_carries_the_later_type()
    {
        Start();
        var got = new List<string>();
        TolvanSDK.Monetization.OnRewardedVideoSuccess.Set(got.Add);
        TolvanSDK.Monetization.ShowRewardedVideo("first", "p");
        TolvanSDK.Monetization.ShowRewardedVideo("second", "p");
        world.Network!.Raise("RewardedVideoAdRewardedEvent");
        Assert.Equal(["second"], got);
    }

    [Fact]
    public void The_facade_slots_are_the_behaviours_slots()
    {
        Start();
        var slot = new TapeToss.Engine.Events.CallbackSlot<string>();
        // Assigning through the facade replaces the static slot itself, so a callback set on the
        // earlier slot object no longer receives rewards.
        TolvanSDK.Monetization.OnRewardedVideoSuccess = slot;
        Assert.Same(slot, TolvanSDKBehavior.OnRewardedVideoSuccess);
    }

    [Fact]
    public void Requests_are_reported_with_their_placement_and_outcome()
    {
        Start();
        world.AdvanceTo(10);
        TolvanSDK.Monetization.ShowInterstitial("victory", false);
        TolvanSDK.Monetization.ShowInterstitial("replaceRewarded", true);
        TolvanSDK.Monetization.ShowRewardedVideo("unlockSkin", "levelEnd");
        // Requests and network events share the "ad" kind in the report; only requests have a
        // "request" field. At second 10 the plain interstitial is still in the first cooldown,
        // which the other two calls do not wait for.
        var ads = world.ReportEvents("ad").Where(e => e["request"] != null).Select(e => $"{e["request"]} {e["placement"]} {e["outcome"]}");
        Assert.Equal(["ShowInterstitial victory cooldown", "ShowInterstitial replaceRewarded requested", "ShowRewardedVideo levelEnd requested"], ads);
    }
}
