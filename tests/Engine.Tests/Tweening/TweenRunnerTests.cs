/*
 * Drives a bare TweenRunner from a virtual clock, without a scene or the static Tweens class.
 * TweenWorld moves the clock and then advances the runner, and Box supplies static getters and
 * setters, a write count and a switch that plays the part of destruction. The tests cover timing,
 * start values, punch shapes, sequences, handles, callbacks that change the runner, and pooling.
 * Most use steps of 0.05 s so that expected values can be worked out by hand.
 */
using System.Numerics;
using TapeToss.Engine.Core;
using TapeToss.Engine.Tweening;

namespace TapeToss.Engine.Tests.Tweening;

public class TweenRunnerTests
{
    private const double Frame = 1.0 / 60.0;

    [Fact]
    public void A_float_tween_follows_the_default_easing_and_lands_exactly()
    {
        var w = new TweenWorld();
        var box = new Box();
        var done = 0;
        w.Runner.Float(box, 0f, 10f, 1f, Box.SetValue).OnComplete(() => done++);

        w.Run(0.5, 0.05);
        Assert.Equal(7.5f, box.Value, 3);   // ease-out quad at one half is 0.75
        // This brings the clock to 0.95 s, one step before the end, so completion must not have
        // been reported yet.
        w.Run(0.45, 0.05);
        Assert.Equal(0, done);
        w.Run(0.1, 0.05);
        // Compared without tolerance: the last write must be the target itself, not a value
        // rounded by interpolation.
        Assert.Equal(10f, box.Value);
        Assert.Equal(1, done);
        Assert.Equal(0, w.Runner.RunningCount);
    }

    [Fact]
    public void Game_time_tweens_slow_with_the_time_scale_and_real_time_tweens_do_not()
    {
        var w = new TweenWorld();
        w.Clock.TimeScale = 0.25f;
        var game = new Box();
        var real = new Box();
        var gameEnd = double.NaN;
        var realEnd = double.NaN;
        var elapsed = 0.0;
        w.Runner.Float(game, 0f, 1f, 1f, Box.SetValue).OnComplete(() => gameEnd = elapsed);
        w.Runner.Float(real, 0f, 1f, 1f, Box.SetValue).SetRealTime().OnComplete(() => realEnd = elapsed);

        for (var i = 0; i < 300; i++)
        {
            // Elapsed time moves on before the frame, so a callback fired inside it records the
            // time at that frame's end.
            elapsed += Frame;
            w.Frame(Frame);
        }

        // Over 5 s real the game clock gains only 1.25 s, so the game tween ends at 1 / 0.25 = 4 s
        // real. The tolerance is a little over one frame.
        Assert.Equal(1.0, realEnd, 0.02);
        Assert.Equal(4.0, gameEnd, 0.02);
    }

    [Fact]
    public void Time_scale_zero_freezes_game_time_tweens()
    {
        var w = new TweenWorld();
        var box = new Box();
        w.Runner.Float(box, 0f, 1f, 1f, Box.SetValue).SetEase(Ease.Linear);
        w.Run(0.5, 0.05);
        w.Clock.TimeScale = 0f;
        // Real time goes on for 5 s while game time gains 0, so the value must stay at the
        // half-way point.
        w.Run(5, 0.05);
        Assert.Equal(0.5f, box.Value, 3);
    }

    [Fact]
    public void A_tween_made_during_a_frame_starts_counting_from_that_frame()
    {
        var w = new TweenWorld();
        // The clock is moved off zero first. A tween that counted from zero would already be
        // finished after the next frame, and one that ignored its first frame would still read 0.
        w.Run(3);
        var box = new Box();
        w.Runner.Float(box, 0f, 1f, 0.1f, Box.SetValue).SetEase(Ease.Linear);
        w.Frame(0.05);
        Assert.Equal(0.5f, box.Value, 3);
    }

    [Fact]
    public void Move_reads_its_start_when_it_starts_after_a_delay()
    {
        var w = new TweenWorld();
        var box = new Box { Position = new Vector3(1, 0, 0) };
        w.Runner.Vector3(box, Box.GetPosition, Box.SetPosition, new Vector3(1, 4, 0), 1f).SetEase(Ease.Linear).SetDelay(0.5f);
        w.Run(0.25, 0.05);
        box.Position = new Vector3(1, 2, 0);   // moved before the tween starts: the tween starts from here
        // The clock reaches 1 s, which is the 0.5 s delay plus half of the tween. From the moved
        // start, Y is 2 + (4 - 2) · 0.5 = 3; a start read at creation would give 2.
        w.Run(0.75, 0.05);
        Assert.Equal(3f, box.Position.Y, 3);
        w.Run(0.5, 0.05);
        Assert.Equal(new Vector3(1, 4, 0), box.Position);
    }

