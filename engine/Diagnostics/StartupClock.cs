using System.Diagnostics;
using System.Globalization;
using TapeToss.Engine.Hosting;
using TapeToss.Engine.Logging;

namespace TapeToss.Engine.Diagnostics;

/// <summary>
/// Logs once a process how long the game took from the start of its process to the first frame of its first level
/// scene: "First level frame 0.412 s after process start (scenes/Level01.json)". The start-up scene at the head of
/// the build list only leads on to the levels, so a frame of it does not count; a run started on some other scene
/// counts that scene. The hosts call <see cref="AfterFrame"/> after each frame (the windowed host after the frame was
/// shown); once the line is written the call costs one test.
/// </summary>
public static class StartupClock
{
    private static int logged;

    /// <summary>Seconds since the process started, to the clock tick the system keeps (10 ms on Linux).</summary>
    public static double SinceProcessStart()
    {
        using var self = Process.GetCurrentProcess();
        return (DateTime.Now - self.StartTime).TotalSeconds;
    }

    /// <summary>Writes the line after the first frame of the first level scene; does nothing afterwards.</summary>
    public static void AfterFrame(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (Volatile.Read(ref logged) != 0)
        {
            return;
        }
        Core.Scene scene = runtime.Scenes.ActiveScene;
        if (scene.BuildIndex < 0 && !runtime.Content.Exists(scene.Path))
        {
            return;
        }
        IReadOnlyList<string> build = runtime.Content.BuildScenes;
        if (build.Count > 1 && scene.Path == build[0])
        {
            return;
        }
        if (Interlocked.Exchange(ref logged, 1) != 0)
        {
            return;
        }
        double seconds = SinceProcessStart();
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"First level frame {seconds:0.000} s after process start ({scene.Path})"));
    }
}
