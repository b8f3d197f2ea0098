/*
 * Plays whole level runs in a small scene and checks what they leave behind: status, stars,
 * screens, stored level index, tracked calls and report events. Each test builds its own
 * FlowScene, brings a level up through Start, Boot or Open, and then fires triggers, throws or
 * calls the flow's methods. Status changes are checked right after the call, while presentations
 * and scene loads are checked only after the world has been stepped or advanced. Describe and
 * Click are helpers for comparing report events as text and for pressing a button by its path.
 */
using System.Numerics;
using TapeToss.Engine.Core;
using TapeToss.Engine.Logging;
using TapeToss.Engine.UI;
using TapeToss.Game.Flow;
using static TapeToss.Game.Flow.FlowManager;

namespace TapeToss.Game.Tests.Flow;

/// <summary>
/// The stored index counts from 0 and the tracked level number is the index plus 1. The start-up
/// list here has three entries, so index 6 is tracked as level 7 and loads L1.
/// </summary>
public sealed class LevelRunTests
{
    [Fact]
    public void A_level_comes_up_from_the_start_up_scene_and_plays_after_its_start_delay()
    {
        // The delay of 0.5 seconds leaves a gap in which the loaded level can be seen before play,
        // with the strip generator still off.
        using var s = new FlowScene(flowFields: "\"gameStartDelay\": 0.5").Start();
        Assert.Equal("scenes/L1.json", SceneManager.ActiveScene.Path);
        Assert.Equal(Status.NotStarted, s.Flow.CurrentStatus);
        Assert.False(s.Generator.SceneObject.ActiveSelf);
        s.World.Advance(0.5f);
        Assert.Equal(Status.Playing, s.Flow.CurrentStatus);
        Assert.True(s.Generator.SceneObject.ActiveSelf);
        Assert.True(s.Find("Level Flow/Gameplay Screen").ActiveSelf);
        Assert.True(s.Find("Level Flow/Controls Screen").ActiveSelf);
        Assert.Equal("Level 1", s.Find("Level Flow/Gameplay Screen/Safe Area/Level Pill/Level Label").GetComponent<Text>()!.Value);
        // The entry ends in a space because its last part, which reads PressedReset after a
        // restart, is empty here.
        Assert.Equal(["TrackLevelStart 1 "], s.Tracked());
        // The strips of the run are the equipped skin's.
        Assert.Same(s.Skins.EquippedSkin!.gameplayPrefab, s.Generator.tapePrefab);
        Assert.DoesNotContain(s.World.LogCapture.Lines, l => l.Level >= LogLevel.Warning);
    }

    [Fact]
    public void A_start_delay_of_0_still_reaches_play_through_the_delayed_call_not_inside_creation()
    {
        // Boot without a step shows the state right after creation. One step is then enough for a
        // delayed call of 0 seconds, so other objects of the scene are created before play begins.
        using var s = new FlowScene();
        s.World.Runtime.Boot("scenes/L1.json");
        Assert.Equal(Status.NotStarted, s.Flow.CurrentStatus);
        Assert.False(s.Generator.SceneObject.ActiveSelf);
        s.World.Step();
        Assert.Equal(Status.Playing, s.Flow.CurrentStatus);
    }

    [Fact]
    public void The_run_moves_itself_and_its_screens_to_the_origin()
    {
        // No step follows the boot, so the move to the origin has to be done while the scene is
        // created.
        using var s = new FlowScene();
        s.World.Runtime.Boot("scenes/L1.json");
        Assert.Equal(Vector3.Zero, s.Flow.Transform.Position);
        Assert.Equal(Quaternion.Identity, s.Flow.Transform.Rotation);
        Assert.Equal(Vector3.One, s.Flow.Transform.LocalScale);
    }

