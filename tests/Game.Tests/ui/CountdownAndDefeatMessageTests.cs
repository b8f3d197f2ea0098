/*
 * Boots the real startup scene, loads a level over it, and checks the HUD countdown and the defeat
 * texts while the game's own timers and triggers run. Each test builds its own world through Boot
 * and disposes it at the end, while the flow and active scene are reached through static members,
 * so they are read only after booting. Throw plays a scripted drag for the tests that need a tape
 * spent before the run ends. Sounds are checked through the world's event report, as a difference
 * between two readings of Clicks.
 */
using TapeToss.Engine.Core;
using TapeToss.Engine.Hosting;
using TapeToss.Engine.Timing;
using TapeToss.Engine.UI;
using TapeToss.Game.Flow;
using TapeToss.Game.Goals;
using TapeToss.Game.Props;
using TapeToss.Game.UI;

namespace TapeToss.Game.Tests.UI;

/// <summary>The timed level's HUD countdown and the defeat screen's cause-dependent text, in the real content.</summary>
public sealed class CountdownAndDefeatMessageTests
{
    private const string CountdownPath = "Level Flow/Gameplay Screen/Safe Area/Countdown";

    /// <summary>
    /// Startup gets three frames before the level replaces it, and the level gets two more, so
    /// callers receive a world whose scene objects can already be looked up. The caller owns the
    /// world and must dispose it.
    /// </summary>
    private static GameWorld Boot(string level)
    {
        var world = new GameWorld();
        world.Runtime.Boot("scenes/Startup.json");
        world.Step(3);
        SceneManager.LoadScene(level);
        world.Step(2);
        return world;
    }

    /// <summary>
    /// Counts from the start of the report, so clicks made before the moment of interest are
    /// included. Callers take a reading first and compare the difference.
    /// </summary>
    private static int Clicks(GameWorld world) => world.Report.Events.Count(e => e.Type == "sound" && (string?)e["name"] == "Click");

    [Fact]
    public void The_countdown_follows_the_defeat_timer_ticks_in_its_last_three_seconds_and_stops_at_the_end()
    {
        using var world = Boot("scenes/Level06.json");
        SceneObject countdownObject = SceneManager.ActiveScene.Find(CountdownPath)!;
        LevelCountdown countdown = countdownObject.GetComponent<LevelCountdown>()!;
        GenericActionAfterSeconds timer = countdown.timer!;
        Text label = SceneManager.ActiveScene.Find(CountdownPath + "/Face/Seconds")!.GetComponent<Text>()!;
        Assert.True(countdownObject.ActiveInHierarchy);
        int clicksBefore = Clicks(world);

        var seen = new List<(float left, bool ticking)>();
        // The condition is tested again after the step because the timer may finish within that
        // very frame. Leaving then keeps the last reading one of a running timer, and the state
        // after the end is asserted separately below.
        while (timer.IsWaiting)
        {
            world.Step();
            if (!timer.IsWaiting)
            {
                break;
            }
            // Read from the timer, never kept apart from it.
            Assert.Equal(timer.SecondsLeft, countdown.Shown, 3);
            // The label rounds up, so 2.2 seconds left reads "3" and a running timer never shows
            // "0".
            Assert.Equal(((int)MathF.Ceiling(countdown.Shown)).ToString(System.Globalization.CultureInfo.InvariantCulture), label.Value);
            // The boundary is inclusive: at exactly 3 seconds left the countdown is already
            // ticking.
            Assert.Equal(countdown.Shown <= 3f, countdown.IsTicking);
            seen.Add((countdown.Shown, countdown.IsTicking));
        }
        // These three checks keep the loop from passing on too little: the readings must begin
        // above 9 seconds and cover both the quiet and the ticking stretch.
        Assert.True(seen[0].left > 9f, $"first reading {seen[0].left}");
        Assert.Contains(seen, s => s.ticking);
        Assert.Contains(seen, s => !s.ticking);
        // One tick as each of the last three seconds begins, each a short sound from the pack.
        Assert.Equal(3, countdown.TickCount);
        // The tick counter alone would not prove a sound was played, so the report must show the
        // same three clicks since the start.
        Assert.Equal(3, Clicks(world) - clicksBefore);

        world.Advance(5f);
        Assert.Equal(FlowManager.Status.Defeat, FlowManager.I!.CurrentStatus);
        Assert.False(countdown.IsTicking);
        Assert.Equal(3, countdown.TickCount);
        // The pulse must not leave its target enlarged: once the countdown is over the scale is
        // back at exactly 1.
        Assert.Equal(1f, countdown.pulseTarget!.Transform.LocalScale.X);
    }

