using TapeToss.App.Windowed;

namespace TapeToss.App.Tests;

public sealed class FramePacerTests
{
    /// <summary>Runs frames on a virtual clock: each takes <paramref name="work"/> seconds up to its swap, then waits as told.</summary>
    private static (double FramesPerSecond, double Time) Run(FramePacer pacer, ref double t, int frames, Func<int, double> work)
    {
        double start = t;
        for (int i = 0; i < frames; i++)
        {
            double frameStart = t;
            t += work(i);
            t += pacer.AfterSwap(frameStart, t);
        }
        return (frames / (t - start), t);
    }

    [Theory]
    [InlineData(60, 0.002, 60)]        // vsync ignored (a virtual display): capped at the refresh rate
    [InlineData(60, 0.013, 60)]        // faster than the display, if only just
    [InlineData(144, 0.001, 144)]
    [InlineData(0, 0.002, 60)]         // the monitor does not tell its rate: 60
    [InlineData(60, 1 / 60.0, 60)]     // vsync in effect: the swap already waits, the pacer adds nothing
    [InlineData(60, 0.030, 33.3)]      // slower than the display: never held back further
    public void Frames_run_at_the_refresh_rate_or_slower_never_faster(double refresh, double work, double expected)
    {
        var pacer = new FramePacer(refresh);
        double t = 0;
        Run(pacer, ref t, FramePacer.Window, _ => work);
        (double fps, _) = Run(pacer, ref t, 300, _ => work);
        Assert.Equal(expected, fps, 0.5);
    }

    [Fact]
    public void While_vsync_holds_frames_back_the_pacer_waits_nothing_and_a_few_fast_swaps_change_nothing()
    {
        var pacer = new FramePacer(60);
        double t = 0, waited = 0;
        for (int i = 0; i < 200; i++)
        {
            double start = t;
            t += i % 10 == 0 ? 0.003 : 1 / 60.0 + (i % 3 - 1) * 0.0015;   // a little jitter, and every tenth swap returns at once
            double w = pacer.AfterSwap(start, t);
            waited += w;
            t += w;
        }
        Assert.False(pacer.Capping);
        Assert.Equal(0, waited);
    }

    [Fact]
    public void Capping_survives_a_few_slow_frames_and_ends_when_vsync_comes_back()
    {
        var pacer = new FramePacer(60);
        double t = 0;
        Run(pacer, ref t, 60, _ => 0.002);
        Assert.True(pacer.Capping);
        Run(pacer, ref t, 60, i => i % 6 == 0 ? 0.05 : 0.002);   // a scene load now and then
        Assert.True(pacer.Capping);
        Run(pacer, ref t, 60, _ => 1 / 60.0);
        Assert.False(pacer.Capping);
    }

    [Fact]
    public void Waits_that_overshoot_do_not_add_up_over_time()
    {
        var pacer = new FramePacer(60);
        double t = 0;
        Run(pacer, ref t, 60, _ => 0.002);
        double start = t;
        for (int i = 0; i < 600; i++)
        {
            double frameStart = t;
            t += 0.002;
            t += pacer.AfterSwap(frameStart, t) + 0.0008;   // every sleep wakes 0.8 ms late
        }
        Assert.Equal(600 / 60.0, t - start, 0.02);
    }
}