    // Tiers 1, 2, 1: the icons are one-star, two-star, two-star, three-star; throws use them from the end.
    [Theory]
    [InlineData(0, 3, new int[0])]
    [InlineData(1, 3, new[] { 3 })]
    [InlineData(2, 2, new[] { 3, 2 })]
    [InlineData(3, 2, new[] { 3, 2, 1 })]
    [InlineData(4, 1, new[] { 3, 2, 1, 0 })]
    [InlineData(5, 0, new[] { 3, 2, 1, 0 })]
    public void Throws_use_the_counter_icons_from_the_end_and_set_the_stars(int throws, int stars, int[] used)
    {
        // There are four icons, so throw 1 uses index 3 and throw 4 uses index 0. A fifth throw
        // finds no icon left, yet it still counts as spent and takes the result from one star to
        // none.
        using var s = new FlowScene().Start();
        var icons = s.Flow.TapeCounters;
        Assert.Equal(["Tape Counter One", "Tape Counter Two", "Tape Counter Two", "Tape Counter Three"], icons.Select(c => c.SceneObject.Name));
        Assert.All(icons, c => Assert.Same(s.Find("Level Flow/Gameplay Screen/Safe Area/Counters").Transform, c.Transform.Parent));
        s.Throw(throws);
        // The animators need frames to reach their new state, so the state names are read only
        // after these steps.
        s.World.Step(30);
        Assert.Equal(throws, s.Flow.TapeCountSpent);
        for (int i = 0; i < icons.Count; i++)
        {
            Assert.Equal(used.Contains(i) ? "Used" : "Full", icons[i].myAnimator!.CurrentStateName);
        }

        // The victory event carries the stars, and Assert.Single also proves that the win is
        // reported only once.
        s.Fire("Victory 0");
        var status = Assert.Single(s.Events("status"), e => (string?)e["value"] == "Victory");
        Assert.Equal(stars, (int?)status["stars"]);
        s.World.Step();
        var star = new[] { s.Flow.star1Animator!, s.Flow.star2Animator!, s.Flow.star3Animator! };
        // Each star lights from its own count upwards: 2 stars give true, true, false, and 0 stars
        // leave all three off.
        Assert.Equal([stars >= 1, stars >= 2, stars >= 3], star.Select(a => a.GetBool(StarParameter)));
    }

    [Fact]
    public void Two_victory_triggers_both_have_to_fire_and_a_defeat_after_the_win_changes_nothing()
    {
        // The triggers fire in reverse order to show that only the number left matters: 2, then 1,
        // then 0 and the win. The defeat comes when the run is no longer Playing, so it isn't
        // counted and adds no status event.
        using var s = new FlowScene(victories: 2).Start();
        s.Fire("Victory 1");
        Assert.Equal(Status.Playing, s.Flow.CurrentStatus);
        Assert.Equal(1, s.Flow.VictoryTriggersLeft);
        s.Fire("Victory 0");
        Assert.Equal(Status.Victory, s.Flow.CurrentStatus);
        s.Fire("Defeat 0");
        Assert.Equal(Status.Victory, s.Flow.CurrentStatus);
        Assert.Equal(["Playing", "Victory"], s.Events("status").Select(e => (string?)e["value"]));
    }

    [Theory]
    [InlineData("Victory 0", "Defeat 0", Status.Victory)]
    [InlineData("Defeat 0", "Victory 0", Status.Defeat)]
    public void A_victory_and_a_defeat_in_one_frame_end_the_way_the_first_listener_decides(string first, string second, Status end)
    {
        // Both triggers fire in one call with no step between them. The first brings its count
        // from 1 to 0 and ends the run at once, so the second already finds a finished run.
        using var s = new FlowScene().Start();
        s.Fire(first, second);
        Assert.Equal(end, s.Flow.CurrentStatus);
        Assert.Single(s.Events("status"), e => (string?)e["value"] is "Victory" or "Defeat");
    }

    [Fact]
    public void A_trigger_firing_before_play_is_not_counted()
    {
        // The trigger fires during the 1 second delay, while the run is NotStarted. Advancing 1.2
        // seconds passes the delay, and the count must still be 1, so an early firing isn't
        // credited later.
        using var s = new FlowScene(flowFields: "\"gameStartDelay\": 1");
        s.Start();
        s.Fire("Victory 0");
        s.World.Advance(1.2f);
        Assert.Equal(Status.Playing, s.Flow.CurrentStatus);
        Assert.Equal(1, s.Flow.VictoryTriggersLeft);
    }

    [Fact]
    public void Setting_the_same_status_raises_nothing_and_a_listener_of_the_win_still_reads_the_old_status()
    {
        using var s = new FlowScene().Start();
        var heard = new List<(Status Argument, Status Read)>();
        // The event is raised before the new status is stored. A listener must therefore take the
        // status from its argument, since CurrentStatus still gives Playing while the win is
        // announced.
        s.Flow.OnCurrentStatusChanged.AddListener(v => heard.Add((v, s.Flow.CurrentStatus)));
        s.Flow.CurrentStatus = Status.Playing;
        Assert.Empty(heard);
        s.Fire("Victory 0");
        Assert.Equal([(Status.Victory, Status.Playing)], heard);
        Assert.Equal(Status.Victory, s.Flow.CurrentStatus);
    }