    [Theory]
    [InlineData("scenes/Level01.json")]
    [InlineData("scenes/Level05.json")]
    public void An_untimed_level_hides_the_countdown(string level)
    {
        using var world = Boot(level);
        world.Step(30);
        Assert.False(SceneManager.ActiveScene.Find(CountdownPath)!.ActiveInHierarchy);
    }

    /// <summary>
    /// Level05 appears twice: with its cause kept it names the balloon, and with the cause cleared
    /// it falls back to the text for a run without a throw.
    /// </summary>
    public static TheoryData<string, bool, string, string> Defeats => new()
    {
        // level, clear its stated cause, title, subtitle
        { "scenes/Level06.json", false, "Out of time!", "Draw a strip and let go to throw it" },
        { "scenes/Level16.json", false, "Boom!", "Keep the tape off the bombs" },
        { "scenes/Level23.json", false, "Boom!", "Keep the tape off the bombs" },
        { "scenes/Level05.json", false, "Pop!", "Keep the tape off the balloon" },
        { "scenes/Level05.json", true, "Nothing thrown", "Draw a strip and let go to throw it" },
    };

    [Theory]
    [MemberData(nameof(Defeats))]
    public void The_defeat_screen_says_what_ended_the_run(string level, bool clearCause, string title, string subtitle)
    {
        using var world = Boot(level);
        world.Advance(2f);
        FlowManager flow = FlowManager.I!;
        Assert.Equal(FlowManager.Status.Playing, flow.CurrentStatus);
        BaseGameTrigger trigger = flow.defeatTriggers[0];
        // A group only gathers other triggers, so the last one in it is taken. The cause is read
        // from, and cleared on, that trigger's own object.
        if (trigger is BaseGameTriggerGroup group)
        {
            trigger = group.tapeTriggers[^1];
        }
        if (clearCause)
        {
            // With the kind set to Other the screen has no stated cause to name and must choose
            // its text from whether any tape was spent.
            trigger.SceneObject.GetComponent<DefeatCause>()!.kind = DefeatKind.Other;
        }
        // The timed level loses on its own clock; the others by their goal trigger.
        if (trigger.SceneObject.GetComponent<DefeatCause>()?.kind != DefeatKind.OutOfTime)
        {
            // An object without a DefeatCause also gets here, since its null kind differs from
            // OutOfTime.
            trigger.Trigger();
        }
        // Long enough for both routes: Level06's timer still has to run out, and the defeat screen
        // has to appear after the loss.
        world.Advance(15f);
        Assert.Equal(FlowManager.Status.Defeat, flow.CurrentStatus);
        // No tape was spent, which is what selects the subtitles for a run without a throw;
        // After_a_throw_the_defeat_screen_says_so covers the other side.
        Assert.Equal(0, flow.TapeCountSpent);
        SceneObject screen = flow.defeatScreen!;
        Assert.True(screen.ActiveSelf);
        Assert.Equal(title, screen.Find("Panel/Title")!.GetComponent<Text>()!.Value);
        Assert.Equal(subtitle, screen.Find("Panel/Subtitle")!.GetComponent<Text>()!.Value);
        Assert.DoesNotContain("So close", screen.Find("Panel/Title")!.GetComponent<Text>()!.Value);
    }

