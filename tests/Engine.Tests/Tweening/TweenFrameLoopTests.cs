/*
 * Checks tweens through the static Tweens entry points while the full runtime loop drives them, so
 * scene objects, transforms, destruction and time scale all take part. Each test owns a TestWorld,
 * steps it once, starts tweens and then advances by real seconds. Time scale decides how much game
 * time those seconds are worth.
 */
using System.Numerics;
using TapeToss.Engine.Core;
using TapeToss.Engine.Timing;
using TapeToss.Engine.Tweening;

namespace TapeToss.Engine.Tests.Tweening;

public sealed class TweenFrameLoopTests : IDisposable
{
    private readonly TestWorld world = new();

    public void Dispose() => world.Dispose();

    [Fact]
    public void Real_time_delays_ignore_a_time_scale_of_a_quarter_while_game_time_tweens_take_four_times_longer()
    {
        world.Step();
        Time.TimeScale = 0.25f;
        var start = Time.RealTime;
        // NaN fails the later comparison if a callback never runs, where a default of 0 would only
        // look like a wrong time.
        var delayAt = float.NaN;
        var tweenAt = float.NaN;
        var mover = new SceneObject("Mover");
        Tweens.Delay(2f, () => delayAt = Time.RealTime - start);
        Tweens.Move(mover.Transform, new Vector3(0, 5, 0), 1.5f).OnComplete(() => tweenAt = Time.RealTime - start);

        // Seven real seconds at a quarter scale are 1.75 s of game time. The move needs 1.5 s of
        // it, so it ends at 1.5 / 0.25 = 6 s real, and the tolerance of 0.02 s is just over one
        // frame.
        world.Advance(7f);
        Assert.Equal(2f, delayAt, 0.02f);
        Assert.Equal(6f, tweenAt, 0.02f);
        Assert.Equal(new Vector3(0, 5, 0), mover.Transform.Position);
    }

    [Fact]
    public void A_tween_on_a_destroyed_object_stops_without_error()
    {
        world.Step();
        var box = new SceneObject("Box");
        var completed = false;
        var handle = Tweens.Move(box.Transform, new Vector3(10, 0, 0), 1f).OnComplete(() => completed = true);
        Tweens.Sequence().Append(Tweens.PunchScale(box.Transform, Vector3.One, 1f)).AppendCallback(() => { });
        world.Advance(0.5f);
        SceneObject.Destroy(box);
        // The total of 1.5 s passes the end of both the move and the sequence, so a running count
        // of 0 shows that neither holds on to a slot after the object has gone.
        world.Advance(1f);
        Assert.False(completed);
        Assert.False(handle.IsActive);
        Assert.Empty(world.LogCapture.Lines);
        Assert.Equal(0, Tweens.Runner.RunningCount);
    }

    [Fact]
    public void Rotate_reaches_the_target_orientation_and_local_moves_follow_the_parent()
    {
        world.Step();
        var parent = new SceneObject("Parent");
        parent.Transform.Position = new Vector3(0, 10, 0);
        var child = new SceneObject("Child");
        child.Transform.SetParent(parent.Transform, false);
        Tweens.Rotate(child.Transform, new Vector3(0, 270, 0), 1f);
        Tweens.MoveLocal(child.Transform, new Vector3(1, 0, 0), 1f);
        world.Advance(1.1f);
        // A quaternion and its negation are the same orientation, so the sign of the dot product
        // is dropped.
        Assert.True(MathF.Abs(Quaternion.Dot(child.Transform.Rotation, MathUtil.Euler(0, 270, 0))) > 0.9999f);
        // The parent has no rotation or scale, so the world position is (0, 10, 0) plus the local
        // target (1, 0, 0).
        Assert.Equal(new Vector3(1, 10, 0), child.Transform.Position);
    }

    [Fact]
    public void Moving_rotating_and_punching_transforms_allocates_nothing_in_steady_state()
    {
        var boxes = new SceneObject[16];
        for (var i = 0; i < boxes.Length; i++)
        {
            boxes[i] = new SceneObject($"Box{i}");
        }

        world.Step();
        void Cycle()
        {
            for (var i = 0; i < boxes.Length; i++)
            {
                var t = boxes[i].Transform;
                Tweens.Sequence()
                    .Append(Tweens.Move(t, new Vector3(i, 1, 0), 0.05f))
                    .Join(Tweens.Rotate(t, new Vector3(0, 90, 0), 0.05f))
                    .Append(Tweens.PunchScale(t, new Vector3(0.2f), 0.05f, 2, 0.5f));
            }

            // Eight frames last about 0.133 s and each sequence 0.05 + 0.05 = 0.1 s, so every
            // cycle ends before the next begins and its slots can be reused.
            world.Step(8);
        }

        // Warm-up cycles let pools reach their working size and first-call costs pass before
        // measuring.
        for (var i = 0; i < 5; i++)
        {
            Cycle();
        }

        // The counter covers only this thread, so tests running in parallel do not disturb it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 50; i++)
        {
            Cycle();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