    [Fact]
    public void Winning_the_level_of_stored_index_6_tracks_7_stores_7_and_next_loads_the_entry_for_7_while_replay_stores_6_again()
    {
        // Index 6 is tracked as level 7. The win stores 7 at once, before any scene load, so what
        // follows depends on how the player leaves the level.
        using var s = new FlowScene().Start(levelIndex: 6);
        Assert.Equal("scenes/L1.json", SceneManager.ActiveScene.Path);   // 6 mod 3
        s.Fire("Victory 0");
        Assert.Contains("TrackLevelComplete 7 ", s.Tracked());
        Assert.Equal(7, LevelManager.CurrentLevelIndex);

        // A replay takes back the step that the win added, 7 to 6, before the load, so the same
        // entry comes up again.
        s.Flow.LevelCompleteResetLevel();
        Assert.Equal(6, LevelManager.CurrentLevelIndex);
        s.World.Step(2);
        Assert.Equal("scenes/L1.json", SceneManager.ActiveScene.Path);
        Assert.Equal("TrackLevelStart 7 ", s.Tracked()[^1]);   // no restart flag on a replay

        s.Fire("Victory 0");
        // ChangeLevel leaves the index as the win stored it: 7 picks L2 and is tracked as level 8.
        s.Flow.ChangeLevel();
        s.World.Step(2);
        Assert.Equal("scenes/L2.json", SceneManager.ActiveScene.Path);   // 7 mod 3
        Assert.Equal("TrackLevelStart 8 ", s.Tracked()[^1]);
    }

    [Theory]
    [InlineData(int.MaxValue - 2, int.MaxValue - 1, false)]   // the last step still advances
    [InlineData(int.MaxValue - 1, int.MaxValue - 1, false)]   // the last index: a win holds it
    [InlineData(int.MaxValue, int.MaxValue - 1, true)]        // hand-edited past it: read as the last, with a warning
    public void The_level_index_stops_advancing_at_its_last_value_so_the_level_number_never_overflows(int stored, int afterWin, bool warned)
    {
        // The index is written before the boot so that the start-up scene reads it. The highest
        // index is one below int.MaxValue because the level number adds 1 to it and must still fit
        // an int.
        using var s = new FlowScene();
        s.World.Runtime.Preferences.SetInt(LevelManager.CurrentLevelIndexKey, stored);
        s.World.Runtime.Boot("scenes/Start.json");
        s.World.Step(2);
        int read = Math.Min(stored, LevelManager.MaxLevelIndex);
        Assert.Equal($"TrackLevelStart {read + 1} ", s.Tracked()[^1]);

        s.Fire("Victory 0");
        Assert.Equal($"TrackLevelComplete {read + 1} ", s.Tracked().Single(t => t.StartsWith("TrackLevelComplete", StringComparison.Ordinal)));
        Assert.Equal(afterWin, LevelManager.CurrentLevelIndex);
        // A second store opened on the file proves that the value reached the disk and not just
        // memory.
        Assert.Equal(afterWin, new Engine.Storage.PreferenceStore(Path.Combine(s.World.DataPath, "preferences.json")).GetInt(LevelManager.CurrentLevelIndexKey));
        Assert.Equal(warned ? 1 : 0, s.World.LogCapture.Lines.Count(l => l.Message.Contains("is past the last one", StringComparison.Ordinal)));

        // A replay after a win that held the index stays on it; one after a win that advanced goes back one.
        s.Flow.LevelCompleteResetLevel();
        // In the first row the win went from int.MaxValue - 2 to int.MaxValue - 1, so the replay
        // goes back one. In the other rows the win added nothing, and taking one off would replay
        // the wrong level.
        Assert.Equal(read == LevelManager.MaxLevelIndex ? read : afterWin - 1, LevelManager.CurrentLevelIndex);
        s.World.Step(2);
        // An overflowing level number would wrap to a negative one and show up as a minus sign
        // after the space.
        Assert.DoesNotContain(s.Tracked(), t => t.Contains(" -", StringComparison.Ordinal));
    }

