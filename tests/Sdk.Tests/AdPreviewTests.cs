/*
 * Checks how AdPreview.Parse turns a type:seconds:placement text into a pending preview, ignoring
 * case and spaces, or rejects it with one warning. An empty text means no preview and gives no
 * warning.
 */
using Tolvan.Services;

namespace TapeToss.Sdk.Tests;

public sealed class AdPreviewTests
{
    [Theory]
    [InlineData("interstitial:3", true, false, 3.0, 0, "preview")]
    [InlineData("Rewarded: 2.5", true, true, 2.5, 0, "preview")]
    [InlineData("rewarded", true, true, 0.0, 0, "preview")]
    [InlineData("interstitial:3:replaceRewarded", true, false, 3.0, 0, "replaceRewarded")]
    [InlineData("interstitial:3:", true, false, 3.0, 0, "")]
    [InlineData("", false, false, 0.0, 0, "preview")]
    [InlineData("banner:3", false, false, 0.0, 1, "preview")]
    [InlineData("interstitial:soon", false, false, 0.0, 1, "preview")]
    [InlineData("interstitial:-1", false, false, 0.0, 1, "preview")]
    public void Parse(string text, bool pending, bool rewarded, double at, int warnings, string placement)
    {
        var seen = new List<string>();
        var p = AdPreview.Parse(text, seen.Add);
        Assert.Equal(pending, p.Pending);
        Assert.Equal(rewarded, p.Rewarded);
        Assert.Equal(at, p.At);
        Assert.Equal(warnings, seen.Count);
        // Placement is compared just for accepted texts: a missing third part gives "preview",
        // while an empty one after a second colon stays empty.
        if (pending)
        {
            Assert.Equal(placement, p.PlacementName);
        }
    }
}
