/*
 * Plays short levels through FlowScene, ends them by firing a victory or defeat trigger, and
 * checks what is left in the preferences, the reported events and the static LevelManager. Stored
 * stars or a level index have to be in place before the scene starts, because the flow works from
 * them. A replay is requested by zero-based position, and the scene change shows only after the
 * world has been stepped. From then on the flow's restart and next calls act on the replayed level
 * until a won replay hands back to the sequence.
 */
using TapeToss.Engine.Core;
using TapeToss.Engine.Logging;
using TapeToss.Engine.Storage;
using TapeToss.Game.Flow;

namespace TapeToss.Game.Tests.Flow;

/// <summary>
/// Best stars kept by level id, and replays from the map: a mode outside the sequence that never moves the level
/// index, whose "next" returns to the current level. Levels L1..L3 carry the ids l1..l3.
/// </summary>
[Collection("Global")]
public sealed class ReplayTests
{
    private const string Stars1 = LevelStars.KeyPrefix + "l1";

    private static int Index => LevelManager.CurrentLevelIndex;

    private static string Label(FlowScene s) => s.Flow.currentLevelText!.Value;

    /// <summary>
    /// Takes only the "track" reports whose operation is TrackEvent and joins their four parts in
    /// reported order, so a test can compare the sequence as plain text such as
    /// "Replay:Level:l1:Start".
    /// </summary>
    private static List<string> DesignEvents(FlowScene s) =>
        s.Events("track").Where(e => (string?)e["operation"] == "TrackEvent").Select(e => $"{e["eventName"]}:{e["category"]}:{e["element"]}:{e["action"]}").ToList();

    // Default tiers 1, 2, 1: 1 throw 3 stars, 2 throws 2, 4 throws 1, 5 throws 0.
    [Theory]
    [InlineData(null, 1, 3)]
    [InlineData(null, 5, 0)]
    [InlineData(2, 1, 3)]
    [InlineData(3, 2, 3)]
    [InlineData(2, 2, 2)]
    [InlineData(1, 4, 1)]
    public void A_win_stores_its_stars_only_when_they_beat_the_best_so_far(int? before, int throws, int after)
    {
        using var s = new FlowScene(ids: true);
        if (before is { } b)
        {
            // Written before the start, so the level comes up with an earlier best already stored.
            s.World.Runtime.Preferences.SetInt(Stars1, b);
        }
        s.Start();
        s.Throw(throws);
        s.Fire("Victory 0");

        // Opens a second store on the file, so the value must have reached the disk and not just
        // memory. The default of -1 tells a missing key from a stored 0, as in the case of five
        // throws with nothing stored.
        Assert.Equal(after, new PreferenceStore(Path.Combine(s.World.DataPath, "preferences.json")).GetInt(Stars1, -1));
        // With nothing stored, any result is written, even 0 stars. Otherwise it must be strictly
        // better: 2 after 2 and 2 after 3 leave the key alone and report no save.
        bool written = before is not { } old || after > old;
        Assert.Equal(written, s.Events("saved").Any(e => (string?)e["key"] == Stars1));
    }

    [Fact]
    public void A_defeat_and_a_level_without_an_id_store_no_stars()
    {
        using (var s = new FlowScene(ids: true).Start())
        {
            s.Fire("Defeat 0");
            Assert.DoesNotContain(s.World.Runtime.Preferences.All.Keys, k => k.StartsWith(LevelStars.KeyPrefix, StringComparison.Ordinal));
        }
        using (var s = new FlowScene().Start())
        {
            s.Fire("Victory 0");
            Assert.DoesNotContain(s.World.Runtime.Preferences.All.Keys, k => k.StartsWith(LevelStars.KeyPrefix, StringComparison.Ordinal));
            // The win still moves the sequence on from 0 to 1; only the stars depend on an id.
            Assert.Equal(1, Index);
        }
    }

    [Fact]
    public void Damaged_stored_stars_are_set_aside_reported_once_and_replaced_by_the_next_win()
    {
        using var s = new FlowScene(ids: true);
        s.World.Runtime.Preferences.SetInt(Stars1, 9);
        s.Start();
        // Read twice on purpose: the single warning asserted at the end shows that a repeated read
        // does not report again.
        Assert.Null(LevelStars.Best("l1"));
        Assert.Null(LevelStars.Best("l1"));
        s.Throw(2);
        s.Fire("Victory 0");

        var saved = new PreferenceStore(Path.Combine(s.World.DataPath, "preferences.json"));
        // Two throws earn 2 stars, which are stored although 2 is less than 9, so the damaged
        // value does not count as a best. The 9 itself is kept under the set-aside key.
        Assert.Equal((2, 9), (saved.GetInt(Stars1, -1), saved.GetInt(LevelStars.SetAsidePrefix + "l1", -1)));
        Assert.Single(s.World.LogCapture.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("LevelStars_l1 = 9", StringComparison.Ordinal));
    }

