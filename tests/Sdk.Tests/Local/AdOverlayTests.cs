/*
 * Drives AdOverlay with a simulated ad network and a hand-moved clock, and checks what it draws
 * and what pressing it does. The constructor loads an interstitial and leaves the clock at 2
 * seconds, so tests start with one ready to show. A test then shows an ad on the network and calls
 * At, which ticks the network before the overlay rebuilds its elements from it. Presses go back
 * into the network, whose events end up in log.
 */
using System.Numerics;
using Tolvan.Local;
using Tolvan.Services;

namespace TapeToss.Sdk.Tests.Local;

public sealed class AdOverlayTests
{
    private const int W = 540;
    private const int H = 960;
    private readonly FakeClock clock = new();
    private readonly AdOverlay overlay = new();
    private readonly List<string> log = [];
    private readonly AdNetworkSimulator net;

    public AdOverlayTests()
    {
        net = new AdNetworkSimulator(new AdSimulatorSettings
        {
            initTime = 0, interstitialLoadTime = 1, rewardedLoadTime = 1, bannerLoadTime = 1, fillRate = 1, showFailureRate = 0,
            interstitialLength = 5, rewardedLength = 10,
        }, clock.Read);
        net.OnInterstitialAdClicked += () => log.Add("clicked");
        net.OnInterstitialAdClosed += () => log.Add("closed");
        net.OnRewardedVideoAdRewarded += _ => log.Add("rewarded");
        net.OnRewardedVideoAdClosed += () => log.Add("rewarded closed");
        net.OnBannerAdClicked += () => log.Add("banner clicked");
        net.Init("k", AdUnits.Interstitial | AdUnits.RewardedVideo | AdUnits.Banner);
        // With an initTime of 0 this first tick lets the network initialise. The load requested
        // next takes 1 second and is done by the tick at 2.
        At(0);
        net.LoadInterstitial();
        At(2);
    }

    private void At(double t)
    {
        // The clock moves first, because Tick reads it to decide what is due, and Update then sees
        // the resulting state.
        clock.Now = t;
        net.Tick();
        overlay.Update(net, W, H);
    }

    private List<string> Texts() => overlay.Elements.ToArray().Where(e => e.Kind == OverlayElementKind.Text).Select(e => e.Text!).ToList();

    private static Vector2 Centre(System.Drawing.RectangleF r) => new(r.X + r.Width / 2, r.Y + r.Height / 2);

    /// <summary>
    /// The close button is taken to be the last disc, so a disc drawn after it would break the
    /// tests that press it.
    /// </summary>
    private OverlayElement CloseButton() => overlay.Elements.ToArray().Last(e => e.Kind == OverlayElementKind.Disc);

    [Fact]
    public void An_interstitial_counts_down_marked_as_an_advertisement_and_then_offers_its_close_button()
    {
        net.ShowInterstitial("victory");
        At(2);
        Assert.True(overlay.CoversScreen);
        var texts = Texts();
        Assert.Contains("AD · Advertisement", texts);
        Assert.Contains("5", texts);
        Assert.Contains("placement: victory", texts);
        Assert.DoesNotContain("X", texts);
        var full = overlay.Elements[0];
        Assert.Equal(new System.Drawing.RectangleF(0, 0, W, H), full.Rect);

        // the close button does nothing during the countdown
        var close = Centre(CloseButton().Rect);
        Assert.Equal(AdOverlay.Hit.Close, overlay.Press(net, close));
        // Shown at 2 with a length of 5, the ad has 2.5 seconds left at 4.5, and the countdown
        // rounds up to 3.
        At(4.5);
        Assert.Contains("3", Texts());
        Assert.Empty(log);

        Assert.Equal(AdOverlay.Hit.Advertisement, overlay.Press(net, new Vector2(W / 2f, H / 2f)));
        At(7);
        Assert.Contains("X", Texts());
        overlay.Press(net, close);
        At(7);
        Assert.Equal(["clicked", "closed"], log);
        Assert.False(overlay.CoversScreen);
    }

