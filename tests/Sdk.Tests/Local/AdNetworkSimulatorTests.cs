/*
 * Drives AdNetworkSimulator through time without waiting: a hand-set FakeClock supplies the time,
 * and Tick makes the simulator act on it. Start subscribes a logger to the events and then calls
 * Init, At sets the clock and ticks once, and Take returns the events logged since the last Take.
 * A request raises nothing by itself, so a test has to tick before it can expect an event.
 * Reliable supplies settings without random failures, and tests that need failures change a single
 * rate.
 */
using Tolvan.Local;
using Tolvan.Services;

namespace TapeToss.Sdk.Tests.Local;

public sealed class AdNetworkSimulatorTests
{
    private readonly FakeClock clock = new();
    private readonly List<string> log = [];

    /// <summary>
    /// A fill rate of 1 and a show failure rate of 0 take chance out of the results. The times are
    /// whole or half seconds, which binary floating point holds exactly, so a tick at 0.5 + 3 = 3.5
    /// lands right on the due moment.
    /// </summary>
    private static AdSimulatorSettings Reliable() => new()
    {
        initTime = 0.5f, interstitialLoadTime = 2f, rewardedLoadTime = 3f, bannerLoadTime = 1f, retryDelay = 5f,
        fillRate = 1f, showFailureRate = 0f, interstitialLength = 5f, rewardedLength = 15f,
    };

    /// <summary>
    /// Subscribes before Init so that no event can be missed. AutoClose lets a finished
    /// advertisement close without a player; tests that close by hand switch it off.
    /// </summary>
    private AdNetworkSimulator Start(AdSimulatorSettings settings, AdUnits units = AdUnits.Interstitial | AdUnits.RewardedVideo | AdUnits.Banner)
    {
        var net = new AdNetworkSimulator(settings, clock.Read) { AutoClose = true };
        net.OnInitialized += () => log.Add("Initialized");
        net.OnInterstitialAdReady += () => log.Add("InterstitialReady");
        net.OnInterstitialAdLoadFailed += e => log.Add("InterstitialLoadFailed:" + e.Code);
        net.OnInterstitialAdShowSucceeded += () => log.Add("InterstitialShowSucceeded");
        net.OnInterstitialAdShowFailed += e => log.Add("InterstitialShowFailed:" + e.Code);
        net.OnInterstitialAdClicked += () => log.Add("InterstitialClicked");
        net.OnInterstitialAdOpened += () => log.Add("InterstitialOpened");
        net.OnInterstitialAdClosed += () => log.Add("InterstitialClosed");
        net.OnRewardedVideoAdOpened += () => log.Add("RewardedOpened");
        net.OnRewardedVideoAdClicked += p => log.Add("RewardedClicked:" + p.PlacementName);
        net.OnRewardedVideoAdClosed += () => log.Add("RewardedClosed");
        net.OnRewardedVideoAvailabilityChanged += a => log.Add("Availability:" + a);
        net.OnRewardedVideoAdStarted += () => log.Add("RewardedStarted");
        net.OnRewardedVideoAdEnded += () => log.Add("RewardedEnded");
        net.OnRewardedVideoAdRewarded += p => log.Add("Rewarded:" + p.PlacementName);
        net.OnRewardedVideoAdShowFailed += e => log.Add("RewardedShowFailed:" + e.Code);
        net.OnBannerAdClicked += () => log.Add("BannerClicked");
        net.OnBannerAdLoaded += () => log.Add("BannerLoaded");
        net.Init("app-key", units);
        return net;
    }

    /// <summary>
    /// One call makes one tick however far the clock jumps, so several events that fell due in
    /// between can arrive together.
    /// </summary>
    private void At(AdNetworkSimulator net, double t)
    {
        clock.Now = t;
        net.Tick();
    }

    private List<string> Take()
    {
        var copy = log.ToList();
        log.Clear();
        return copy;
    }

