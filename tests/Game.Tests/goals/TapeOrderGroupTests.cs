/*
 * Plays taping orders against a group of three steps and checks its progress, wrong-order count,
 * reset, colours and allocations. The constructor lays the floor and boards, Group wires one step
 * to each board and records progress in a shared list, and OnBoard drops a strip and waits until
 * it has stuck. Group has to be called before the strips are dropped, because a step ignores tape
 * that reached its board before the step was armed. Board and step indices agree, so step k
 * watches board k.
 */
using System.Numerics;
using TapeToss.Engine.Core;
using TapeToss.Engine.Physics;
using TapeToss.Engine.Rendering;
using TapeToss.Game.Goals;
using TapeToss.Game.Tape;
using TapeToss.Game.Tests.Tape;
using static TapeToss.Game.Tests.Goals.GoalFixtures;

namespace TapeToss.Game.Tests.Goals;

/// <summary>
/// The order group on real strips: three boards in a row on a floor, one strip dropped flat onto a board at a time.
/// Its steps detect either sticking to the boards or tape falling through a segment just above each board.
/// </summary>
public sealed class TapeOrderGroupTests : IDisposable
{
    /// <summary>
    /// Boards are 0.5 wide and their centres 0.8 apart, which leaves gaps of 0.3 between them, so
    /// that a strip meant for one board does not land on its neighbour.
    /// </summary>
    private static readonly float[] BoardX = [-0.8f, 0f, 0.8f];

    private readonly TapeScene scene = new(sound: false, camera: false);
    private readonly BoxCollider[] boards = new BoxCollider[3];
    /// <summary>
    /// Steps still to go, as reported after each step reached: a full win reads 2, 1, 0.
    /// </summary>
    private readonly List<int> progress = [];

    public TapeOrderGroupTests()
    {
        scene.Collider<BoxCollider>("Floor", new Vector3(0f, -0.5f, 0f), Quaternion.Identity, new Vector3(6f, 1f, 6f));
        for (int k = 0; k < 3; k++)
        {
            boards[k] = scene.Collider<BoxCollider>("Board" + k, new Vector3(BoardX[k], 0.15f, 0f), Quaternion.Identity, new Vector3(0.5f, 0.3f, 0.5f));
        }
        scene.World.Step();
    }

    public void Dispose() => scene.Dispose();

    private GameWorld World => scene.World;

    /// <summary>
    /// Builds the group over all three boards. With segments, each step gets a placed ray and no
    /// target; without, it gets the board as its target and keeps its default ray settings.
    /// </summary>
    private TapeOrderGroup Group(bool segments, bool reset = false, SceneObject? cue = null)
    {
        var steps = new TapeOrderStep[3];
        for (int k = 0; k < 3; k++)
        {
            var board = boards[k].SceneObject;
            steps[k] = Make<TapeOrderStep>("Step" + k, s =>
            {
                if (segments)
                {
                    // The segment runs along +z from z = -0.3 to 0.3 at height 0.5. The board's
                    // top is at 0.15 + 0.15 = 0.3, so falling tape crosses the segment 0.2 above
                    // the board before it lands.
                    s.Transform.SetPositionAndRotation(new Vector3(BoardX[k], 0.5f, -0.3f), MathUtil.LookRotation(Vector3.UnitZ));
                    s.raycastLength = 0.6f;
                    s.raycastWidth = 0.1f;
                }
                else
                {
                    s.target = board;
                }
            });
        }
        var group = Make<TapeOrderGroup>("Order", g =>
        {
            g.tapeSolver = scene.Solver;
            g.steps = [.. steps];
            g.resetOnWrongOrder = reset;
            g.wrongOrderCue = cue;
            g.wrongOrderCueTime = 0.5f;
        });
        group.OnTriggerProgress.AddListener(progress.Add);
        return group;
    }

    /// <summary>A strip dropped flat onto board <paramref name="k"/>, left to land and settle.</summary>
    private TapeGameplay OnBoard(int k)
    {
        // The quarter turn about x lays the strip's length along z, and it falls from height 0.8
        // onto a board top at 0.3.
        var strip = scene.DropStrip(new Vector3(BoardX[k] + 0.05f, 0.8f, -0.3f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f), rows: 6);
        World.Advance(1.5f);
        // A strip that misses its board fails here, with the names of what it did stick to, and
        // not later in a count that would be harder to read.
        Assert.True(strip.StuckTo.Contains(boards[k]), $"the strip meant for board {k} stuck to {string.Join(",", strip.StuckTo.Select(c => c.SceneObject.Name))}");
        return strip;
    }

    public static TheoryData<bool> Modes => [false, true];

    [Theory]
    [MemberData(nameof(Modes))]
    public void Strips_on_the_boards_in_order_win_once_with_progress_after_each(bool segments)
    {
        var group = Group(segments);
        var raises = Raises(group);
        OnBoard(0);
        OnBoard(1);
        Assert.False(group.IsTriggered);
        OnBoard(2);
        World.Step(2);
        Assert.Equal([2, 1, 0], progress);
        Assert.Single(raises);
        Assert.Equal(0, group.WrongOrderCount);
        Assert.Equal(3, World.Report.Events.Count(e => e.Type == "tapeOrderStep"));
        Assert.Single(World.Report.Events, e => e.Type == "triggerFired" && (string?)e["kind"] == nameof(TapeOrderGroup));
    }

