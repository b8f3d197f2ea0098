/*
 * Drives the first level in a GameWorld and checks its hint: when the ghost shows, what it draws,
 * and whether a rewarded video is asked for. A test calls Start to boot a world into play, presses
 * the button or the H key, lets frames pass with Step or Advance, then reads the LevelHint, the
 * ghost's scene objects, the report's events and the calls the fake ad network recorded. World and
 * network are shared by the helpers, so Start has to come before the rest. Only the test that
 * turns scenario text into drags needs no world.
 */
using System.Numerics;
using TapeToss.Engine.Core;
using TapeToss.Engine.Hosting;
using TapeToss.Engine.Input;
using TapeToss.Engine.Rendering;
using TapeToss.Game.Flow;
using Tolvan;
using Tolvan.Services;

namespace TapeToss.Game.Tests.Flow;

/// <summary>The hint button of the first level: its ghost of the level's solution, and how the hint is paid for.</summary>
public sealed class LevelHintTests : IDisposable
{
    private const string HintButton = "Level Flow/Controls Screen/Safe Area/Hint/Button";

    /// <summary>
    /// Null until Start runs. The solution test never calls Start, which is why Dispose checks for
    /// null.
    /// </summary>
    private GameWorld world = null!;

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the recorded calls start
    /// empty. With simulator: true this network is not plugged in and its calls say nothing.
    /// </summary>
    public FakeAdNetwork Network { get; } = new();

    public void Dispose() => world?.Dispose();

    /// <summary>
    /// Looked up in the active scene at each use, so after a restart or level change it gives the
    /// new scene's hint. Keep it in a local to go on watching the old one.
    /// </summary>
    private LevelHint Hint => SceneManager.ActiveScene.Find("Level Flow/Hint")!.GetComponent<LevelHint>()!;

    private SceneObject Hand => SceneManager.ActiveScene.Find("Level Flow/Controls Screen/Hint Ghost/Hand")!;

    private SceneObject Strip => SceneManager.ActiveScene.Find("Level Flow/Hint/Ghost Strip")!;

    /// <summary>
    /// A copy in report order, taken at the call: [^1] is the latest event so far, and events
    /// reported later need a new call.
    /// </summary>
    private List<ReportEvent> Events(string type) => [.. world.Report.Events.Where(e => e.Type == type)];

    /// <summary>The first level, reached from the start-up scene (or opened on its own: edit mode), in play.</summary>
    private void Start(bool? rewarded = false, bool videoReady = true, bool editMode = false, int width = 540, int height = 960, bool simulator = false)
    {
        world?.Dispose();
        world = new GameWorld();
        world.Runtime.Screen = ScreenInfo.Full(width, height);
        if (!simulator)
        {
            // Replaced before Boot, so that the fake network is already in place when the start-up
            // scene runs.
            world.Runtime.GetSystem<OutsideServices>().AdNetwork = Network;
        }
        Network.RewardedAvailable = videoReady;
        world.Runtime.Boot(editMode ? "scenes/Level01.json" : "scenes/Startup.json");
        // Three cases: true or false gives a settings group with rewarded videos on or off, null
        // leaves no group at all. The payment cases expect "rewardedOff" for both false and null.
        TolvanSDKBehavior.Live!.activeTestGroupSettings = rewarded is { } r
            ? new TolvanJusttrackIronsourceSettings { isRewardedVideoEnabled = r, isInterstitialEnabled = true, interstitialCooldown = 0 }
            : null;
        world.Step(3);
        Assert.Equal(FlowManager.Status.Playing, FlowManager.I!.CurrentStatus);
    }

    private void PressHint() => Click(HintButton);

    private void Click(string path)
    {
        // Aims at the centre of the rectangle as laid out now, so it follows the window size.
        // Press and release each get their own frame, so a click costs two frames of game time.
        var rect = SceneManager.ActiveScene.Find(path)!.GetComponent<Engine.UI.UIRect>()!.ScreenRect;
        var centre = new Vector2(rect.X + (rect.Width / 2f), rect.Y + (rect.Height / 2f));
        world.Pointer.Press(centre);
        world.Step();
        world.Pointer.Release();
        world.Step();
    }