    [Fact]
    public void Start_up_initialises_then_loads_a_rewarded_video_by_itself()
    {
        var net = Start(Reliable());
        At(net, 0.4);
        Assert.Empty(Take());
        Assert.False(net.IsInitialized);

        At(net, 0.5);
        Assert.Equal(["Initialized"], Take());
        Assert.False(net.IsRewardedVideoAvailable());

        // Initialised at 0.5 plus a rewarded load time of 3 gives 3.5. No request was made:
        // rewarded videos load on their own, unlike interstitials.
        At(net, 3.5);
        Assert.Equal(["Availability:True"], Take());
        Assert.True(net.IsRewardedVideoAvailable());
    }

    [Fact]
    public void Interstitial_events_come_in_order_opened_show_succeeded_clicked_closed_and_only_from_the_frame_loop()
    {
        var net = Start(Reliable(), AdUnits.Interstitial);
        At(net, 1);
        net.LoadInterstitial();
        Assert.Equal(["Initialized"], Take());
        // Requested at 1 with a load time of 2, so it is ready at 3.
        At(net, 3);
        Assert.Equal(["InterstitialReady"], Take());

        net.ShowInterstitial("victory");
        Assert.Empty(log); // nothing raised inside the request
        At(net, 3.1);
        Assert.Equal(["InterstitialOpened", "InterstitialShowSucceeded"], Take());
        Assert.Equal("victory", net.Showing!.PlacementName);

        net.Click();
        At(net, 4);
        Assert.Equal(["InterstitialClicked"], Take());
        // About one of the five seconds has passed, so closing is still refused.
        Assert.False(net.Showing.CanClose(4));

        // Opened by 3.1 and 5 seconds long, so it has run out by now and AutoClose ends it.
        At(net, 8.1);
        Assert.Equal(["InterstitialClosed"], Take());
        Assert.Null(net.Showing);
    }

    [Fact]
    public void Interstitial_countdown_allows_closing_only_at_its_end_in_the_window()
    {
        var net = Start(Reliable(), AdUnits.Interstitial);
        net.AutoClose = false;
        At(net, 1);
        net.LoadInterstitial();
        At(net, 3);
        net.ShowInterstitial("x");
        // The clock stands still on purpose: the show request only needs another tick to open the
        // advertisement.
        At(net, 3);
        Take();
        At(net, 20);
        Assert.Empty(Take()); // stays until the player closes it
        Assert.True(net.Showing!.CanClose(20));
        // The countdown ended at 8, and the remaining time stops at zero instead of going down to
        // -12.
        Assert.Equal(0f, net.Showing.Remaining(20));
        // True means that the close was accepted; the event itself follows in the next tick.
        Assert.True(net.Close());
        At(net, 20);
        Assert.Equal(["InterstitialClosed"], Take());
    }

    /// <summary>
    /// The rows are: closed automatically at full length, closed by hand after 7 of 15 seconds, and
    /// closed by hand exactly at the end. Only the second row earns no reward.
    /// </summary>
    [Theory]
    [InlineData(15.0, false, new[] { "RewardedEnded", "Rewarded:levelEnd", "RewardedClosed" })]
    [InlineData(7.0, true, new[] { "RewardedClosed" })]
    [InlineData(15.0, true, new[] { "RewardedEnded", "Rewarded:levelEnd", "RewardedClosed" })]
    public void Rewarded_video_grants_the_reward_only_when_watched_to_the_end(double watched, bool closeByHand, string[] expectedEnd)
    {
        var net = Start(Reliable(), AdUnits.RewardedVideo);
        net.AutoClose = !closeByHand;
        // A single tick covers both the initialisation due at 0.5 and the load due at 3.5. The
        // load therefore counts from the moment initialisation was due, not from the time of this
        // tick.
        At(net, 3.5);
        Take();
        net.ShowRewardedVideo("levelEnd");
        At(net, 10);
        Assert.Equal(["Availability:False", "RewardedOpened", "RewardedStarted"], Take());

        // Moves the clock without a tick, so Close arrives before the simulator has handled the
        // end of the video. In the third row, at 25, the end and the reward must still come before
        // the close.
        clock.Now = 10 + watched;
        if (closeByHand)
        {
            net.Close();
        }
        net.Tick();
        Assert.Equal(expectedEnd, Take());
        Assert.Null(net.Showing);

        // and loads the next one by itself
        At(net, 10 + watched + 3);
        Assert.Equal(["Availability:True"], Take());
    }

