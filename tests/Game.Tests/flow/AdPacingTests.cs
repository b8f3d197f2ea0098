using System.Globalization;
using System.Numerics;
using TapeToss.Engine.Core;
using TapeToss.Engine.Hosting;
using TapeToss.Engine.Input;
using TapeToss.Engine.Timing;
using TapeToss.Engine.UI;
using TapeToss.Game.Flow;
using TapeToss.Game.Tests.Audio;
using Tolvan;
using Tolvan.Services;
using Xunit.Abstractions;

namespace TapeToss.Game.Tests.Flow;

/// <summary>
/// A new player's first seventeen minutes, in one runtime with the local ad network and the shipped SDK settings:
/// levels 1 to 10 from a fresh start, a few thoughtful misses (each followed by R) in every level, level 6 lost twice on
/// its clock before it is won, a hint paid with a video in level 5, and each full unlock bar taken with a video. Then
/// the report is read for the interstitials the player saw.
/// </summary>
public sealed class AdPacingTests(ITestOutputHelper output)
{
    // The services section of the run: the advertising identifier picks the test group (its last three hexadecimal
    // digits modulo 3, plus 1), and the player closes each interstitial a second after its close button comes.
    private static string Services(int group) => $$"""
        { "scene": "scenes/Startup.json", "actions": [],
          "services": { "adId": "0f3c6a1e-7c2b-4d8e-9a55-2b7d3c1e9{{(group switch { 1 => "000", 2 => "00d", _ => "00e" })}}",
                        "closeAdsAfter": { "interstitial": 6 } } }
        """;

    /// <summary>
    /// Per level: misses before the winning try, each after a think of so many seconds (a throw, watched, then R); losses
    /// on level 6's ten-second clock; a paid hint before the winning try.
    /// </summary>
    private static readonly (int Misses, float Think, int TimeOuts, bool Hint)[] Plan =
    [
        (2, 34f, 0, false), (2, 34f, 0, false), (3, 34f, 0, false), (2, 34f, 0, false), (2, 34f, 0, true),
        (1, 4f, 2, false), (3, 34f, 0, false), (3, 34f, 0, false), (2, 34f, 0, false), (3, 34f, 0, false),
    ];

    public static TheoryData<int, float, float, int> Groups => new()
    {
        // group, its cooldown before, the shipped one, the interstitials this play brings with the shipped one. The aim
        // is at most 4: group 2 meets it; groups 1 and 3 (120 s) see 5 and 6 here, because a level ends about every
        // 100 s and so every second level end is past the cooldown (150 s would give 4 for each).
        { 1, 30f, 120f, 5 },
        { 2, 45f, 150f, 4 },
        { 3, 30f, 120f, 6 },
    };

    [Theory]
    [MemberData(nameof(Groups))]
    public void Seventeen_minutes_of_levels_1_to_10_bring_few_interstitials_on_the_shipped_cooldowns(int group, float before, float shipped, int most)
    {
        var old = PlayLevels1To10(group, before);
        var now = PlayLevels1To10(group, null);
        Assert.Equal(shipped, now.Cooldown);
        Assert.True(old.Shown.Count > 4, $"the play brought only {old.Shown.Count} interstitials on the old cooldown");
        Assert.InRange(now.Shown.Count, 1, most);
        Assert.True(now.Shown.Count < old.Shown.Count, $"{now.Shown.Count} now, {old.Shown.Count} before");
        // None in the first cooldown after start: none in the first two minutes.
        Assert.True(now.Shown[0].At > shipped, $"first interstitial at {now.Shown[0].At} s");
    }

    private sealed record Outcome(float Cooldown, List<(double At, string? Placement)> Shown);