    /// <summary>Level 1 comes up again the way <paramref name="how"/> says, and is in play.</summary>
    private void Restart(string how)
    {
        var before = FlowManager.I;
        // An unknown word presses nothing and fails below, because the FlowManager is still the
        // same one.
        switch (how)
        {
            case "R":
                world.Keys.Press(Engine.Input.Key.R);
                world.Step();
                break;
            case "button":
                Click("Level Flow/Controls Screen/Safe Area/Restart/Button");
                break;
            case "retry":
                FlowManager.I!.CurrentStatus = FlowManager.Status.Defeat;
                // The Retry button can be clicked only once the defeat screen is up, so the wait
                // is its delay plus 0.2 s.
                world.Advance(FlowManager.I.defeatUIAppearDelay + 0.2f);
                Click("Level Flow/Defeat Screen/Panel/Retry/Button");
                break;
        }
        world.Step(3);
        // Path and status would also match if nothing had restarted; only a new FlowManager
        // instance proves the level was loaded again.
        Assert.NotSame(before, FlowManager.I);
        Assert.Equal(("scenes/Level01.json", FlowManager.Status.Playing), (SceneManager.ActiveScene.Path, FlowManager.I!.CurrentStatus));
    }

    /// <summary>
    /// Counts videos asked for, not rewards given: a request still waiting for its reward is
    /// included.
    /// </summary>
    private int Videos => Network.Calls.Count(c => c == "rewarded levelHint");

    [Fact]
    public void The_ghost_shows_the_solution_twice_and_fades_with_nothing_thrown_and_no_tape_counted()
    {
        Start();
        PressHint();
        Assert.True(Hint.IsShowing);
        bool handSeen = false, stripSeen = false;
        int frames = 0;
        // The cap of 1200 frames, 20 s at 60 a second, makes a ghost that never ends fail the test
        // rather than hang it.
        while (Hint.IsShowing && frames++ < 60 * 20)
        {
            world.Step();
            // Hand and strip need not be visible together or throughout, so each is remembered
            // once seen.
            handSeen |= Hand.ActiveSelf;
            stripSeen |= Strip.ActiveSelf;
        }
        Assert.True(handSeen && stripSeen);
        Assert.False(Hint.IsShowing);
        Assert.False(Hand.ActiveSelf);
        Assert.False(Strip.ActiveSelf);
        // One drag of 0.3 s, slowed to 0.9, with 0.3 to appear, 0.35 to hold and 0.3 to fade: two passes of 1.85 s.
        Assert.InRange(frames / 60f, 3.6f, 3.8f);
        Assert.Empty(Events("tapeThrown"));
        Assert.Equal(0, FlowManager.I!.TapeCountSpent);
        Assert.Equal(0, FlowManager.I.tapeGenerator!.TapeCount);
        var hint = Assert.Single(Events("hint"));
        Assert.Equal(("scenes/Level01.json", "free", "rewardedOff"), ((string?)hint["level"], (string?)hint["paid"], (string?)hint["reason"]));
    }

    /// <summary>
    /// The first two sizes share the 9:16 shape at different scales; 700×1000 is wider in shape and
    /// 600×1300 narrower.
    /// </summary>
    public static TheoryData<int, int> WindowSizes => new() { { 540, 960 }, { 1080, 1920 }, { 700, 1000 }, { 600, 1300 } };

