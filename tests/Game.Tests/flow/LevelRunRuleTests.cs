using TapeToss.Game.Flow;
using Status = TapeToss.Game.Flow.FlowManager.Status;

namespace TapeToss.Game.Tests.Flow;

/// <summary>The level run's rules on their own, with no scene: stars, throws, trigger counts and status moves.</summary>
public sealed class LevelRunRuleTests
{
    [Theory]
    // spent, three-, two-, one-star tier sizes, stars
    [InlineData(0, 1, 2, 1, 3)]
    [InlineData(1, 1, 2, 1, 3)]
    [InlineData(2, 1, 2, 1, 2)]
    [InlineData(3, 1, 2, 1, 2)]
    [InlineData(4, 1, 2, 1, 1)]
    [InlineData(5, 1, 2, 1, 0)]
    [InlineData(0, 0, 0, 0, 3)]
    [InlineData(1, 0, 0, 0, 0)]
    [InlineData(2, 2, 0, 1, 3)]
    [InlineData(3, 2, 0, 1, 1)]
    public void Each_tier_bound_is_inclusive(int spent, int three, int two, int one, int stars) =>
        Assert.Equal(stars, LevelRun.StarsFor(spent, three, two, one));

    [Fact]
    public void Throws_count_whatever_the_status_and_use_the_counter_icons_last_first()
    {
        var run = new LevelRun();
        Assert.Equal([2, 1, 0, -1, -1], Enumerable.Range(0, 5).Select(_ => run.CountThrow(3)));
        Assert.Equal(5, run.TapesSpent);
        Assert.Equal(Status.NotStarted, run.Status);
    }

    [Fact]
    public void Triggers_count_only_while_playing_and_the_last_one_needed_ends_the_run()
    {
        var run = new LevelRun();
        run.CountTriggers(victoryTriggers: 2, defeatTriggers: 1);
        Assert.False(run.VictoryTriggerFired());
        Assert.False(run.DefeatTriggerFired());
        Assert.Equal((2, 1), (run.VictoryTriggersLeft, run.DefeatTriggersLeft));

        run.Enter(Status.Playing);
        Assert.False(run.VictoryTriggerFired());
        Assert.True(run.VictoryTriggerFired());
        run.Enter(Status.Victory);
        Assert.False(run.DefeatTriggerFired());
        Assert.Equal((0, 1), (run.VictoryTriggersLeft, run.DefeatTriggersLeft));
    }

    [Fact]
    public void Setting_the_status_a_run_already_has_is_no_move_and_a_move_is_stored_only_when_entered()
    {
        var run = new LevelRun();
        Assert.False(run.IsMove(Status.NotStarted));
        Assert.True(run.IsMove(Status.Playing));
        Assert.Equal(Status.NotStarted, run.Status);
        run.Enter(Status.Playing);
        Assert.False(run.IsMove(Status.Playing));
        Assert.True(run.IsMove(Status.Defeat));
    }
}

/// <summary>The unlock bar's rule for one win, with no screen.</summary>
public sealed class UnlockProgressRuleTests
{
    [Theory]
    // steps to unlock, completed, level index won, last index that added a step → adds, completed after, last after, fills
    [InlineData(4, 0, 0, 0, true, 1, 1, 0f, 0.25f)]
    [InlineData(4, 3, 7, 5, true, 4, 8, 0.75f, 1f)]
    [InlineData(4, 2, 3, 6, false, 2, 6, 0.5f, 0.5f)]     // a replay below the last index: the bar as it is
    [InlineData(4, 4, 9, 9, true, 4, 10, 1f, 1f)]         // never past the steps
    [InlineData(0, 0, 0, 0, true, 1, 1, 0f, 1f)]          // at least one step
    [InlineData(3, 7, 2, 9, false, 7, 9, 1f, 1f)]         // a stored count past the steps shows a full bar
    public void A_first_win_of_a_level_index_adds_one_step_and_a_replay_adds_none(
        int stepsToUnlock, int completed, int won, int last, bool adds, int completedAfter, int lastAfter, float startFill, float endFill)
    {
        var bar = UnlockProgress.ForWin(stepsToUnlock, completed, won, last);
        Assert.Equal(new UnlockProgress(adds, completedAfter, lastAfter, startFill, endFill), bar);
        Assert.Equal(endFill >= 1f, bar.Unlocks);
    }
}