    // Plays levels 1 to 10 in one runtime as the plan says; `cooldown` replaces the group's shipped one.
    private Outcome PlayLevels1To10(int group, float? cooldown)
    {
        using var world = new GameWorld();
        var services = world.Runtime.GetSystem<OutsideServices>();
        services.Options = ServiceOptions.FromScenario(Scenario.Parse(Services(group)));
        var opened = new List<(double At, string? Placement)>();
        world.Report.Recorded += e =>
        {
            if (e.Type == "ad" && (string?)e["event"] == "InterstitialAdOpenedEvent")
            {
                opened.Add((Time.RealTimeAsDouble, services.Simulator!.Showing?.PlacementName));
            }
        };
        world.Runtime.Boot("scenes/Startup.json");
        world.Frame(null);
        Assert.Equal(group, TolvanSDK.ActiveTestGroupIndex);
        var settings = TolvanSDK.ActiveTestGroupSettings!;
        if (cooldown is { } c)
        {
            settings.interstitialCooldown = c;   // the settings shipped before
        }
        world.Frame(null);

        var solutions = Directory.GetFiles(Path.Combine(AudioWorld.GameContentRoot, "solutions"), "*.scenario.json")
            .Select(Scenario.Load).ToDictionary(s => s.Level!);
        int victories = 0, defeats = 0;
        for (int level = 0; level < Plan.Length; level++)
        {
            var (misses, think, timeOuts, hint) = Plan[level];
            Assert.Equal(level, LevelManager.CurrentLevelIndex);
            WaitForPlay(world);
            for (int i = 0; i < misses; i++)
            {
                world.FramesFor(think);
                Play(world, $$"""{ "at": 0, "drag": { "from": [0.5, 0.08], "to": [0.5, 0.3], "duration": 0.4 } }""", 3f);
                Assert.True(FlowManager.I!.CurrentStatus == FlowManager.Status.Playing, $"level {level + 1}: the miss ended the run ({FlowManager.I.CurrentStatus})");
                var before = FlowManager.I;
                world.Keys.Press(Key.R);
                world.Frame(null);
                WaitForPlay(world, before);
            }
            for (int i = 0; i < timeOuts; i++)
            {
                world.FramesUntil(() => FlowManager.I!.CurrentStatus == FlowManager.Status.Defeat, 30f);
                defeats++;
                var flow = FlowManager.I!;
                world.FramesUntil(() => flow.defeatScreen!.ActiveSelf && !TolvanSDK.Monetization.IsAdCoveringScreen, 30f);
                world.FramesFor(1.5f);
                world.Click(flow.defeatScreen!.Find("Panel/Retry/Button")!);
                WaitForPlay(world, flow);
            }
            if (hint)
            {
                var levelHint = FlowManager.I!.SceneObject.GetComponentInChildren<LevelHint>(true)!;
                world.Keys.Press(Key.H);
                world.Frame(null);
                world.FramesUntil(() => levelHint.IsShowing, 30f);
                world.FramesUntil(() => !levelHint.IsShowing, 30f);
                var shown = FlowManager.I;
                shown.ResetLevel();   // the solution's times count from the level's start
                WaitForPlay(world, shown);
            }

            // The winning try: the level's solution, at its own times from the level's start.
            var solution = solutions[SceneManager.ActiveScene.Path];
            float start = Time.RealTime - (GameWorld.FrameTime * 2);
            var player = new ScenarioPlayer(new Scenario { Actions = [.. solution.Actions.Select(a => a with { At = a.At + start })] }, world.Runtime, world.Pointer);
            var won = FlowManager.I!;
            world.FramesUntil(() => won.CurrentStatus == FlowManager.Status.Victory, 20f, player);
            victories++;

            // The end screens, as a player goes through them once the advertisement is gone.
            var unlock = won.ActiveUIUnlockProgression!;
            world.FramesUntil(() => (unlock.SceneObject.ActiveSelf || won.victoryScreen!.ActiveSelf) && !TolvanSDK.Monetization.IsAdCoveringScreen, 30f);
            if (unlock.SceneObject.ActiveSelf)
            {
                world.FramesFor(2.5f);
                var buttons = unlock.SceneObject.Find("Panel/Buttons")!;
                world.Click(buttons.Find(buttons.Find("Equip")!.ActiveSelf ? "Equip/Button" : "Next/Button")!);
                world.FramesUntil(() => won.victoryScreen!.ActiveSelf && !TolvanSDK.Monetization.IsAdCoveringScreen, 30f);
                // a new skin's moment over the victory screen: watched until it goes by itself
                world.FramesUntil(() => won.newTapeMoment is not { IsShowing: true }, 5f);
            }
            world.FramesFor(1.5f);
            world.Click(won.victoryScreen!.Find("Panel/Next/Button")!);
            WaitForPlay(world, won);
        }
        WaitForPlay(world);
        Assert.Equal(10, LevelManager.CurrentLevelIndex);

        double minutes = Time.RealTimeAsDouble / 60d;
        var requests = world.Report.Events.Where(e => e.Type == "ad" && (string?)e["request"] == "ShowInterstitial").ToList();
        int rewarded = world.Report.Events.Count(e => e.Type == "ad" && (string?)e["event"] == "RewardedVideoAdOpenedEvent");
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"group {group}, cooldown {settings.interstitialCooldown} s: {minutes:0.0} min, {victories} wins, {defeats} defeats, "
            + $"{requests.Count} interstitial requests, {opened.Count} interstitials shown at "
            + $"[{string.Join(", ", opened.Select(o => $"{o.At:0} s \"{o.Placement}\""))}], {rewarded} rewarded videos"));

        // The flow still asks at every victory and defeat presentation, with the empty placement and the cooldown; the
        // advertisements between levels keep more than the cooldown from the one before and from a rewarded video.
        Assert.Equal(victories + defeats, requests.Count(e => (string?)e["placement"] == ""));
        Assert.InRange(minutes, 16.0, 18.0);
        for (int i = 1; i < opened.Count; i++)
        {
            Assert.True(opened[i].Placement != "" || opened[i].At - opened[i - 1].At > settings.interstitialCooldown, $"interstitials at {opened[i - 1].At} and {opened[i].At} s");
        }
        return new Outcome(settings.interstitialCooldown, opened);
    }

    // Until a level run other than `left` is in play.
    private static void WaitForPlay(GameWorld world, FlowManager? left = null) =>
        world.FramesUntil(() => FlowManager.I is { Exists: true, CurrentStatus: FlowManager.Status.Playing } f && f != left, 10f);

    // A throw given as scenario actions (times from now), then the seconds it is watched.
    private static void Play(GameWorld world, string actions, float watch)
    {
        var parsed = Scenario.Parse($$"""{ "scene": "x", "actions": [ {{actions}} ] }""");
        float now = Time.RealTime;
        var player = new ScenarioPlayer(new Scenario { Actions = [.. parsed.Actions.Select(a => a with { At = a.At + now })] }, world.Runtime, world.Pointer);
        for (float t = 0f; t < watch; t += GameWorld.FrameTime)
        {
            world.Frame(player);
        }
    }
}