    [Fact]
    public void Rotation_takes_the_short_way_round()
    {
        var w = new TweenWorld();
        // From 10 to 350 degrees is 20 degrees through 0 or 340 through 180, so the half-way
        // orientation tells the two paths apart: 0 or 180 degrees.
        var box = new Box { Rotation = Quaternion.CreateFromAxisAngle(MathUtil.WorldUp, 10f * MathF.PI / 180f) };
        var to = Quaternion.CreateFromAxisAngle(MathUtil.WorldUp, 350f * MathF.PI / 180f);
        w.Runner.Rotation(box, Box.GetRotation, Box.SetRotation, to, 1f).SetEase(Ease.Linear);

        w.Run(0.5, 0.05);
        // Half-way the short way (through 0 degrees), not the long way (through 180 degrees).
        var angle = 2f * MathF.Acos(MathF.Min(1f, MathF.Abs(box.Rotation.W))) * 180f / MathF.PI;
        // The angle comes from W as 2 · acos(|W|). The absolute value treats a quaternion and its
        // negation alike, and the cap at 1 keeps rounding from turning the result into NaN.
        Assert.True(angle < 1f, $"half-way angle {angle}");
        w.Run(0.6, 0.05);
        Assert.True(MathF.Abs(Quaternion.Dot(box.Rotation, to)) > 0.99999f);
    }

    [Fact]
    public void A_punch_peaks_near_start_plus_punch_and_ends_at_the_start()
    {
        var w = new TweenWorld();
        var box = new Box { Scale = new Vector3(2f) };
        var punch = new Vector3(0.5f);
        // With a start of 2 and a punch of 0.5 the peak is 2.5. Full elasticity makes the single
        // vibration swing below 2 before it settles.
        w.Runner.Punch(box, Box.GetScale, Box.SetScale, punch, 1f, vibrato: 1, elasticity: 1f);

        var peak = 0f;
        var low = float.MaxValue;
        for (var i = 0; i < 60; i++)
        {
            w.Frame(Frame);
            peak = MathF.Max(peak, box.Scale.X);
            low = MathF.Min(low, box.Scale.X);
        }

        // Sixty steps of 1/60 s may sum to just under 1 s, so one more frame makes sure that the
        // end has been passed.
        w.Frame(Frame);
        Assert.Equal(2.5f, peak, 2);
        Assert.True(low < 2f, "elasticity 1 swings back past the start");
        // The end must be the exact start value; any leftover would add up over repeated punches.
        Assert.Equal(new Vector3(2f), box.Scale);
        Assert.Equal(0, w.Runner.RunningCount);
    }

    /// <summary>
    /// The rows include elasticity 0, where the shape may not drop below zero, and a vibrato of 0,
    /// which must still give a full peak and a finite curve.
    /// </summary>
    [Theory]
    [InlineData(1, 0f)]
    [InlineData(3, 0.5f)]
    [InlineData(10, 1f)]
    [InlineData(0, 1f)]
    public void The_punch_shape_peaks_at_one_never_overshoots_below_minus_elasticity_and_returns_to_zero(int vibrato, float elasticity)
    {
        var max = float.MinValue;
        var min = float.MaxValue;
        for (var i = 0; i <= 1000; i++)
        {
            var v = TweenRunner.PunchShape(i / 1000f, vibrato, elasticity);
            max = MathF.Max(max, v);
            min = MathF.Min(min, v);
        }

        Assert.Equal(1f, max, 2);
        // For elasticity 0.5 the lowest value allowed is -0.5, with 1e-4 left for rounding.
        Assert.True(min >= -elasticity - 1e-4f);
        // Exactly zero is needed at the end so that a punched value returns to its start without
        // drift.
        Assert.Equal(0f, TweenRunner.PunchShape(1f, vibrato, elasticity));
    }

