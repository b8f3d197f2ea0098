/*
 * Drives MinimisedPlay against real Runtime objects to check that a game out of sight keeps time
 * without drawing. The first two tests use a bare runtime: UntilNextFixedStep gives the wait, and
 * the timing test hands the slept time back through RunFrame, with nothing really sleeping. The
 * last test resets the process state, boots the startup scene headless and plays until the flow
 * manager reports Playing, because only then may the settings panel be opened.
 */
using TapeToss.App.Windowed;
using TapeToss.Engine.Hosting;
using TapeToss.Engine.Storage;
using TapeToss.Engine.Timing;
using TapeToss.Game.Flow;
using TapeToss.Game.UI;

namespace TapeToss.App.Tests;

public sealed class MinimisedPlayTests
{
    /// <summary>
    /// Counts draw calls, so a total of zero shows that the minimised frames never reached the
    /// renderer.
    /// </summary>
    private sealed class CountingRenderer : IFrameRenderer
    {
        public int Frames;

        public void Render(Runtime runtime) => Frames++;
    }

    [Theory]
    [InlineData(1.0f, 0.0)]      // sleeps that wake on time
    [InlineData(1.0f, 0.004)]    // every sleep wakes 4 ms late (a coarse timer)
    [InlineData(0.5f, 0.001)]    // slow motion: the fixed steps come half as often in real time
    public void Minimised_it_runs_a_frame_per_fixed_step_undrawn_and_game_time_keeps_real_time(float timeScale, double lateWake)
    {
        using var runtime = new Runtime(new RuntimeOptions { ConsoleLog = false });
        var renderer = new CountingRenderer();
        runtime.Renderer = renderer;
        runtime.TimeState.TimeScale = timeScale;
        double wall = 0;
        int frames = 0;
        while (wall < 30)
        {
            // The late wake goes into both the wall clock and the frame's length, so the runtime
            // is told how long it really slept and can catch up.
            double sleep = (MinimisedPlay.SleepMilliseconds(MinimisedPlay.UntilNextFixedStep(runtime)) / 1000.0) + lateWake;
            wall += sleep;
            MinimisedPlay.RunFrame(runtime, (float)sleep);
            frames++;
        }
        // The frames are undrawn, yet the same renderer must still be installed afterwards, ready
        // for normal drawing.
        Assert.Same(renderer, runtime.Renderer);
        Assert.Equal(0, renderer.Frames);
        Assert.Equal(wall, runtime.TimeState.RealTime, 0.002);
        Assert.Equal(wall * timeScale, runtime.TimeState.GameTime, 0.002);
        // About one frame per fixed step: never a busy loop, never a burst of steps per frame.
        double steps = wall * timeScale / Time.FixedDeltaTime;
        // At a time scale of 0.5, 30 s of wall time is 15 s of game time, so half as many frames
        // are expected. The lower bound allows for late wakes that put two steps in one frame.
        Assert.InRange(frames, steps * 0.75, steps + 2);
    }

    [Fact]
    public void A_paused_game_still_wakes_at_a_bounded_interval_to_poll_the_window()
    {
        using var runtime = new Runtime(new RuntimeOptions { ConsoleLog = false });
        runtime.TimeState.TimeScale = 0;
        // With game time stopped the next fixed step never comes, so the wait has to fall back on
        // its upper limit.
        Assert.Equal(MinimisedPlay.MaxSleep, MinimisedPlay.UntilNextFixedStep(runtime));
    }

    [Fact]
    public void Going_out_of_sight_opens_the_settings_panel_of_a_level_in_play_and_of_no_finished_level()
    {
        Engine.Core.ProcessState.ResetForTests();
        using var folder = DataFolder.CreateTemporary();
        using var runtime = new Runtime(new RuntimeOptions
        {
            DataFolder = folder.Path,
            ConsoleLog = false,
            Headless = true,
            Assemblies = GameAssemblies.All,
        });
        runtime.Boot("scenes/Startup.json");
        // 120 frames of 1/60 s make two seconds, in which the startup scene has to reach a level
        // in play.
        for (int i = 0; i < 120; i++)
        {
            runtime.Frame(1f / 60f);
        }
        Assert.Equal(FlowManager.Status.Playing, FlowManager.I!.CurrentStatus);
        SettingsPanel panel = Assert.Single(Panels());

        Assert.True(MinimisedPlay.OpenSettingsOfLevelInPlay(runtime));
        Assert.True(panel.IsOpen);
        Assert.False(MinimisedPlay.OpenSettingsOfLevelInPlay(runtime));   // already open: nothing to do

        // The panel is closed first, so that the refusal below comes from the Victory status and
        // not from a panel already open.
        panel.Close();
        FlowManager.I.CurrentStatus = FlowManager.Status.Victory;
        runtime.Frame(1f / 60f);
        Assert.False(MinimisedPlay.OpenSettingsOfLevelInPlay(runtime));
        Assert.False(panel.IsOpen);
    }

    private static List<SettingsPanel> Panels()
    {
        var panels = new List<SettingsPanel>();
        foreach (var root in Engine.Core.SceneManager.ActiveScene.RootObjects)
        {
            // Inactive objects are searched too, since the panel is still closed when the test
            // looks it up.
            root.GetComponentsInChildren(panels, includeInactive: true);
        }
        return panels;
    }
}