    [Theory]
    [MemberData(nameof(Modes))]
    public void Reversed_strips_do_not_win_the_tape_already_on_a_board_never_counts_and_new_strips_in_turn_then_win(bool segments)
    {
        var group = Group(segments);
        OnBoard(2);
        OnBoard(1);
        OnBoard(0);
        World.Advance(2f);   // boards 1 and 2 carry tape while their steps are armed in turn: it arrived before, so nothing
        Assert.False(group.IsTriggered);
        // The strips on boards 2 and 1 came while step 0 was armed, and each counts as wrong. The
        // one on board 0 is right, so step 1 is next and two steps remain.
        Assert.Equal(2, group.WrongOrderCount);
        Assert.Equal(1, group.NextStep);
        Assert.Equal([2], progress);

        OnBoard(1);
        OnBoard(2);
        World.Step(2);
        Assert.True(group.HasFired);
        Assert.Equal([2, 1, 0], progress);
    }

    [Fact]
    public void With_reset_a_wrong_order_sends_the_group_back_shows_the_cue_and_puts_out_the_reached_steps()
    {
        var cue = new SceneObject("Wrong Order");
        cue.SetActive(false);
        var group = Group(segments: false, reset: true, cue: cue);
        var resets = new List<int>();
        for (int k = 0; k < 3; k++)
        {
            // A for loop has one k for all its rounds, so each listener needs its own copy;
            // without it every reset would be recorded as 3.
            int step = k;
            group.steps[k].OnReset.AddListener(() => resets.Add(step));
        }
        int wrong = 0;
        group.OnWrongOrder.AddListener(() => wrong++);

        OnBoard(0);
        var strip = scene.DropStrip(new Vector3(BoardX[2] + 0.05f, 0.8f, -0.3f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f), rows: 6);
        // Stops on the frame of the first wrong order, since the cue shows for 0.5 s and OnBoard's
        // wait of 1.5 s could outlast it.
        for (int f = 0; f < 90 && wrong == 0; f++)
        {
            World.Step();
        }
        Assert.Equal(1, group.WrongOrderCount);
        Assert.Equal(1, wrong);
        Assert.True(strip.IsStuck);
        Assert.True(cue.ActiveSelf, "the cue shows at the wrong strip");
        // Step 0 had been reached, so it alone is put out; the other two had nothing to undo.
        Assert.Equal([0], resets);
        Assert.Equal(0, group.NextStep);
        Assert.Equal([TapeOrderStepState.Armed, TapeOrderStepState.Waiting, TapeOrderStepState.Waiting], group.steps.Select(s => s.State));
        // The event numbers steps from 1: the strip on board index 2 is reported as step 3.
        Assert.Equal(3, Assert.Single(World.Report.Events, e => e.Type == "tapeOrderWrong")["step"]);
        World.Advance(1f);
        Assert.False(cue.ActiveSelf, "the cue goes after its time");

        // The strip lying on board 0 arrived before the start over: the order is played again with new ones.
        OnBoard(0);
        OnBoard(1);
        Assert.False(group.IsTriggered);
        World.Advance(1f);
        Assert.False(group.IsTriggered, "board 2's strip arrived out of turn and still does not count");
        OnBoard(2);
        World.Step(2);
        Assert.True(group.HasFired);
    }

    [Fact]
    public void One_long_strip_over_two_boards_reaches_only_the_first_and_another_strip_then_the_second()
    {
        var group = Group(segments: false);
        // Laid along x from about x = -1, the strip has to reach past -0.25, the near edge of
        // board 1, to stick to both boards.
        var across = scene.DropStrip(new Vector3(-1f, 0.6f, 0f), MathUtil.Euler(90f, 90f, 0f), rows: 11);
        World.Advance(2f);
        Assert.Contains(boards[0], across.StuckTo);
        Assert.Contains(boards[1], across.StuckTo);
        // The strip that reached step 0 does not serve step 1 as well, nor does its touch on board
        // 1 count as a wrong order.
        Assert.Equal(1, group.NextStep);
        Assert.Equal(0, group.WrongOrderCount);
        OnBoard(1);
        Assert.Equal(2, group.NextStep);
    }

    [Fact]
    public void The_steps_draw_red_waiting_yellow_armed_green_done()
    {
        var group = Group(segments: true);
        OnBoard(0);
        var gizmos = new Gizmos();
        GizmoTraversal.Collect(gizmos, selected: null);
        // Keeps the lines alone, since each step's segment is drawn with one, and reduces them to
        // their distinct colours.
        var colours = gizmos.Commands.ToArray().Where(c => c.Shape == GizmoShape.Line).Select(c => c.Color).Distinct().ToList();
        Assert.Contains(new Color(0f, 1f, 0f, 1f), colours);
        Assert.Contains(new Color(1f, 0.85f, 0f, 1f), colours);
        Assert.Contains(new Color(1f, 0f, 0f, 1f), colours);
        Assert.Equal([TapeOrderStepState.Done, TapeOrderStepState.Armed, TapeOrderStepState.Waiting], group.steps.Select(s => s.State));
    }

    [Fact]
    public void Segment_steps_watching_resting_strips_allocate_nothing_per_frame()
    {
        Group(segments: true);
        OnBoard(0);
        // Out of turn, this strip leaves step 1 armed, so the group still has a step to watch
        // during the measured frames.
        OnBoard(2);
        // Frames run before the first reading keep one-time allocations out of the count, which
        // has to be exactly 0.
        World.Step(30);
        long before = GC.GetAllocatedBytesForCurrentThread();
        World.Step(200);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