    [Fact]
    public void Restarting_tracks_the_next_start_as_a_restart_once_and_after_a_win_goes_on_to_the_next_level()
    {
        // ResetLevel marks only the next start as PressedReset, so the start after ChangeLevel has
        // no mark. Both reload the stored index, which is why a reset after the win, with the
        // index now 2, opens L3.
        using var s = new FlowScene().Start(levelIndex: 1);
        s.Flow.ResetLevel();
        s.World.Step(2);
        Assert.Equal("scenes/L2.json", SceneManager.ActiveScene.Path);
        s.Flow.ChangeLevel();
        s.World.Step(2);
        Assert.Equal(["TrackLevelStart 2 ", "TrackLevelStart 2 PressedReset", "TrackLevelStart 2 "], s.Tracked());

        s.Fire("Victory 0");
        s.Flow.ResetLevel();
        s.World.Step(2);
        Assert.Equal("scenes/L3.json", SceneManager.ActiveScene.Path);
    }

    [Fact]
    public void Leaving_before_the_victory_presentation_leaves_the_new_level_alone()
    {
        using var s = new FlowScene().Start();
        // The old screen is kept from before the reload, because the same path later finds the new
        // level's screen.
        var oldVictory = s.Find("Level Flow/Victory Screen");
        s.Fire("Victory 0");
        s.Flow.ResetLevel();
        // Four seconds give a presentation left over from the old level time to show itself. None
        // may hide the new gameplay screen or play the victory sound.
        s.World.Advance(4f);
        Assert.False(oldVictory.Exists);
        Assert.Equal(Status.Playing, s.Flow.CurrentStatus);
        Assert.False(s.Find("Level Flow/Victory Screen").ActiveSelf);
        Assert.True(s.Find("Level Flow/Gameplay Screen").ActiveSelf);
        Assert.DoesNotContain(s.Events("sound"), e => (string?)e["name"] == "Victory");
    }

    [Fact]
    public void Disabling_and_enabling_the_run_during_play_restores_both_counts()
    {
        using var s = new FlowScene(victories: 2, defeats: 2).Start();
        s.Fire("Victory 0", "Defeat 1");
        Assert.Equal((1, 1), (s.Flow.VictoryTriggersLeft, s.Flow.DefeatTriggersLeft));
        // Enabling counts the trigger lists afresh, so 1 and 1 go back to 2 and 2 whatever has
        // fired already. Victory 1 then brings the victories only down to 1 and play goes on.
        s.Flow.Enabled = false;
        s.Flow.Enabled = true;
        Assert.Equal((2, 2), (s.Flow.VictoryTriggersLeft, s.Flow.DefeatTriggersLeft));
        s.Fire("Victory 1");
        Assert.Equal(Status.Playing, s.Flow.CurrentStatus);   // Victory 0 already fired once and never fires again
    }

    [Fact]
    public void A_trigger_listed_twice_counts_twice()
    {
        // The list names one trigger twice, and one firing counts once per entry: 2 to 0, which
        // wins the run.
        using var s = new FlowScene(victories: 1, flowFields: "\"victoryTriggers\": [ { \"ref\": \"Victory0\", \"component\": \"GenericTrigger\" }, { \"ref\": \"Victory0\", \"component\": \"GenericTrigger\" } ]").Start();
        Assert.Equal(2, s.Flow.VictoryTriggersLeft);
        s.Fire("Victory 0");
        Assert.Equal(Status.Victory, s.Flow.CurrentStatus);
    }

    [Fact]
    public void The_defeat_presentation_asks_for_an_interstitial_then_pulses_then_swaps_the_screens()
    {
        using var s = new FlowScene().Start(rewarded: false);
        s.Fire("Defeat 0");
        Assert.False(s.Generator.SceneObject.ActiveSelf);
        Assert.False(s.Find("Level Flow/Controls Screen").ActiveSelf);
        Assert.Contains("TrackLevelFail 1 ", s.Tracked());
        // The mark leaves out what the defeat reported at once, so the list below holds just the
        // delayed presentation, and its exact order is part of the check.
        int mark = s.World.Report.Events.Count;
        s.World.Advance(3.1f);
        var after = s.World.Report.Events.Skip(mark).Where(e => e.Type is "ad" or "haptic" or "screen").Select(Describe).ToList();
        Assert.Equal(["ad ShowInterstitial", "haptic Failure", "screen Level Flow/Gameplay Screen False", "screen Level Flow/Defeat Screen True"], after);
        Assert.Equal(["interstitial "], s.Network.Calls);
        Assert.Equal(0, LevelManager.CurrentLevelIndex);
    }