    // Plays a drag through the scenario player, as a player's throw (its times from now), then runs on for a while.
    private static void Throw(GameWorld world, string drag, float seconds)
    {
        // The drag is set 0.1 seconds ahead so that its start still lies in the future when the
        // first frame is played. The invariant culture keeps a decimal point in the JSON on
        // machines that write a comma. In this raw string only doubled braces insert values;
        // single ones belong to the JSON.
        var scenario = Scenario.Parse($$"""{ "actions": [ { "at": {{(Time.RealTime + 0.1f).ToString(System.Globalization.CultureInfo.InvariantCulture)}}, "drag": {{drag}} } ] }""");
        var player = new ScenarioPlayer(scenario, world.Runtime, world.Pointer);
        // The cast drops any part of a frame, so the run may end slightly before the given
        // seconds.
        for (int i = 0; i < (int)(seconds / GameWorld.FrameTime); i++)
        {
            // The player must act before the frame so that the frame sees the pointer where the
            // drag has it at that time. This is why the loop drives the runtime directly instead
            // of calling world.Step.
            player.BeforeFrame(Time.RealTimeAsDouble);
            world.Runtime.Frame(GameWorld.FrameTime);
        }
    }

    public static TheoryData<bool, string, string> DefeatsAfterAThrow => new()
    {
        // the timer's cause cleared, title, subtitle
        { false, "Out of time!", "Be quicker next time" },
        { true, "So close!", "Give it another try" },
    };

    [Theory]
    [MemberData(nameof(DefeatsAfterAThrow))]
    public void After_a_throw_the_defeat_screen_says_so(bool clearCause, string title, string subtitle)
    {
        using var world = Boot("scenes/Level06.json");
        world.Advance(1f);
        FlowManager flow = FlowManager.I!;
        if (clearCause)
        {
            flow.defeatTriggers[0].SceneObject.GetComponent<DefeatCause>()!.kind = DefeatKind.Other;
        }
        // A short strip thrown onto the floor in front, far from the spinning sign: it misses, and the clock runs out.
        Throw(world, """{ "from": [0.2, 0.1], "to": [0.2, 0.32], "duration": 0.3 }""", 1f);
        // Confirms that the drag counted as a throw; otherwise the texts below would be those of a
        // run with nothing thrown.
        Assert.Equal(1, flow.TapeCountSpent);
        world.Advance(15f);
        Assert.Equal(FlowManager.Status.Defeat, flow.CurrentStatus);
        SceneObject screen = flow.defeatScreen!;
        Assert.Equal(title, screen.Find("Panel/Title")!.GetComponent<Text>()!.Value);
        Assert.Equal(subtitle, screen.Find("Panel/Subtitle")!.GetComponent<Text>()!.Value);
    }

    [Fact]
    public void At_a_win_the_countdown_stops_where_it_was_and_ticks_no_more()
    {
        using var world = Boot("scenes/Level06.json");
        world.Advance(1f);
        LevelCountdown countdown = SceneManager.ActiveScene.Find(CountdownPath)!.GetComponent<LevelCountdown>()!;
        // The level's solution: one strip onto the spinning sign, long before the alarm.
        Throw(world, """{ "from": [0.65, 0.52], "to": [0.7, 0.98], "duration": 0.3 }""", 4f);
        Assert.Equal(FlowManager.Status.Victory, FlowManager.I!.CurrentStatus);
        // Taken right after the win, to be compared with the same values ten seconds later.
        float shown = countdown.Shown;
        int ticks = countdown.TickCount, clicks = Clicks(world);
        // Below 9 shows that the clock had been running, and above 3.5 that the win came before
        // the ticking at 3 seconds, so no tick was due yet.
        Assert.InRange(shown, 3.5f, 9f);
        world.Advance(10f);
        // Ten seconds is more than was left on the clock, so a timer still running would have
        // changed this number and ended in defeat.
        Assert.Equal(shown, countdown.Shown);
        Assert.Equal(ticks, countdown.TickCount);
        Assert.False(countdown.IsTicking);
        Assert.Equal(FlowManager.Status.Victory, FlowManager.I!.CurrentStatus);
        Assert.Equal(clicks, Clicks(world));
    }
}
