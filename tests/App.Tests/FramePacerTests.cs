using TapeToss.App.Windowed;

namespace TapeToss.App.Tests;

public sealed class FramePacerTests
{
    /// <summary>Runs frames on a virtual clock: each takes <paramref name="work"/> seconds up to its swap, then waits as told.</summary>
    private static (double FramesPerSecond, double Waited) Run(FramePacer pacer, ref double t, int frames, Func<int, double> work)
    {
        double start = t, waited = 0;
        for (int i = 0; i < frames; i++)
        {
            t += work(i);
            double w = pacer.AfterSwap(t);
            waited += w;
            t += w;
        }
        return (frames / (t - start), waited);
    }

    [Theory]
    [InlineData(60, 0.002, 60)]        // vsync ignored (a virtual display): held to the refresh rate
    [InlineData(60, 0.013, 60)]        // faster than the display, if only just
    [InlineData(60, 0.0145, 60)]       // a software renderer's swap: over 85 % of a period, still held to it
    [InlineData(144, 0.001, 144)]
    [InlineData(0, 0.002, 60)]         // the monitor does not tell its rate: 60
    [InlineData(60, 1 / 60.0, 60)]     // vsync in effect: the swap already waits, the pacer adds nothing
    [InlineData(60, 0.030, 33.3)]      // slower than the display: never held back further
    public void Frames_run_at_the_refresh_rate_or_slower_never_faster(double refresh, double work, double expected)
    {
        var pacer = new FramePacer(refresh);
        double t = 0;
        Run(pacer, ref t, 30, _ => work);
        (double fps, _) = Run(pacer, ref t, 300, _ => work);
        Assert.Equal(expected, fps, 0.5);
    }

    [Fact]
    public void While_vsync_holds_frames_back_the_pacer_waits_at_most_the_jitter()
    {
        var pacer = new FramePacer(60);
        double t = 0;
        // Swaps return on the refresh, a little early or late, and every tenth returns at once.
        (double fps, double waited) = Run(pacer, ref t, 200, i => i % 10 == 0 ? 0.003 : 1 / 60.0 + (i % 3 - 1) * 0.0015);
        Assert.Equal(60, fps, 1.0);
        // The quick swaps are held to the schedule; the rest wait no more than their jitter.
        Assert.True(waited < 20 * (1 / 60.0) + 200 * 0.0015, $"waited {waited:0.000} s");
    }

    [Fact]
    public void Waits_that_overshoot_do_not_add_up_and_a_stall_restarts_the_schedule()
    {
        var pacer = new FramePacer(60);
        double t = 0;
        Run(pacer, ref t, 60, _ => 0.002);
        double start = t;
        for (int i = 0; i < 600; i++)
        {
            t += 0.002;
            t += pacer.AfterSwap(t) + 0.0008;   // every sleep wakes 0.8 ms late
        }
        Assert.Equal(600 / 60.0, t - start, 0.02);

        // A half-second stall: the frames after it are spaced a period apart again, not rushed to catch up.
        t += 0.5;
        Assert.Equal(0, pacer.AfterSwap(t));
        t += 0.002;
        Assert.Equal(1 / 60.0 - 0.002, pacer.AfterSwap(t), 1e-9);
    }
}
