using TapeToss.App.Windowed;

namespace TapeToss.App.Tests;

public sealed class FramePacerTests
{
    /// <summary>Runs frames on a virtual clock: each takes <paramref name="work"/> seconds up to its swap, then waits as told.</summary>
    private static (double FramesPerSecond, double Time) Run(FramePacer pacer, ref double t, int frames, Func<int, double> work, bool hidden = false)
    {
        double start = t;
        for (int i = 0; i < frames; i++)
        {
            double frameStart = t;
            t += work(i);
            t += pacer.AfterSwap(frameStart, t, hidden);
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
            double w = pacer.AfterSwap(start, t, hidden: false);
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
    public void A_hidden_window_draws_a_few_frames_a_second_whether_or_not_vsync_works_and_goes_back_to_full_rate_when_shown()
    {
        var pacer = new FramePacer(60);
        double t = 0;
        Run(pacer, ref t, 60, _ => 0.002);
        (double hiddenFps, _) = Run(pacer, ref t, 20, _ => 0.002, hidden: true);
        Assert.Equal(FramePacer.HiddenFrameRate, hiddenFps, 0.1);
        Run(pacer, ref t, 5, _ => 0.002);
        (double shownFps, _) = Run(pacer, ref t, 120, _ => 0.002);
        Assert.Equal(60, shownFps, 0.5);

        var vsynced = new FramePacer(60);
        t = 0;
        Run(vsynced, ref t, 60, _ => 1 / 60.0);
        (double vsyncedHidden, _) = Run(vsynced, ref t, 20, _ => 1 / 60.0, hidden: true);
        Assert.Equal(FramePacer.HiddenFrameRate, vsyncedHidden, 0.1);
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
            t += pacer.AfterSwap(frameStart, t, hidden: false) + 0.0008;   // every sleep wakes 0.8 ms late
        }
        Assert.Equal(600 / 60.0, t - start, 0.02);
    }
}

public sealed class HiddenWindowFrameTests
{
    private sealed class CountingRenderer : Engine.Hosting.IFrameRenderer
    {
        public int Frames;

        public void Render(Engine.Hosting.Runtime runtime) => Frames++;
    }

    [Theory]
    [InlineData(0.25f, 2, 0.05f)]   // a frame every quarter second while minimised
    [InlineData(0.1f, 0, 0.1f)]
    [InlineData(0.05f, 0, 0.05f)]
    [InlineData(30f, 16, 28.4f)]    // a suspended process: a bounded catch-up, the rest dropped by the drawn frame's cap
    public void The_frames_between_two_drawn_ones_run_undrawn_so_game_time_keeps_up_with_real_time(float realDelta, int undrawn, float left)
    {
        using var runtime = new Engine.Hosting.Runtime(new Engine.Hosting.RuntimeOptions { ConsoleLog = false });
        var renderer = new CountingRenderer();
        runtime.Renderer = renderer;
        float rest = WindowedHost.RunUndrawn(runtime, realDelta);
        Assert.Equal(left, rest, 4);
        Assert.Same(renderer, runtime.Renderer);
        Assert.Equal(0, renderer.Frames);
        runtime.Frame(Math.Min(rest, WindowedHost.MaxDrawnDelta));
        Assert.Equal(1, renderer.Frames);
        Assert.Equal(undrawn + 1, runtime.TimeState.FrameCount);
        Assert.Equal(Math.Min(realDelta, undrawn * WindowedHost.MaxDrawnDelta + WindowedHost.MaxDrawnDelta), runtime.TimeState.GameTime, 4);
    }
}
