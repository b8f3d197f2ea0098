using RectangleF = System.Drawing.RectangleF;
using System.Globalization;
using System.Numerics;
using TapeToss.Engine.Core;
using Tolvan.Services;

namespace Tolvan.Local;

/// <summary>
/// What the local ad network shows on screen, as a flat list of panels, discs and texts for the window's drawing:
/// an interstitial is a full-screen advertisement with a countdown and then a close button; a rewarded video shows
/// its progress and a close button at all times (closing early forfeits the reward); the banner is a strip at its
/// position. Also answers which control a press at a screen position hits.
/// </summary>
/// <remarks>
/// Rebuilt once a frame on the main thread; allocates only when a shown number changes (its text is cached).
/// Positions are in pixels with the origin at the lower-left, y up, like the pointer.
/// </remarks>
public sealed class AdOverlay
{
    /// <summary>Banner points per screen pixel width: a phone screen is about 360 points wide.</summary>
    public const float PointsAcross = 360f;

    /// <summary>The controls of the overlay.</summary>
    public enum Hit
    {
        /// <summary>Nothing of the overlay.</summary>
        None,
        /// <summary>The close button of a full-screen advertisement.</summary>
        Close,
        /// <summary>The body of a full-screen advertisement.</summary>
        Advertisement,
        /// <summary>The banner strip.</summary>
        Banner,
    }

    private static readonly Color Backdrop = Color.FromHex("#141824");
    private static readonly Color Creative = Color.FromHex("#F2B134");
    private static readonly Color CreativeRewarded = Color.FromHex("#4FB3BF");
    private static readonly Color Ink = Color.FromHex("#1B1F2A");
    private static readonly Color Paper = Color.FromHex("#FFFFFF");
    private static readonly Color Muted = Color.FromHex("#AEB6C7");
    private static readonly Color Track = Color.FromHex("#39414F");
    private static readonly Color Fill = Color.FromHex("#7ED957");
    private static readonly Color BannerBack = Color.FromHex("#2E3440");
    private static readonly Color Badge = Color.FromHex("#E8C547");

    private readonly OverlayElement[] elements = new OverlayElement[24];
    private readonly string?[] countdownTexts = new string?[100];
    private readonly string?[] rewardTexts = new string?[100];
    private int count;
    private BannerSize? bannerTextSize;
    private string bannerText = "";
    private ShowingAd? placementTextAd;
    private string placementText = "";
    private RectangleF closeRect;
    private RectangleF adRect;
    private RectangleF bannerRect;
    private bool fullScreen;
    private bool bannerShown;

    /// <summary>The elements to draw this frame, back to front.</summary>
    public ReadOnlySpan<OverlayElement> Elements => elements.AsSpan(0, count);

    /// <summary>Whether a full-screen advertisement covers the game (the game should not take the pointer).</summary>
    public bool CoversScreen => fullScreen;

    /// <summary>Rebuilds the elements from the network's state for a screen of <paramref name="width"/> by <paramref name="height"/> pixels.</summary>
    public void Update(AdNetworkSimulator network, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(network);
        count = 0;
        fullScreen = false;
        bannerShown = false;
        var w = (float)width;
        var h = (float)height;
        var unit = Math.Min(w, h) / PointsAcross;

        if (network.BannerVisible)
        {
            var size = network.BannerSize;
            var bh = Math.Max(1, size.height) * unit;
            var y = network.BannerPosition == BannerPosition.TOP ? h - bh : 0f;
            bannerRect = new RectangleF(0, y, w, bh);
            bannerShown = true;
            Add(OverlayElementKind.Panel, bannerRect, BannerBack);
            Add(OverlayElementKind.Panel, new RectangleF(8 * unit, y + bh * 0.25f, 22 * unit, bh * 0.5f), Badge);
            Add(OverlayElementKind.Text, new RectangleF(8 * unit, y + bh * 0.25f, 22 * unit, bh * 0.5f), Ink, "Ad", 11 * unit);
            Add(OverlayElementKind.Text, new RectangleF(34 * unit, y, w - 42 * unit, bh), Paper, BannerText(size), 13 * unit);
        }

        var ad = network.Showing;
        if (ad == null)
        {
            return;
        }
        fullScreen = true;
        var now = network.Now;
        var rewarded = ad.Format == SimulatedAdFormat.RewardedVideo;
        Add(OverlayElementKind.Panel, new RectangleF(0, 0, w, h), Backdrop);

        // the label that marks it as an advertisement
        var label = new RectangleF(16 * unit, h - 40 * unit, 150 * unit, 24 * unit);
        Add(OverlayElementKind.Panel, label, Badge);
        Add(OverlayElementKind.Text, label, Ink, rewarded ? "AD · Rewarded video" : "AD · Advertisement", 12 * unit);

        // the creative
        adRect = new RectangleF(24 * unit, h * 0.28f, w - 48 * unit, h * 0.46f);
        Add(OverlayElementKind.Panel, adRect, rewarded ? CreativeRewarded : Creative);
        Add(OverlayElementKind.Text, new RectangleF(adRect.X, adRect.Y + adRect.Height * 0.55f, adRect.Width, adRect.Height * 0.3f), Ink,
            rewarded ? "Watch to the end for your reward" : "Your game here", 22 * unit);
        Add(OverlayElementKind.Text, new RectangleF(adRect.X, adRect.Y + adRect.Height * 0.3f, adRect.Width, adRect.Height * 0.2f), Ink,
            "Tap to learn more", 15 * unit);
        Add(OverlayElementKind.Text, new RectangleF(0, adRect.Y - 40 * unit, w, 24 * unit), Muted, PlacementText(ad), 12 * unit);

        // the close button, or the countdown before it
        var size44 = 44 * unit;
        closeRect = new RectangleF(w - size44 - 14 * unit, h - size44 - 12 * unit, size44, size44);
        var remaining = ad.Remaining(now);
        if (ad.CanClose(now))
        {
            Add(OverlayElementKind.Disc, closeRect, Paper);
            Add(OverlayElementKind.Text, closeRect, Ink, "X", 20 * unit);
        }
        else
        {
            Add(OverlayElementKind.Disc, closeRect, Track);
            Add(OverlayElementKind.Text, closeRect, Paper, Seconds(countdownTexts, remaining, ""), 18 * unit);
        }

        if (rewarded)
        {
            var bar = new RectangleF(24 * unit, h * 0.16f, w - 48 * unit, 14 * unit);
            Add(OverlayElementKind.Panel, bar, Track);
            var p = ad.Progress(now);
            if (p > 0f)
            {
                Add(OverlayElementKind.Panel, new RectangleF(bar.X, bar.Y, bar.Width * p, bar.Height), Fill);
            }
            var text = ad.WatchedToEnd ? "Reward granted - you can close the video" : Seconds(rewardTexts, remaining, "Reward in ");
            Add(OverlayElementKind.Text, new RectangleF(0, bar.Y - 36 * unit, w, 24 * unit), ad.WatchedToEnd ? Fill : Paper, text, 15 * unit);
        }
    }