    [Theory]
    [MemberData(nameof(WindowSizes))]
    public void The_ghost_strip_lies_where_the_solutions_drag_put_it_at_its_own_screen_size_whatever_the_window(int width, int height)
    {
        Start(width: width, height: height);
        PressHint();
        world.Advance(0.3f + 0.9f);   // appear, then the whole drag
        Assert.True(Strip.ActiveSelf);

        // The solution drags from (0.5, 0.45) to (0.5, 0.8) of the play view (the camera's own view, as at 540×960 where it
        // fills the window): its world points at the generator's distance, whatever frame the window gives the view.
        var gen = FlowManager.I!.tapeGenerator!;
        var projection = gen.RaycastCamera!.Projection with { Frame = default };
        Vector3 At(Vector2 n)
        {
            // Fractions become pixels of a 540×960 screen: (0.5, 0.45) is (270, 432) and (0.5,
            // 0.8) is (270, 768). The direction is normalised, so the generator's distance is
            // measured along the ray.
            var ray = projection.ScreenPointToRay(n * new Vector2(540f, 960f), 540f, 960f);
            return ray.Origin + (Vector3.Normalize(ray.Direction) * gen.tapeGenerationDistanceFromPlayer);
        }
        Vector3 start = At(new Vector2(0.5f, 0.45f)), end = At(new Vector2(0.5f, 0.8f));
        Assert.True(Vector3.Distance(start, Strip.Transform.Position) < 1e-3f, $"strip at {Strip.Transform.Position}, drag from {start}");
        // Only whole quads count, so the remainder of the drag adds no row. A grid has one more
        // line of vertices than quads each way: 4 quads across and 10 rows would give 5 × 11 = 55.
        int rows = (int)MathF.Floor(Vector3.Distance(start, end) / gen.quadSize);
        Assert.Equal((gen.widthQuadCount + 1) * (rows + 1), Strip.GetComponent<MeshHolder>()!.SharedMesh!.VertexCount);

        // The fingertip is on the end point as this window sees it.
        var screen = gen.RaycastCamera.WorldToScreenPoint(end);
        var hand = Hand.GetComponent<Engine.UI.UIRect>()!;
        // The anchored position is in canvas units; the scale factor turns it into window pixels,
        // the unit of the projected end point.
        var tip = hand.AnchoredPosition * hand.Canvas!.ScaleFactor;
        Assert.True(Vector2.Distance(new Vector2(screen.X, screen.Y), tip) < 1f, $"tip {tip}, end {screen}");
    }

    /// <summary>
    /// The last case has everything a paid hint needs except that the level was opened in edit
    /// mode, so it shows that edit mode alone makes the hint free.
    /// </summary>
    public static TheoryData<bool?, bool, bool, string?> PaymentCases => new()
    {
        // rewarded for the group, a video ready, edit mode → paid by ("video", or the free reason)
        { true, true, false, "video" },
        { true, false, false, "noVideo" },
        { false, true, false, "rewardedOff" },
        { null, true, false, "rewardedOff" },
        { true, true, true, "editMode" },
    };

    [Theory]
    [MemberData(nameof(PaymentCases))]
    public void The_hint_costs_a_rewarded_video_only_when_the_group_offers_one_and_one_is_ready(bool? rewarded, bool ready, bool editMode, string? paid)
    {
        Start(rewarded, ready, editMode);
        PressHint();
        if (paid == "video")
        {
            Assert.Equal(["rewarded levelHint"], Network.Calls);
            Assert.False(Hint.IsShowing);
            Assert.True(Hint.AwaitsReward);
            world.Step(10);
            Assert.False(Hint.IsShowing);   // no ghost until the reward comes

            Network.Reward();
            // No frame passes between the reward and this check: with nothing covering the screen,
            // the ghost starts within the reward call itself.
            Assert.True(Hint.IsShowing);
            Assert.True(TolvanSDKBehavior.OnRewardedVideoSuccess.IsEmpty);   // the handler took itself out
            var hint = Assert.Single(Events("hint"));
            Assert.Equal("video", (string?)hint["paid"]);

            // Paid once, the hint is free for the rest of the run.
            world.Advance(4f);
            // The 4 s outlast the ghost's two passes of 3.7 s, so the next press starts a new
            // ghost.
            Assert.False(Hint.IsShowing);
            PressHint();
            Assert.True(Hint.IsShowing);
            Assert.Single(Network.Calls);
            Assert.Equal("paidBefore", (string?)Events("hint")[^1]["reason"]);
        }
        else
        {
            Assert.DoesNotContain(Network.Calls, c => c.StartsWith("rewarded", StringComparison.Ordinal));
            Assert.True(Hint.IsShowing);
            var hint = Assert.Single(Events("hint"));
            Assert.Equal(("free", paid), ((string?)hint["paid"], (string?)hint["reason"]));
        }
        Assert.Empty(Events("tapeThrown"));
    }

