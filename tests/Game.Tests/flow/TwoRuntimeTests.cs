/*
 * Runs two FlowScene worlds side by side and checks that static members such as FlowManager.I and
 * pressedReset answer for whichever runtime is current. Enter makes a runtime current and has to
 * come before a static read meant for that game. The worlds are stepped alternately, so state
 * shared between them would show up in the other's tracked starts or statuses.
 */
using TapeToss.Engine.Core;
using TapeToss.Engine.Hosting;
using TapeToss.Game.Audio;
using TapeToss.Game.Flow;
using Tolvan;
using static TapeToss.Game.Flow.FlowManager;

namespace TapeToss.Game.Tests.Flow;

/// <summary>Two games in one process, stepped in turn: each sees its own managers, flags and outcome through the static accessors.</summary>
public sealed class TwoRuntimeTests
{
    [Fact]
    public void A_restart_in_one_game_tracks_only_its_own_next_start_and_one_wins_while_the_other_loses()
    {
        using var a = new FlowScene().Start(levelIndex: 1);
        using var b = new FlowScene().Start(levelIndex: 1);
        Enter(a);
        // Kept while the first game is current, to compare with what the same accessors give for
        // the second.
        var (flowA, soundA, sdkA) = (FlowManager.I, SoundSystem.Instance, TolvanSDKBehavior.Instance);
        Enter(b);
        Assert.NotSame(flowA, FlowManager.I);
        Assert.NotSame(soundA, SoundSystem.Instance);
        Assert.NotSame(sdkA, TolvanSDKBehavior.Instance);
        // Without this, a missing instance in the first game would also pass the NotSame check
        // above.
        Assert.NotNull(sdkA);

        Enter(a);
        a.Flow.ResetLevel();
        Assert.True(pressedReset);
        Enter(b);
        Assert.False(pressedReset);
        // No level was won, so this loads level 2 again, as the restart does in the other game,
        // but without setting the flag.
        b.Flow.ChangeLevel();
        for (int i = 0; i < 2; i++)
        {
            a.World.Step();
            b.World.Step();
        }
        Assert.Equal(["TrackLevelStart 2 ", "TrackLevelStart 2 PressedReset"], a.Tracked());
        Assert.Equal(["TrackLevelStart 2 ", "TrackLevelStart 2 "], b.Tracked());
        Enter(a);
        // The flag lasts for one tracked start: the reload has used it and cleared it.
        Assert.False(pressedReset);
        a.Trigger("Victory 0").Trigger();
        Enter(b);
        b.Trigger("Defeat 0").Trigger();
        for (int i = 0; i < 3; i++)
        {
            b.World.Step();
            a.World.Step();
        }
        Enter(a);
        Assert.Equal(Status.Victory, FlowManager.I!.CurrentStatus);
        Enter(b);
        Assert.Equal(Status.Defeat, FlowManager.I!.CurrentStatus);
        // Playing appears twice because the level was loaded twice, first by the start and then by
        // the restart or level change.
        Assert.Equal(["Playing", "Playing", "Victory"], Statuses(a));
        Assert.Equal(["Playing", "Playing", "Defeat"], Statuses(b));
    }

    [Fact]
    public void Where_no_game_is_current_the_accessors_throw_rather_than_answer_with_another_games_state()
    {
        using var a = new FlowScene().Start();
        // A thread started without this flow's context, as a library's own thread would be.
        Exception? elsewhere = null;
        var thread = new Thread(() => elsewhere = Record.Exception(() => FlowManager.I));
        // Start would pass the caller's execution context on to the new thread, and the current
        // runtime could come with it; UnsafeStart does not.
        thread.UnsafeStart();
        thread.Join();
        Assert.IsType<InvalidOperationException>(elsewhere);
        Assert.Contains("No game runtime is current", elsewhere.Message, StringComparison.Ordinal);
        Assert.NotNull(FlowManager.I);
    }

    private static void Enter(FlowScene s) => s.World.Runtime.MakeCurrent();

    private static List<string?> Statuses(FlowScene s) => s.Events("status").Select(e => (string?)e["value"]).ToList();
}
