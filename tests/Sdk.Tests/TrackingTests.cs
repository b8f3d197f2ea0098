/*
 * Checks how each tracking call is translated for the two services: a test makes the call, then
 * compares the GA and JT lines in world.Calls, including their order, and in places the log or the
 * run report. The tests never call StartSdk, so tracking is exercised without it. Table rows name
 * the method by a string, which a switch turns into the real call.
 */
using static TolvanSDK.Tracking;

namespace TapeToss.Sdk.Tests;

public sealed class TrackingTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test and each theory row, so every case
    /// starts with an empty record and Dispose ends its world.
    /// </summary>
    private readonly SdkWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Analytics drops the parameters when they are empty, but once the first is given both are
    /// appended, so an empty second leaves a trailing bar: Level_3|PressedReset|. Attribution
    /// receives the first parameter as element name, and an empty one shows as two spaces.
    /// Completion is logged under the word "finish".
    /// </summary>
    public static TheoryData<string, int, string?, string?, string, string[]> LevelRows => new()
    {
        { "start", 3, "", "", "Track Progress:start", ["GA progression Start Level_3", "JT LevelStart  Level_3"] },
        { "start", 3, "PressedReset", "", "Track Progress:start", ["GA progression Start Level_3|PressedReset|", "JT LevelStart PressedReset Level_3"] },
        { "complete", 12, "", "", "Track Progress:finish", ["GA progression Complete Level_12", "JT LevelFinish  Level_12"] },
        { "fail", 3, "", "", "Track Progress:fail", ["GA progression Fail Level_3", "JT LevelFail  Level_3"] },
        // an absent element name falls back to the level name; an empty one stays empty
        { "start", 3, null, null, "Track Progress:start", ["GA progression Start Level_3", "JT LevelStart Level_3 Level_3"] },
    };

    [Theory]
    [MemberData(nameof(LevelRows))]
    public void Level_progress(string call, int level, string? param1, string? param2, string logLine, string[] expected)
    {
        // Any name other than the first two runs TrackLevelFail, so a misspelt row would test the
        // wrong method. The same holds for the banner branch in Advertisement_events.
        switch (call)
        {
            case "start": TrackLevelStart(level, param1, param2); break;
            case "complete": TrackLevelComplete(level, param1, param2); break;
            default: TrackLevelFail(level, param1, param2); break;
        }
        Assert.Equal(expected, world.Calls.Take());
        Assert.Equal([logLine], world.LogSink.Infos);
    }

    [Fact]
    public void Progress_of_an_unknown_value_logs_an_empty_label_and_sends_no_attribution_event()
    {
        // C# lets an enum hold an undeclared number. Analytics still gets a line, marked
        // Undefined, and comparing the whole list proves that attribution gets none.
        TrackProgress((ProgressEvent)7, 4, "", "");
        Assert.Equal(["GA progression Undefined Level_4"], world.Calls.Take());
        Assert.Equal(["Track Progress:"], world.LogSink.Infos);
    }

    /// <summary>
    /// Attribution gets all five declared events, analytics only Load, Click and Show, and for
    /// banners not even Show. The GA lines carry "IronSrc" but never "net", which only attribution
    /// receives. The undeclared value 9 sends nothing for any format.
    /// </summary>
    public static TheoryData<string, AdEvent, string[]> AdRows => new()
    {
        { "interstitial", AdEvent.Load, ["GA ad Loaded Interstitial IronSrc p", "JT Interstitial Load IronSrc net p"] },
        { "interstitial", AdEvent.Open, ["JT Interstitial Open IronSrc net p"] },
        { "interstitial", AdEvent.Close, ["JT Interstitial Close IronSrc net p"] },
        { "interstitial", AdEvent.Click, ["GA ad Clicked Interstitial IronSrc p", "JT Interstitial Click IronSrc net p"] },
        { "interstitial", AdEvent.Show, ["GA ad Show Interstitial IronSrc p", "JT Interstitial Show IronSrc net p"] },
        { "interstitial", (AdEvent)9, [] },
        { "rewarded", AdEvent.Load, ["GA ad Loaded RewardedVideo IronSrc p", "JT RewardedVideo Load IronSrc net p"] },
        { "rewarded", AdEvent.Open, ["JT RewardedVideo Open IronSrc net p"] },
        { "rewarded", AdEvent.Close, ["JT RewardedVideo Close IronSrc net p"] },
        { "rewarded", AdEvent.Click, ["GA ad Clicked RewardedVideo IronSrc p", "JT RewardedVideo Click IronSrc net p"] },
        { "rewarded", AdEvent.Show, ["GA ad Show RewardedVideo IronSrc p", "JT RewardedVideo Show IronSrc net p"] },
        { "rewarded", (AdEvent)9, [] },
        { "banner", AdEvent.Load, ["GA ad Loaded Banner IronSrc p", "JT Banner Load IronSrc net p"] },
        { "banner", AdEvent.Open, ["JT Banner Open IronSrc net p"] },
        { "banner", AdEvent.Close, ["JT Banner Close IronSrc net p"] },
        { "banner", AdEvent.Click, ["GA ad Clicked Banner IronSrc p", "JT Banner Click IronSrc net p"] },
        { "banner", AdEvent.Show, ["JT Banner Show IronSrc net p"] },
        { "banner", (AdEvent)9, [] },
    };

    [Theory]
    [MemberData(nameof(AdRows))]
    public void Advertisement_events(string format, AdEvent adEvent, string[] expected)
    {
        switch (format)
        {
            case "interstitial": TrackInterstitial(adEvent, "IronSrc", "net", "p"); break;
            case "rewarded": TrackRewarded(adEvent, "IronSrc", "net", "p"); break;
            default: TrackBanner(adEvent, "IronSrc", "net", "p"); break;
        }
        Assert.Equal(expected, world.Calls.Take());
    }

    [Fact]
    public void Design_events()
    {
        // A lone name gets no trailing colons, whereas the nulls in the last call, which stand
        // before later parts, keep theirs and give ":b::d". Attribution is handed the nulls as
        // they are.
        TrackEvent("tapped");
        TrackEvent("a", "b", "c", "d");
        // 2.5 and 1.5 are exact in both float and double, so the two services print the same
        // digits here; the next test covers a value where they differ.
        TrackEventCount("a", "b", "c", "d", 2.5f);
        TrackEventDuration("a", "b", "c", "d", 1.5);
        TrackEvent(null, "b", null, "d");
        Assert.Equal(
        [
            "GA design tapped", "JT event tapped",
            "GA design a:b:c:d", "JT event a|b|c|d",
            "GA design a:b:c:d float 2.5", "JT custom a|b|c|d double 2.5 Count",
            "GA design a:b:c:d float 1.5", "JT custom a|b|c|d double 1.5 Seconds",
            "GA design :b::d", "JT event <null>|b|<null>|d",
        ], world.Calls.Take());
    }

    [Fact]
    public void A_duration_is_narrowed_to_single_precision_for_analytics_only()
    {
        // 0.1 has no exact binary form, so narrowing changes its value. Attribution must still
        // show 0.1, which fails if the narrowed number is passed on to it.
        TrackEventDuration("a", "b", "c", "d", 0.1);
        Assert.Equal(["GA design a:b:c:d float " + CallLogN((float)0.1), "JT custom a|b|c|d double 0.1 Seconds"], world.Calls.Take());
    }

    [Fact]
    public void Every_call_is_reported_with_its_operation_and_arguments()
    {
        TrackLevelStart(2, "PressedReset", "");
        TrackInterstitial(AdEvent.Show, "IronSrc", "IronSrc", "victory");
        var track = world.ReportEvents("track");
        // One report entry per tracking call, not per service: the interstitial Show alone reaches
        // both GA and JT.
        Assert.Equal(2, track.Count);
        Assert.Equal("TrackLevelStart", track[0]["operation"]);
        Assert.Equal(2, track[0]["level"]);
        Assert.Equal("PressedReset", track[0]["param1"]);
        Assert.Equal("TrackInterstitial", track[1]["operation"]);
        Assert.Equal("Show", track[1]["adEvent"]);
        Assert.Equal("victory", track[1]["placement"]);
    }

    /// <summary>
    /// Uses the call log's own formatter, so the expected digits are written the same way as the
    /// recorded ones.
    /// </summary>
    private static string CallLogN(float f) => Fakes.CallLog.N(f);
}