    [Fact]
    public void Retry_on_the_defeat_screen_plays_the_same_level_again()
    {
        using var s = new FlowScene().Start(levelIndex: 2);
        s.Fire("Defeat 0");
        // The retry button can be clicked only once the delayed defeat screen is up. The retry is
        // then tracked as a plain start, without PressedReset.
        s.World.Advance(3.1f);
        Click(s, "Level Flow/Defeat Screen/Panel/Retry/Button");
        s.World.Step(2);
        Assert.Equal("scenes/L3.json", SceneManager.ActiveScene.Path);
        Assert.Equal("TrackLevelStart 3 ", s.Tracked()[^1]);
    }

    [Fact]
    public void In_edit_mode_start_and_fail_are_tracked_but_a_win_is_not_and_the_index_stays()
    {
        // Opening the level directly puts the run in edit mode. The index is set to 4 afterwards,
        // so any change by the win or the replay would show.
        using var s = new FlowScene().Open();
        s.World.Runtime.Preferences.SetInt(LevelManager.CurrentLevelIndexKey, 4);
        Assert.True(IsEditMode);
        s.Fire("Victory 0");
        Assert.Equal(Status.Victory, s.Flow.CurrentStatus);
        Assert.Equal(4, LevelManager.CurrentLevelIndex);
        Assert.DoesNotContain(s.Tracked(), t => t.StartsWith("TrackLevelComplete", StringComparison.Ordinal));
        // The scene keeps its own strip template.
        Assert.Same(Templates.Load("templates/TapeStrip.json").Root, s.Generator.tapePrefab!.SceneObject);

        // The win added no step, so the replay must not take one back. It reloads the open scene,
        // L1, although index 4 would pick L2 from the list.
        s.Flow.LevelCompleteResetLevel();
        Assert.Equal(4, LevelManager.CurrentLevelIndex);
        s.World.Step(2);
        Assert.Equal("scenes/L1.json", SceneManager.ActiveScene.Path);
        s.Fire("Defeat 0");
        Assert.Contains("TrackLevelFail 5 ", s.Tracked());
        Assert.Equal(2, s.Tracked().Count(t => t.StartsWith("TrackLevelStart", StringComparison.Ordinal)));
    }

    [Fact]
    public void In_edit_mode_a_scene_outside_the_build_list_is_reloaded_by_its_path()
    {
        // The path is the same before and after the reload, so a different flow object is the
        // proof that the scene was really loaded again.
        using var s = new FlowScene().Open("scenes/Loose.json");
        var first = s.Flow;
        s.Flow.ChangeLevel();
        s.World.Step(2);
        Assert.Equal("scenes/Loose.json", SceneManager.ActiveScene.Path);
        Assert.NotSame(first, s.Flow);
        Assert.DoesNotContain(s.World.LogCapture.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void The_counter_icons_stand_in_one_row_under_the_level_label()
    {
        using var s = new FlowScene().Start();
        var rects = s.Flow.TapeCounters.Select(c => c.SceneObject.GetComponent<UIRect>()!.ScreenRect).ToList();
        for (int i = 1; i < rects.Count; i++)
        {
            // Neighbouring icons may touch but not overlap, and their tops must agree to two
            // decimals.
            Assert.True(rects[i].X >= rects[i - 1].Right, $"icon {i} overlaps icon {i - 1}");
            Assert.Equal(rects[0].Y, rects[i].Y, 2);
        }
    }

    /// <summary>
    /// Turns a report event into one line of text, so that a test can compare a whole sequence,
    /// order included. An ad event is named by its request or, without one, by its event; a type
    /// not listed gives just its name.
    /// </summary>
    internal static string Describe(Engine.Hosting.ReportEvent e) => e.Type switch
    {
        "ad" => $"ad {e["request"] ?? e["event"]}",
        "haptic" => $"haptic {e["preset"]}",
        "screen" => $"screen {e["object"]} {e["shown"]}",
        "sound" => $"sound {e["name"]}",
        _ => e.Type,
    };

    /// <summary>
    /// Calls the button's listeners directly, with no pointer or hit test. The asserts before it
    /// therefore make sure that the button exists and is shown, so advance the world until its
    /// screen is up.
    /// </summary>
    internal static void Click(FlowScene s, string path)
    {
        var button = s.Find(path).GetComponent<Button>();
        Assert.NotNull(button);
        Assert.True(button.IsActiveAndEnabled, path + " is not shown");
        button.onClick.Invoke();
    }
}