    [Fact]
    public void A_sequence_runs_appended_items_in_turn_joined_items_together_and_callbacks_at_their_time()
    {
        var w = new TweenWorld();
        var a = new Box();
        var b = new Box();
        var c = new Box();
        var calls = new List<(string Name, double At)>();
        var t = 0.0;

        // The timeline is: "start" at 0, a from 0 to 1 s, b from 0 to 0.5 s, "middle" at 1 s, c
        // from 1 to 2 s, a pause to 2.5 s, then "end" and completion together.
        var seq = w.Runner.Sequence();
        seq.AppendCallback(() => calls.Add(("start", t)))
            .Append(w.Runner.Float(a, 0f, 1f, 1f, Box.SetValue))
            .Join(w.Runner.Float(b, 0f, 1f, 0.5f, Box.SetValue))
            .AppendCallback(() => calls.Add(("middle", t)))
            .Append(w.Runner.Float(c, 0f, 1f, 1f, Box.SetValue))
            .AppendInterval(0.5f)
            .AppendCallback(() => calls.Add(("end", t)))
            .OnComplete(() => calls.Add(("complete", t)));

        // The loop runs for 10 s, far past the end, so a callback that fired twice would show up
        // in the list of calls.
        for (var i = 0; i < 200; i++)
        {
            t += 0.05;
            w.Frame(0.05);
            // Repeated adding of 0.05 does not land exactly on 0.5, so the moment is matched with
            // a small tolerance.
            if (Math.Abs(t - 0.5) < 1e-6)
            {
                Assert.Equal(1f, b.Value);           // joined, shorter: already done
                Assert.InRange(a.Value, 0.7f, 0.8f); // appended: half way
                Assert.Equal(0f, c.Value);           // not yet started
            }
        }

        Assert.Equal(["start", "middle", "end", "complete"], calls.Select(x => x.Name));
        Assert.Equal(0.05, calls[0].At, 3);          // the first frame after it was made
        Assert.Equal(1.0, calls[1].At, 3);
        Assert.Equal(2.5, calls[2].At, 3);
        Assert.Equal(2.5, calls[3].At, 3);
        Assert.Equal(1f, c.Value);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void Items_of_a_sequence_read_their_start_when_the_timeline_reaches_them()
    {
        var w = new TweenWorld();
        var box = new Box();
        var seq = w.Runner.Sequence();
        seq.Append(w.Runner.Vector3(box, Box.GetPosition, Box.SetPosition, new Vector3(1, 0, 0), 1f))
           .Append(w.Runner.Vector3(box, Box.GetPosition, Box.SetPosition, new Vector3(1, 1, 0), 1f).SetEase(Ease.Linear));
        // At 1.5 s the second item is half done. It must start from (1, 0, 0), where the first
        // item ended, and so stand at (1, 0.5, 0); a start read at creation would give (0.5, 0.5,
        // 0).
        w.Run(1.5, 0.05);
        Assert.Equal(new Vector3(1f, 0.5f, 0f), box.Position, new Vec3Tolerance(1e-3f));
    }

    [Fact]
    public void A_real_time_sequence_ignores_the_time_scale()
    {
        var w = new TweenWorld();
        w.Clock.TimeScale = 0.25f;
        var fired = false;
        var box = new Box();
        // Only the sequence is set to real time, and its item has to follow that clock. 1.05 s
        // real is just 0.2625 s of game time, so the callback could not fire on the game clock.
        w.Runner.Sequence().SetRealTime().Append(w.Runner.Float(box, 0f, 1f, 1f, Box.SetValue)).AppendCallback(() => fired = true);
        w.Run(1.05, 0.05);
        Assert.True(fired);
    }

    [Fact]
    public void A_tween_whose_owner_is_destroyed_stops_without_writing_or_completing()
    {
        var w = new TweenWorld();
        var box = new Box();
        var completed = false;
        var handle = w.Runner.Float(box, 0f, 1f, 1f, Box.SetValue, owner: box).OnComplete(() => completed = true);
        w.Run(0.5);
        // Counting writes also catches a setter called again with an unchanged value.
        var writes = box.Writes;
        box.Exists = false;
        w.Run(1);
        Assert.Equal(writes, box.Writes);
        Assert.False(completed);
        Assert.False(handle.IsActive);
    }

    [Fact]
    public void A_sequence_skips_items_whose_owner_is_gone_and_goes_on_with_the_rest()
    {
        var w = new TweenWorld();
        var gone = new Box();
        var kept = new Box();
        var called = false;
        // Each item has its own owner and the sequence has none, so losing one owner drops that
        // item alone; its time on the timeline still passes and the callback comes after it.
        w.Runner.Sequence()
            .Append(w.Runner.Float(gone, 0f, 1f, 1f, Box.SetValue, owner: gone))
            .Join(w.Runner.Float(kept, 0f, 1f, 1f, Box.SetValue, owner: kept))
            .AppendCallback(() => called = true);
        w.Run(0.2);
        gone.Exists = false;
        var writes = gone.Writes;
        w.Run(1);
        Assert.Equal(writes, gone.Writes);
        Assert.Equal(1f, kept.Value);
        Assert.True(called);
    }

    [Fact]
    public void A_destroyed_sequence_owner_stops_the_whole_sequence()
    {
        var w = new TweenWorld();
        var owner = new Box();
        var box = new Box();
        var called = false;
        // Here the owner belongs to the sequence and the item has none, so the owner's end must
        // stop both the item and the callback.
        w.Runner.Sequence(owner).Append(w.Runner.Float(box, 0f, 1f, 1f, Box.SetValue)).AppendCallback(() => called = true);
        w.Run(0.5);
        owner.Exists = false;
        w.Run(1);
        Assert.False(called);
        Assert.True(box.Value < 1f);
    }

    [Fact]
    public void A_stale_handle_does_nothing_to_the_tween_that_reuses_its_slot()
    {
        var w = new TweenWorld(capacity: 4);
        var first = w.Runner.Float(new Box(), 0f, 1f, 0.1f, Box.SetValue);
        // The first tween ends after 0.1 s and gives its slot back, which the next tween then
        // takes.
        w.Run(0.2);
        Assert.False(first.IsActive);

        var box = new Box();
        var second = w.Runner.Float(box, 0f, 1f, 1f, Box.SetValue);
        Assert.Equal(first.Index, second.Index);   // the slot was recycled
        // Calls on the old handle must not reach the new tween. A delay of 5 s would keep it from
        // finishing within 1.1 s, and the completion callback would throw.
        first.Kill();
        first.Complete();
        first.SetEase(Ease.InBounce).SetDelay(5f).OnComplete(() => throw new InvalidOperationException());
        w.Run(1.1);
        Assert.Equal(1f, box.Value);
        Assert.False(second.IsActive);
        // A default handle refers to no tween and must be harmless to query or kill.
        Assert.False(default(Tween).IsActive);
        default(Tween).Kill();
    }

    [Fact]
    public void Kill_stops_where_it_is_and_complete_jumps_to_the_end()
    {
        var w = new TweenWorld();
        var killed = new Box();
        var completed = new Box();
        var calls = 0;
        // The weights 100 and 1 let one counter show which callback ran: the total must be 1,
        // since Kill does not report completion.
        var k = w.Runner.Float(killed, 0f, 1f, 1f, Box.SetValue).OnComplete(() => calls += 100);
        var c = w.Runner.Float(completed, 0f, 1f, 1f, Box.SetValue).OnComplete(() => calls++);
        w.Run(0.5);
        var at = killed.Value;
        k.Kill();
        c.Complete();
        // Complete writes the end value and calls back at once, before any further frame; the
        // later run checks that it does not happen again.
        Assert.Equal(1f, completed.Value);
        Assert.Equal(1, calls);
        w.Run(1);
        Assert.Equal(at, killed.Value);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Completing_a_sequence_runs_its_remaining_callbacks_in_order()
    {
        var w = new TweenWorld();
        var box = new Box();
        var log = new List<string>();
        var seq = w.Runner.Sequence()
            .Append(w.Runner.Float(box, 0f, 1f, 1f, Box.SetValue))
            .AppendCallback(() => log.Add("a"))
            .AppendInterval(3f)
            .AppendCallback(() => log.Add("b"))
            .OnComplete(() => log.Add("done"));
        w.Frame();
        // Only one frame has passed, so everything is still ahead. Complete skips the 3 s pause
        // but keeps the timeline's order, with the sequence's own callback last.
        seq.Complete();
        Assert.Equal(["a", "b", "done"], log);
        Assert.Equal(1f, box.Value);
    }

    [Fact]
    public void Callbacks_may_kill_and_start_tweens_while_the_runner_steps()
    {
        var w = new TweenWorld(capacity: 4);
        var box = new Box();
        Tween other = default;
        var started = 0;
        other = w.Runner.Float(box, 0f, 1f, 5f, Box.SetValue);
        w.Runner.Sequence().AppendCallback(() =>
        {
            // The callback changes the runner while it is stepping: it kills a live tween and
            // starts ten more in a pool made for four, so the pool has to grow during the step.
            other.Kill();
            for (var i = 0; i < 10; i++)
            {
                w.Runner.Float(new Box(), 0f, 1f, 0.1f, Box.SetValue).OnComplete(() => started++);
            }
        });
        w.Run(0.5);
        Assert.Equal(10, started);
        Assert.False(other.IsActive);
        // The killed tween was made to last 5 s, so a count of 0 after 0.5 s proves that the kill
        // took effect.
        Assert.Equal(0, w.Runner.RunningCount);
    }

    [Fact]
    public void A_sequence_killed_by_its_own_callback_stops_at_once()
    {
        var w = new TweenWorld();
        Sequence seq = default;
        var after = false;
        seq = w.Runner.Sequence();
        // Neither callback has a duration before it, so both are due in the same frame. The runner
        // must notice the kill between them, not just at the next frame.
        seq.AppendCallback(() => seq.Kill()).AppendCallback(() => after = true);
        w.Run(0.5);
        Assert.False(after);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void Starting_and_finishing_tweens_allocates_nothing_in_steady_state()
    {
        var w = new TweenWorld(capacity: 16);
        var boxes = new Box[8];
        for (var i = 0; i < boxes.Length; i++)
        {
            boxes[i] = new Box();
        }

        // A static lambda is cached in one delegate, so passing it does not count as an
        // allocation.
        Action noop = static () => { };
        void Cycle()
        {
            for (var i = 0; i < boxes.Length; i++)
            {
                w.Runner.Float(boxes[i], 0f, 1f, 0.05f, Box.SetValue, owner: boxes[i]).SetEase(Ease.OutBack);
            }

            w.Runner.Sequence()
                .Append(w.Runner.Vector3(boxes[0], Box.GetPosition, Box.SetPosition, Vector3.One, 0.05f))
                .Join(w.Runner.Punch(boxes[1], Box.GetScale, Box.SetScale, new Vector3(0.2f), 0.05f, 3, 0.5f))
                .AppendCallback(noop);
            // Five frames of 0.02 s outlast the 0.05 s tweens, so the slots are free again before
            // the next cycle.
            for (var f = 0; f < 5; f++)
            {
                w.Frame(0.02);
            }
        }

        for (var i = 0; i < 10; i++)
        {
            Cycle();
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 200; i++)
        {
            Cycle();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(0, w.Runner.RunningCount);
    }

    [Fact]
    public void The_pool_grows_when_more_tweens_run_at_once_than_it_holds()
    {
        var w = new TweenWorld(capacity: 4);
        // ToArray matters: a lazy query would make new boxes each time it was read, and the final
        // check would look at boxes that were never tweened.
        var boxes = Enumerable.Range(0, 50).Select(_ => new Box()).ToArray();
        foreach (var b in boxes)
        {
            w.Runner.Float(b, 0f, 1f, 0.5f, Box.SetValue);
        }

        w.Run(0.6);
        Assert.All(boxes, b => Assert.Equal(1f, b.Value));
        Assert.True(w.Runner.Capacity >= 50);
    }

    [Fact]
    public void A_tween_cannot_join_two_sequences_or_itself()
    {
        var w = new TweenWorld();
        var box = new Box();
        var item = w.Runner.Float(box, 0f, 1f, 1f, Box.SetValue);
        var s1 = w.Runner.Sequence().Append(item);
        // The item already belongs to s1 when it is offered to s2, and s1 is then offered too. The
        // helper returns a default handle, so an empty tween is appended as well. The value must
        // still reach its end and both sequences must finish.
        var s2 = w.Runner.Sequence().Append(item).Append(s1).Append(s2Self());
        w.Run(1.1);
        Assert.Equal(1f, box.Value);
        Assert.False(s1.IsActive);
        Assert.False(s2.IsActive);

        static Tween s2Self() => default;
    }

    private sealed class Vec3Tolerance(float eps) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= eps;

        /// <summary>
        /// Closeness within a distance has no matching hash, so a constant keeps equal vectors from
        /// hashing differently.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