    [Fact]
    public void A_replay_neither_advances_nor_lowers_the_index_and_next_returns_to_the_current_level()
    {
        using var s = new FlowScene(ids: true).Start(levelIndex: 2);
        Assert.Equal("Level 3", Label(s));

        LevelManager.I!.Replay(0);
        // The new scene is in place only after these steps; the assertions below would otherwise
        // still see L3.
        s.World.Step(2);
        Assert.Equal("scenes/L1.json", SceneManager.ActiveScene.Path);
        Assert.True(s.Flow.IsReplay);
        // Both texts number the replayed level from its position, 0 + 1, and not from the current
        // index of 2.
        Assert.Equal(("Replay 1", "Level 1 Completed"), (Label(s), s.Flow.levelCompletedText!.Value));

        s.Throw(2);
        s.Fire("Victory 0");
        Assert.Equal(2, Index);
        Assert.Equal(2, LevelStars.Best("l1"));

        // The victory screen's replay button plays it again, still as a replay, and takes nothing back.
        s.Flow.LevelCompleteResetLevel();
        s.World.Step(2);
        Assert.True(s.Flow.IsReplay);
        Assert.Equal(2, Index);
        // Nothing was thrown in this round, which earns 3 stars and raises the best from 2.
        s.Fire("Victory 0");
        Assert.Equal((2, 3), (Index, LevelStars.Best("l1")));

        // After a won replay this loads the level at the untouched index 2, which is L3, and
        // clears the replay position.
        s.Flow.ChangeLevel();
        s.World.Step(2);
        Assert.Equal("scenes/L3.json", SceneManager.ActiveScene.Path);
        Assert.False(s.Flow.IsReplay);
        Assert.Equal("Level 3", Label(s));
        Assert.Null(LevelManager.I.ReplayPosition);
    }

    [Fact]
    public void A_replay_tracks_design_events_in_place_of_level_progress_and_its_restart_flag_does_not_leak()
    {
        using var s = new FlowScene(ids: true).Start(levelIndex: 1);
        LevelManager.I!.Replay(0);
        s.World.Step(2);
        // A restart in the replay, then a loss and its retry: each plays the replayed level again.
        s.Flow.ResetLevel();
        s.World.Step(2);
        Assert.Equal("scenes/L1.json", SceneManager.ActiveScene.Path);
        s.Fire("Defeat 0");
        // After a defeat the same call reloads the replayed level, whereas after the victory below
        // it leaves the replay.
        s.Flow.ChangeLevel();
        s.World.Step(2);
        Assert.True(s.Flow.IsReplay);
        s.Fire("Victory 0");
        s.Flow.ChangeLevel();
        s.World.Step(2);

        // One start comes from the first load and one from the return after the replay. The text
        // after the number is empty in both, so the restart made inside the replay did not mark
        // the later start.
        Assert.Equal(["TrackLevelStart 2 ", "TrackLevelStart 2 "], s.Tracked().Where(t => t.StartsWith("TrackLevel", StringComparison.Ordinal)));
        Assert.Equal(
            ["Replay:Level:l1:Start", "Replay:Level:l1:Start", "Replay:Level:l1:Fail", "Replay:Level:l1:Start", "Replay:Level:l1:Complete"],
            DesignEvents(s));
        Assert.Equal(1, Index);
    }

    [Fact]
    public void A_replay_adds_no_unlock_step()
    {
        using var s = new FlowScene(ids: true).Start(levelIndex: 2, rewarded: false);
        LevelManager.I!.Replay(0);
        s.World.Step(2);
        // Taken once the replay is loaded and before its win, so the comparison below covers just
        // what the win does.
        int steps = s.Skins.GetNextSkinToUnlock()!.StepsCompleted;
        int last = FlowManager.LastSkinUnlockLevelIndex;

        s.WinAndPresent();

        Assert.False(s.Flow.WillShowUnlockScreen);
        Assert.Equal((steps, last), (s.Skins.GetNextSkinToUnlock()!.StepsCompleted, FlowManager.LastSkinUnlockLevelIndex));
        Assert.True(s.Find("Level Flow/Victory Screen").ActiveSelf);
    }

    [Fact]
    public void A_replay_of_a_level_not_in_the_list_is_refused_naming_the_field()
    {
        using var s = new FlowScene(ids: true).Start();
        // The list has three levels at positions 0 to 2, so 3 is one past the end; the error
        // counts from one and says level 4.
        LevelManager.I!.Replay(3);
        // Gives a wrongly accepted replay time to load before the scene is checked.
        s.World.Step(2);
        Assert.Equal("scenes/L1.json", SceneManager.ActiveScene.Path);
        Assert.False(s.Flow.IsReplay);
        Assert.Contains(s.World.LogCapture.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("field 'LevelManager.levels': there is no level 4 to replay", StringComparison.Ordinal));
    }
}