    [Fact]
    public void Rewarded_click_reports_the_placement()
    {
        var net = Start(Reliable(), AdUnits.RewardedVideo);
        At(net, 3.5);
        net.ShowRewardedVideo("levelEnd");
        At(net, 4);
        Take();
        net.Click();
        At(net, 5);
        Assert.Equal(["RewardedClicked:levelEnd"], Take());
    }

    [Fact]
    public void A_failed_interstitial_load_is_retried_by_the_network_itself()
    {
        var settings = Reliable();
        // With a fill rate of 0 each load fails, so only the timing of the retries is under test.
        settings.fillRate = 0f;
        var net = Start(settings, AdUnits.Interstitial);
        At(net, 1);
        net.LoadInterstitial();
        At(net, 3);
        Assert.Equal(["Initialized", "InterstitialLoadFailed:" + AdError.NoFill], Take());
        At(net, 10);
        Assert.Equal(["InterstitialLoadFailed:" + AdError.NoFill], Take()); // retried at 8, failed at 10
        // Failed at 10, retried 5 seconds later at 15, and failed again after the 2 second load at
        // 17.
        At(net, 17);
        Assert.Equal(["InterstitialLoadFailed:" + AdError.NoFill], Take());
    }

    [Theory]
    [InlineData("nothing loaded", AdError.NoAdsToShow)]
    [InlineData("show failure", AdError.ShowFailed)]
    [InlineData("already showing", AdError.AlreadyShowing)]
    public void Interstitial_show_failures(string why, int code)
    {
        var settings = Reliable();
        settings.showFailureRate = why == "show failure" ? 1f : 0f;
        var net = Start(settings);
        At(net, 1);
        if (why != "nothing loaded")
        {
            net.LoadInterstitial();
            // At 3.5 both advertisements are loaded: the interstitial since 1 + 2 = 3 and the
            // rewarded video since 0.5 + 3 = 3.5. The "already showing" row needs both.
            At(net, 3.5);
        }
        if (why == "already showing")
        {
            net.ShowRewardedVideo("r");
            At(net, 3.6);
        }
        Take();
        net.ShowInterstitial("p");
        At(net, 3.7);
        // All units are started here, so the rewarded video also loads and reports its
        // availability. In the "nothing loaded" row that happens at 3.5, inside this very tick,
        // and has to be filtered out.
        Assert.Equal(["InterstitialShowFailed:" + code], Take().Where(e => !e.StartsWith("Availability", StringComparison.Ordinal)));
        // A failed show does not use up a loaded interstitial; it stays ready for another attempt.
        Assert.Equal(why != "nothing loaded", net.IsInterstitialReady);
    }

    /// <summary>
    /// Unlike an interstitial, a rewarded video is used up by a failed show: its availability drops
    /// before the failure is reported. With nothing loaded there is no availability to lose, so
    /// only the failure appears.
    /// </summary>
    [Theory]
    [InlineData("nothing loaded", new[] { "RewardedShowFailed:509" })]
    [InlineData("show failure", new[] { "Availability:False", "RewardedShowFailed:520" })]
    public void Rewarded_show_failures_and_reload(string why, string[] expected)
    {
        var settings = Reliable();
        settings.showFailureRate = why == "show failure" ? 1f : 0f;
        var net = Start(settings, AdUnits.RewardedVideo);
        // At 1 the first load, due at 3.5, is still running; at 3.5 it has just finished.
        At(net, why == "nothing loaded" ? 1 : 3.5);
        Take();
        net.ShowRewardedVideo("p");
        At(net, why == "nothing loaded" ? 1.5 : 4);
        Assert.Equal(expected, Take());
        Assert.Null(net.Showing);
    }