    [Fact]
    public void A_rewarded_video_shows_its_progress_and_closing_early_grants_nothing()
    {
        net.ShowRewardedVideo("levelEnd");
        At(2);
        At(6);
        Assert.Contains("AD · Rewarded video", Texts());
        Assert.Contains("Reward in 6 s", Texts());
        // The track and its fill are the last two panels, in that order. At 6 the video has run 4
        // of its 10 seconds, so the fill is 0.4 of the track and 6 seconds remain.
        var panels = overlay.Elements.ToArray().Where(e => e.Kind == OverlayElementKind.Panel).ToList();
        var track = panels[^2].Rect;
        var fill = panels[^1].Rect;
        Assert.Equal(0.4f, fill.Width / track.Width, 3);

        Assert.Contains("X", Texts()); // closable at any time
        overlay.Press(net, Centre(CloseButton().Rect));
        At(6);
        Assert.Equal(["rewarded closed"], log);
    }

    /// <summary>
    /// A null and an empty placement give the same text, known placements get a readable name, and
    /// an unknown one is shown as it came.
    /// </summary>
    [Theory]
    [InlineData(false, "", "placement: between levels")]
    [InlineData(false, null, "placement: between levels")]
    [InlineData(false, "replaceRewarded", "placement: replaceRewarded (instead of a video)")]
    [InlineData(true, "levelHint", "placement: hint")]
    [InlineData(true, "levelEnd", "placement: new tape")]
    [InlineData(true, "other", "placement: other")]
    public void The_placement_is_named_by_what_it_is_for(bool rewarded, string? placement, string shown)
    {
        if (rewarded)
        {
            net.ShowRewardedVideo(placement);
        }
        else
        {
            net.ShowInterstitial(placement);
        }
        At(2);
        Assert.True(overlay.CoversScreen);
        Assert.Contains(shown, Texts());
    }

    [Fact]
    public void A_rewarded_video_watched_to_the_end_says_so_and_rewards()
    {
        net.ShowRewardedVideo("levelEnd");
        At(2);
        // 12 is the start at 2 plus the full 10 seconds. The reward is given then, before the
        // video is closed.
        At(12);
        Assert.Equal(["rewarded"], log);
        Assert.Contains("Reward granted - you can close the video", Texts());
        overlay.Press(net, Centre(CloseButton().Rect));
        At(12);
        Assert.Equal(["rewarded", "rewarded closed"], log);
    }

    /// <summary>
    /// Y grows upwards here: the bottom strip starts at 0 and the top one at 960 - 75 = 885.
    /// </summary>
    [Theory]
    [InlineData(BannerPosition.BOTTOM, 0f)]
    [InlineData(BannerPosition.TOP, H - 75f)]
    public void The_banner_is_a_strip_at_its_position_and_can_be_clicked(BannerPosition position, float y)
    {
        net.LoadBanner(BannerSize.Banner, position);
        net.DisplayBanner();
        At(4);
        var strip = overlay.Elements[0];
        Assert.Equal(new System.Drawing.RectangleF(0, y, W, 75f), strip.Rect); // 50 points at 1.5 pixels a point
        Assert.Contains("Advertisement · banner BANNER 320x50", Texts());
        Assert.False(overlay.CoversScreen);
        Assert.Equal(AdOverlay.Hit.Banner, overlay.Press(net, new Vector2(W / 2f, y + 10)));
        Assert.Equal(AdOverlay.Hit.None, overlay.Press(net, new Vector2(W / 2f, H / 2f)));
        At(4);
        Assert.Equal(["banner clicked"], log);
    }

    [Fact]
    public void Rebuilding_every_frame_allocates_nothing_once_warm()
    {
        net.LoadBanner(BannerSize.Banner, BannerPosition.BOTTOM);
        net.DisplayBanner();
        At(3);
        net.ShowRewardedVideo("levelEnd");
        for (var t = 3.0; t < 14; t += 1.0 / 60)
        {
            At(t); // warm: every countdown text made once
        }
        net.ShowInterstitial("x");
        At(14);
        clock.Now = 14;
        for (var i = 0; i < 10; i++)
        {
            overlay.Update(net, W, H);
        }
        // The count is per thread, so work on other threads cannot disturb it, and it has to stay
        // exactly equal over 300 rebuilds. Tick is left out, so the network's own allocations are
        // not measured.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 300; i++)
        {
            overlay.Update(net, W, H);
        }
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }
}