    /// <summary>The control under a press at <paramref name="position"/> (pixels, origin lower-left).</summary>
    public Hit HitTest(Vector2 position)
    {
        if (fullScreen)
        {
            if (Contains(closeRect, position))
            {
                return Hit.Close;
            }
            return Contains(adRect, position) ? Hit.Advertisement : Hit.None;
        }
        return bannerShown && Contains(bannerRect, position) ? Hit.Banner : Hit.None;
    }

    /// <summary>
    /// Acts on a press: the close button closes the advertisement (only once an interstitial's countdown ran out),
    /// the advertisement and the banner are clicked. Returns what was hit.
    /// </summary>
    public Hit Press(AdNetworkSimulator network, Vector2 position)
    {
        ArgumentNullException.ThrowIfNull(network);
        var hit = HitTest(position);
        switch (hit)
        {
            case Hit.Close when network.Showing is { } ad && ad.CanClose(network.Now):
                network.Close();
                break;
            case Hit.Advertisement:
                network.Click();
                break;
            case Hit.Banner:
                network.ClickBanner();
                break;
        }
        return hit;
    }

    private void Add(OverlayElementKind kind, RectangleF rect, Color color, string? text = null, float size = 0f)
    {
        if (count < elements.Length)
        {
            elements[count++] = new OverlayElement(kind, rect, color, text, size);
        }
    }

    private static string Seconds(string?[] cache, float remaining, string prefix)
    {
        var s = Math.Clamp((int)MathF.Ceiling(remaining), 0, cache.Length - 1);
        return cache[s] ??= prefix + s.ToString(CultureInfo.InvariantCulture) + (prefix.Length > 0 ? " s" : "");
    }

    private string BannerText(BannerSize size)
    {
        if (!ReferenceEquals(size, bannerTextSize))
        {
            bannerTextSize = size;
            bannerText = "Advertisement · banner " + size.description + " " + size.width.ToString(CultureInfo.InvariantCulture) + "x"
                + size.height.ToString(CultureInfo.InvariantCulture);
        }
        return bannerText;
    }

    private string PlacementText(ShowingAd ad)
    {
        if (!ReferenceEquals(ad, placementTextAd))
        {
            placementTextAd = ad;
            placementText = "placement: " + PlacementLabel(ad.PlacementName);
        }
        return placementText;
    }

    /// <summary>
    /// How the overlay names a placement: the game's placements by what they are for (the empty one is the interstitial
    /// between levels), any other by its name.
    /// </summary>
    public static string PlacementLabel(string? placementName) => placementName switch
    {
        null or "" => "between levels",
        "replaceRewarded" => "replaceRewarded (instead of a video)",
        "levelHint" => "hint",
        "levelEnd" => "new tape",
        _ => placementName,
    };

    private static bool Contains(RectangleF r, Vector2 p) => p.X >= r.Left && p.X <= r.Right && p.Y >= r.Top && p.Y <= r.Bottom;
}