    [Fact]
    public void Banner_loads_reports_loaded_and_shows_once_displayed()
    {
        var net = Start(Reliable(), AdUnits.Banner);
        At(net, 1);
        net.LoadBanner(BannerSize.Banner, BannerPosition.TOP);
        // Asking for display before the load is done is remembered: the banner appears at 1 + 1 =
        // 2 without a second call.
        net.DisplayBanner();
        Assert.False(net.BannerVisible);
        At(net, 2);
        Assert.Equal(["Initialized", "BannerLoaded"], Take());
        Assert.True(net.BannerVisible);
        Assert.Equal(BannerPosition.TOP, net.BannerPosition);
        // True means that the click hit a visible banner; the event waits for the next tick.
        Assert.True(net.ClickBanner());
        At(net, 2.1);
        Assert.Equal(["BannerClicked"], Take());
    }

    [Fact]
    public void Requests_for_units_not_initialised_fail_or_do_nothing()
    {
        var net = Start(Reliable(), AdUnits.None);
        At(net, 1);
        net.LoadInterstitial();
        net.LoadBanner(BannerSize.Banner, BannerPosition.BOTTOM);
        net.DisplayBanner();
        At(net, 10);
        // The interstitial request is answered with an error, while the banner request is silently
        // dropped. The error appears once although 9 seconds pass with a retry delay of 5, so this
        // kind of failure is not retried.
        Assert.Equal(["Initialized", "InterstitialLoadFailed:" + AdError.NotInitialized], Take());
        Assert.False(net.BannerVisible);
        Assert.False(net.IsRewardedVideoAvailable());
    }

    [Fact]
    public void Without_an_app_key_the_network_never_initialises()
    {
        // Built directly because Start always passes a key. The tick at 100 lies far beyond the
        // initialisation time of 0.5.
        var net = new AdNetworkSimulator(Reliable(), clock.Read);
        net.Init("", AdUnits.Interstitial);
        At(net, 100);
        Assert.False(net.IsInitialized);
    }

    [Fact]
    public void Same_seed_same_fill_sequence()
    {
        // Each run builds its own clock, settings and network, so the seed is the only thing that
        // ties the two sequences together.
        static List<string> Run()
        {
            var c = new FakeClock();
            var settings = new AdSimulatorSettings { fillRate = 0.5f, retryDelay = 1f, interstitialLoadTime = 1f, seed = 42 };
            var net = new AdNetworkSimulator(settings, c.Read);
            var seen = new List<string>();
            net.OnInterstitialAdReady += () => seen.Add("ready");
            net.OnInterstitialAdLoadFailed += _ => seen.Add("failed");
            net.OnInterstitialAdShowSucceeded += () => seen.Add("shown");
            // Requests the next load from inside the event handler, so the simulator must accept
            // requests while it is raising events.
            net.OnInterstitialAdClosed += () => { seen.Add("closed"); net.LoadInterstitial(); };
            net.AutoClose = true;
            net.Init("k", AdUnits.Interstitial);
            // Steps of 0.25 are exact in binary, so t reaches exactly 1.0 and the equality test
            // below is met once.
            for (var t = 0.0; t < 60; t += 0.25)
            {
                c.Now = t;
                net.Tick();
                if (net.IsInterstitialReady)
                {
                    net.ShowInterstitial("p");
                }
                else if (t == 1.0)
                {
                    // Starts the chain with a single request; after that the close handler and the
                    // network's own retries keep it going.
                    net.LoadInterstitial();
                }
            }
            return seen;
        }
        var first = Run();
        // Both outcomes must occur, otherwise two equal runs would say nothing about the random
        // sequence.
        Assert.Contains("failed", first);
        Assert.Contains("shown", first);
        Assert.Equal(first, Run());
    }

    [Fact]
    public void Out_of_range_settings_are_clamped()
    {
        var problems = new List<string>();
        // Values beyond a limit move to the nearest one, and NaN becomes 0. Each corrected field
        // is reported once, and the untouched defaults add no report, which makes three.
        var s = new AdSimulatorSettings { fillRate = 2f, showFailureRate = -1f, rewardedLength = float.NaN }.Sanitized(problems.Add);
        Assert.Equal(1f, s.fillRate);
        Assert.Equal(0f, s.showFailureRate);
        Assert.Equal(0f, s.rewardedLength);
        Assert.Equal(3, problems.Count);
        Assert.Contains(problems, p => p.Contains("fillRate", StringComparison.Ordinal));
    }
}