    [Theory]
    [InlineData("restart")]
    [InlineData("win")]
    public void A_reward_that_comes_after_the_level_was_left_or_ended_is_dropped(string how)
    {
        Start(rewarded: true);
        PressHint();
        Assert.True(Hint.AwaitsReward);
        // Held because after a restart Hint finds the new scene's object, and the late reward must
        // start neither of the two.
        var oldHint = Hint;
        if (how == "restart")
        {
            FlowManager.I!.ResetLevel();
            world.Step(3);
        }
        else
        {
            FlowManager.I!.CurrentStatus = FlowManager.Status.Victory;
            world.Step();
        }
        // Taken just before the late reward, so the last check looks only at what the reward
        // itself causes to be logged.
        int events = world.Report.Events.Count;
        Network.Reward();
        world.Step();
        Assert.False(oldHint.IsShowing);
        Assert.False(Hint.IsShowing);
        Assert.Empty(Events("hint"));
        Assert.True(TolvanSDKBehavior.OnRewardedVideoSuccess.IsEmpty);
        Assert.DoesNotContain(world.Report.Events.Skip(events), e => e.Type == "log");
    }

    [Fact]
    public void A_press_during_the_ghost_ends_it_and_is_the_players_own_drag()
    {
        Start();
        PressHint();
        // 0.6 s is past the 0.3 s of appearing and 0.3 s into the slowed drag of 0.9 s, so the
        // press lands mid-drag.
        world.Advance(0.6f);
        Assert.True(Hint.IsShowing);
        var from = new Vector2(270f, 960f * 0.45f);
        world.Pointer.Press(from);
        world.Step();
        Assert.False(Hint.IsShowing);
        Assert.False(Hand.ActiveSelf);
        Assert.False(Strip.ActiveSelf);
        for (int i = 1; i <= 10; i++)
        {
            // Ten moves of 34 pixels take the pointer from y 432 to 772, about 0.8 of the height,
            // close to the solution's own drag.
            world.Pointer.MoveTo(from + new Vector2(0f, 34f * i));
            world.Step();
        }
        world.Pointer.Release();
        world.Step();
        Assert.Single(Events("tapeThrown"));
        Assert.Equal(1, FlowManager.I!.TapeCountSpent);
    }

    /// <summary>
    /// A press, its moves and its release make one drag, timed from press to release: 1 to 1.5
    /// gives 0.5. A release without a position ends at the last move, (0.3, 0.5) in the third case,
    /// yet still counts the time up to the release.
    /// </summary>
    public static TheoryData<string, string> SolutionCases => new()
    {
        // actions → the drags the ghost shows: (from, to, seconds) each
        { """{ "at": 1, "drag": { "from": [0.5, 0.2], "to": [0.5, 0.6], "duration": 0.3 } }""", "0.5,0.2>0.5,0.6/0.3" },
        { """{ "at": 1, "press": [0.2, 0.2] }, { "at": 1.2, "move": [0.3, 0.4] }, { "at": 1.5, "release": [0.3, 0.7] }""", "0.2,0.2>0.3,0.7/0.5" },
        { """{ "at": 1, "press": [0.2, 0.2] }, { "at": 1.4, "move": [0.3, 0.5] }, { "at": 1.5, "release": true }""", "0.2,0.2>0.3,0.5/0.5" },
        // clicks, keys and presses that do not move are left out; the drags keep their order
        {
            """{ "at": 0.5, "click": "Level Flow/Controls Screen" }, { "at": 1, "press": [0.5, 0.5] }, { "at": 1.1, "release": [0.5, 0.5] }, """
            + """{ "at": 2, "key": "H" }, { "at": 3, "drag": { "from": [0.1, 0.1], "to": [0.9, 0.9], "duration": 0 } }, """
            + """{ "at": 4, "drag": { "from": [0.4, 0.3], "to": [0.6, 0.8], "duration": 0.2 } }""",
            "0.1,0.1>0.9,0.9/0 0.4,0.3>0.6,0.8/0.2"
        },
    };

