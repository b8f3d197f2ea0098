using TapeToss.Engine.Core;
using TapeToss.Engine.Hosting;
using TapeToss.Engine.Timing;
using TapeToss.Game.Flow;
using TapeToss.Game.UI;

namespace TapeToss.App.Windowed;

/// <summary>
/// How the game goes on while its window is minimised or hidden: one frame per fixed step, run without drawing, and a
/// sleep until the next step is due, so the clocks keep real time at a small share of one core. When the window goes
/// out of sight during a level the settings panel opens, so the player comes back to a paused-looking screen rather
/// than a level that went on without them.
/// </summary>
internal static class MinimisedPlay
{
    /// <summary>The longest sleep between two undrawn frames (a paused game has no next fixed step to wait for).</summary>
    public const double MaxSleep = 0.1;

    /// <summary>Runs one frame after <paramref name="realDelta"/> seconds without drawing it.</summary>
    public static void RunFrame(Runtime runtime, float realDelta)
    {
        IFrameRenderer? renderer = runtime.Renderer;
        runtime.Renderer = null;
        try
        {
            runtime.Frame(realDelta);
        }
        finally
        {
            runtime.Renderer = renderer;
        }
    }

    /// <summary>The real seconds until the runtime's next fixed step is due (at most <see cref="MaxSleep"/>).</summary>
    public static double UntilNextFixedStep(Runtime runtime)
    {
        TimeState t = runtime.TimeState;
        double gameSeconds = Math.Max(0, Time.FixedDeltaTime - t.FixedAccumulator);
        double real = t.TimeScale > 0 ? gameSeconds / t.TimeScale : MaxSleep;
        return Math.Min(real, MaxSleep);
    }

    /// <summary>Whole milliseconds to sleep for <paramref name="seconds"/>, rounded up and at least 1, so no frame comes before its step.</summary>
    public static int SleepMilliseconds(double seconds) => (int)Math.Clamp(Math.Ceiling(seconds * 1000), 1, MaxSleep * 1000);

    /// <summary>
    /// Opens the settings panel of a level in progress (not started yet or in play); a level that was won or lost, a
    /// screen without a level run, or a panel already open is left as it is. Returns whether a panel opened.
    /// </summary>
    public static bool OpenSettingsOfLevelInPlay(Runtime runtime)
    {
        runtime.MakeCurrent();
        if (FlowManager.I is not { } flow || flow.CurrentStatus is not (FlowManager.Status.NotStarted or FlowManager.Status.Playing))
        {
            return false;
        }
        var panels = new List<SettingsPanel>();
        foreach (SceneObject root in SceneManager.ActiveScene.RootObjects)
        {
            root.GetComponentsInChildren(panels);
        }
        bool opened = false;
        foreach (SettingsPanel panel in panels)
        {
            if (panel.IsActiveAndEnabled && !panel.IsOpen)
            {
                panel.Open();
                opened |= panel.IsOpen;
            }
        }
        return opened;
    }
}
