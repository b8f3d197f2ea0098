using System.Numerics;
using TapeToss.Engine.Core;
using TapeToss.Engine.Hosting;
using TapeToss.Engine.Storage;
using TapeToss.Engine.Timing;
using TapeToss.Engine.UI;
using TapeToss.Game.Flow;
using TapeToss.Game.Skins;
using TapeToss.Game.Tests.Audio;
using Tolvan;
using Tolvan.Services;

namespace TapeToss.Game.Tests.Flow;

/// <summary>
/// The whole level list played twice through in one data folder, as a player would: each level by its solution, then
/// through the unlock screen (equip when the bar is full, else next) and the victory screen's next button.
/// </summary>
public sealed class PlayThroughTests
{
    [Fact]
    public void Twice_through_the_list_wraps_around_unlocks_skins_on_the_way_and_saves_where_the_player_is()
    {
        using var world = new GameWorld();
        var network = new FakeAdNetwork();
        world.Runtime.GetSystem<OutsideServices>().AdNetwork = network;
        world.Runtime.Boot("scenes/Startup.json");
        TolvanSDKBehavior.Live!.activeTestGroupSettings = new TolvanJusttrackIronsourceSettings { isRewardedVideoEnabled = true, isInterstitialEnabled = true };
        world.Frame(null);
        world.Frame(null);

        var solutions = Directory.GetFiles(Path.Combine(AudioWorld.GameContentRoot, "solutions"), "*.scenario.json")
            .Select(Scenario.Load).ToDictionary(s => s.Level!);
        var levels = LevelManager.I!.levels.Select(l => l.Path).ToList();
        var skinPerPlay = new List<int>();
        int equips = 0;

        for (int play = 0; play < 2 * levels.Count; play++)
        {
            Assert.Equal(levels[play % levels.Count], SceneManager.ActiveScene.Path);
            Assert.Equal(play, LevelManager.CurrentLevelIndex);
            Assert.Equal(play / levels.Count, LevelManager.I!.CurrentLevelRepeatCount);
            int thrownBefore = world.Report.Events.Count(e => e.Type == ReportEvents.TapeThrown);
            int tutorialsBefore = world.Report.Events.Count(e => e.Type == "tutorial");
            if (play % levels.Count == 0)
            {
                // Level 1's hand shows the drag in the first pass only.
                Assert.Equal(play == 0, SceneManager.ActiveScene.Find("Tutorial/Hand")!.ActiveInHierarchy);
            }

            // The level's own solution, its times taken from when the level came up.
            var solution = solutions[SceneManager.ActiveScene.Path];
            float start = Time.RealTime - GameWorld.FrameTime * 2;
            var shifted = new Scenario { Actions = [.. solution.Actions.Select(a => a with { At = a.At + start })] };
            var player = new ScenarioPlayer(shifted, world.Runtime, world.Pointer);
            var flow = FlowManager.I!;
            world.FramesUntil(() => flow.CurrentStatus == FlowManager.Status.Victory, 15f, player);
            Assert.Equal(solution.ExpectedStars ?? 3, flow.GetStarCountEarned());
            skinPerPlay.Add(world.Report.Events.Where(e => e.Type == "tapeThrown").Skip(thrownBefore).Select(e => (int)e["skin"]!).Distinct().Single());

            // The unlock screen fills, then offers equip or next; once every skin is unlocked it no longer comes.
            var unlock = flow.ActiveUIUnlockProgression!;
            world.FramesUntil(() => unlock.SceneObject.ActiveSelf || flow.victoryScreen!.ActiveSelf, 4f);
            if (unlock.SceneObject.ActiveSelf)
            {
                world.FramesFor(2.5f);
                var buttons = unlock.SceneObject.Find("Panel/Buttons")!;
                if (buttons.Find("Equip")!.ActiveSelf)
                {
                    world.Click(buttons.Find("Equip/Button")!);
                    Assert.Equal("rewarded levelEnd", network.Calls[^1]);
                    network.Reward();
                    equips++;
                    // the new skin's moment over the victory screen, watched until it goes by itself
                    world.FramesUntil(() => flow.newTapeMoment is not { IsShowing: true }, 5f);
                }
                else
                {
                    world.Click(buttons.Find("Next/Button")!);
                }
            }
            else
            {
                Assert.True(play >= 12, $"play {play}: no unlock screen while a skin was still locked");
            }
            Assert.True(flow.victoryScreen!.ActiveSelf);
            if (play >= levels.Count)
            {
                Assert.Equal(tutorialsBefore, world.Report.Events.Count(e => e.Type == "tutorial"));
            }
            world.FramesFor(1.5f);
            world.Click(flow.victoryScreen.Find("Panel/Next/Button")!);
            world.Frame(null);
            world.Frame(null);
        }

        int n = levels.Count;
        Assert.Equal(levels[0], SceneManager.ActiveScene.Path);
        Assert.Equal(2 * n, LevelManager.CurrentLevelIndex);
        // Four steps a skin: every fourth win fills a bar and equips the offered skin, whose strips the next level throws.
        // The first three go through the catalogue in order (0, 1, 2, 3); later ones unlock skins again, each differing
        // from the one before.
        int plays = 2 * n;
        Assert.Equal(plays / 4, equips);
        Assert.Equal([0, 1, 2, 3], skinPerPlay.Where((_, i) => i % 4 == 0).Take(Math.Min(4, (plays + 3) / 4)));
        for (int i = 0; i < plays; i++)
        {
            Assert.True(i % 4 == 0 ? i == 0 || skinPerPlay[i] != skinPerPlay[i - 1] : skinPerPlay[i] == skinPerPlay[i - 1], $"play {i}: skins [{string.Join(", ", skinPerPlay)}]");
        }

        var saved = new PreferenceStore(Path.Combine(world.DataPath, "preferences.json"));
        Assert.Equal(plays, saved.GetInt(LevelManager.CurrentLevelIndexKey));
        // The last win equipped a skin that no level has thrown yet when it was a fourth one.
        Assert.Equal(plays % 4 == 0, skinPerPlay[^1] != saved.GetInt(SkinManager.SkinEquippedKey));
        Assert.Equal(plays, saved.GetInt(FlowManager.LastSkinUnlockLevelIndexKey));
        int[] ids = [0, 1, 2, 3];
        Assert.All(ids, id => Assert.True(saved.GetInt(SkinUnlockData.TimesUnlockedKeyPrefix + id) >= 1, $"skin {id} never unlocked"));
        Assert.Equal(plays % 4, ids.Sum(id => saved.GetInt(SkinUnlockData.StepsCompletedKeyPrefix + id)));

        // Every kind of event the whole play reported is one the report's table names.
        var named = typeof(ReportEvents).GetFields().Select(f => (string)f.GetRawConstantValue()!).ToHashSet();
        var unnamed = world.Report.Events.Select(e => e.Type).Distinct().Where(t => !named.Contains(t)).ToList();
        Assert.True(unnamed.Count == 0, "not in the table: " + string.Join(", ", unnamed));
    }
}