    [Theory]
    [MemberData(nameof(SolutionCases))]
    public void A_solution_gives_the_ghost_its_drags_in_order_and_leaves_clicks_out(string actions, string drags)
    {
        // With two dollar signs only double braces insert a value, so the single braces of the
        // JSON stay as they are.
        var solution = LevelHint.Solution.From(Scenario.Parse($$"""{ "level": "scenes/Level01.json", "actions": [ {{actions}} ] }"""));
        // Three decimals at most hide float noise from subtracting times, and the invariant
        // culture keeps the decimal point on every machine.
        static string F(float v) => v.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture);
        string shown = string.Join(" ", solution.Drags.Select(d =>
            $"{F(d.Points[0].X)},{F(d.Points[0].Y)}>{F(d.Points[^1].X)},{F(d.Points[^1].Y)}/{F(d.Duration)}"));
        Assert.Equal(drags, shown);
        // The scenario gives no screen size, and the solution then works in 540×960.
        Assert.Equal(new Vector2(540f, 960f), solution.Screen);
    }

    [Fact]
    public void The_ghost_allocates_nothing_while_it_holds_its_strip()
    {
        Start();
        PressHint();
        // 0.05 s into the hold of 0.35 s leaves about 18 frames, enough for the 15 measured below.
        // A longer loop would run into the fade.
        world.Advance(0.3f + 0.9f + 0.05f);   // appeared, dragged: the strip holds its length
        // A ghost that allocated would do so in every frame; the level's own one-off work (a report line, say) may land
        // in one of them.
        var allocating = new List<long>();
        for (int i = 0; i < 15; i++)
        {
            // The count is for this thread only, so tests running on other threads do not disturb
            // it.
            long before = GC.GetAllocatedBytesForCurrentThread();
            world.Step();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (bytes > 0)
            {
                // Added after both readings, so the list's own growth is not measured.
                allocating.Add(bytes);
            }
        }
        Assert.True(allocating.Count <= 1, "frames allocating: " + string.Join(", ", allocating));
        // Without this the test could pass by measuring frames in which no ghost was drawn.
        Assert.True(Hint.IsShowing && Strip.ActiveSelf);
    }

    [Fact]
    public void A_paid_ghost_waits_for_the_video_to_leave_the_screen_and_starts_on_the_first_frame_it_is_gone()
    {
        // The local ad network, its videos closed by the player as in the window: the reward comes as the video ends,
        // while it still covers the screen.
        Start(rewarded: true, simulator: true);
        var services = world.Runtime.GetSystem<OutsideServices>();
        // The video then stays up after its end until the close disc is pressed, which separates
        // the reward from the screen becoming free.
        services.AutoCloseAds = false;
        // The local network needs some frames before a video is ready; the wait gives up after
        // 600.
        for (int i = 0; i < 60 * 10 && !TolvanSDK.Monetization.IsRewardedVideoAvailable; i++)
        {
            world.Step();
        }
        Assert.True(TolvanSDK.Monetization.IsRewardedVideoAvailable);
        PressHint();
        Assert.True(services.Overlay.CoversScreen);
        var ad = services.Simulator!.Showing!;
        world.Advance(ad.Length + 1f);
        Assert.True(ad.WatchedToEnd);
        // The reward has come but the video still covers the screen, so the hint has moved from
        // awaiting the reward to awaiting the screen.
        Assert.True(Hint.AwaitsScreen);
        Assert.Single(world.Report.Events, e => e.Type == "ad" && (string?)e["event"] == "RewardedVideoAdRewardedEvent");

        // Frames after the reward, each as it was drawn: the ghost is never under the video, and it is there on the
        // first frame without it.
        world.Advance(2f);
        Assert.True(services.Overlay.CoversScreen);
        Assert.False(Hint.IsShowing || Hand.ActiveSelf || Strip.ActiveSelf);
        // The close control is taken to be the last disc among the overlay's elements; another
        // disc drawn after it would be pressed instead.
        var close = services.Overlay.Elements.ToArray().Last(e => e.Kind == Tolvan.Local.OverlayElementKind.Disc).Rect;
        world.Pointer.Press(new Vector2(close.X + (close.Width / 2f), close.Y + (close.Height / 2f)));
        world.Step();
        Assert.False(services.Overlay.CoversScreen);
        Assert.False(TolvanSDK.Monetization.IsAdCoveringScreen);
        // Just one frame after the press: the ghost must already be there, with no empty frame
        // between.
        Assert.True(Hint.IsShowing);
        Assert.True(Hand.ActiveSelf);
        world.Pointer.Release();
        world.Step();
        // A press normally ends the ghost and starts the player's drag. The one that closed the
        // video must do neither, nor may its release.
        Assert.True(Hint.IsShowing);
        Assert.Equal("video", (string?)Assert.Single(Events("hint"))["paid"]);
        Assert.Empty(Events("tapeThrown"));
    }

    [Theory]
    [InlineData("R")]
    [InlineData("button")]
    [InlineData("retry")]
    public void A_paid_hint_stays_paid_through_restarts_of_its_level_until_it_is_won(string how)
    {
        Start(rewarded: true);
        PressHint();
        Network.Reward();
        Assert.True(Hint.IsShowing);
        Assert.Equal(1, Videos);

        Restart(how);
        PressHint();
        Assert.True(Hint.IsShowing);
        Assert.Equal(1, Videos);   // no second video
        // The restarted hint reports itself as free with the reason "paidBefore", so each payment
        // shows as "video" only once.
        Assert.Equal(("free", "paidBefore"), ((string?)Events("hint")[^1]["paid"], (string?)Events("hint")[^1]["reason"]));

        // Won, the level's hint costs a video again when it is played once more.
        FlowManager.I!.CurrentStatus = FlowManager.Status.Victory;
        world.Step();
        FlowManager.I.LevelCompleteResetLevel();
        world.Step(3);
        Assert.Equal("scenes/Level01.json", SceneManager.ActiveScene.Path);
        PressHint();
        Assert.False(Hint.IsShowing);
        // The second request has had no reward yet, which is why the ghost stays hidden.
        Assert.Equal(2, Videos);
    }

    [Fact]
    public void A_different_level_needs_its_own_payment()
    {
        Start(rewarded: true);
        PressHint();
        Network.Reward();
        Assert.Equal(1, Videos);

        // Level 2, with level 1 not won.
        LevelManager.CurrentLevelIndex = 1;
        // The index counts from 0, so 1 is the second level.
        LevelManager.I!.LoadCurrentLevel();
        world.Step(3);
        Assert.Equal("scenes/Level02.json", SceneManager.ActiveScene.Path);
        PressHint();
        Assert.Equal(2, Videos);
        Assert.False(Hint.IsShowing);

        // Back in level 1 its hint is still paid for.
        LevelManager.CurrentLevelIndex = 0;
        LevelManager.I!.LoadCurrentLevel();
        world.Step(3);
        PressHint();
        Assert.True(Hint.IsShowing);
        // Payment is kept per level: the unanswered request in level 2 neither cancels nor
        // replaces the one paid in level 1.
        Assert.Equal(2, Videos);
    }

    [Fact]
    public void The_h_key_shows_the_hint_as_the_button_does()
    {
        Start();
        world.Keys.Press(Engine.Input.Key.H);
        world.Step();
        // The key is never released here: the press alone shows the hint, within one frame.
        Assert.True(Hint.IsShowing);
    }
}
