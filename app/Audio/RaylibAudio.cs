using TapeToss.Engine.Audio;
using TapeToss.Engine.Hosting;
using TapeToss.Engine.Logging;

namespace TapeToss.App.Audio;

/// <summary>What the windowed host calls to hear the game: opens the speakers and hands them to the runtime.</summary>
public static class RaylibAudio
{
    /// <summary>
    /// Opens the sound output (or a silent stand-in, with one log line, where there is none) and makes it the
    /// runtime's audio device. Dispose the result when the window closes.
    /// </summary>
    public static IDisposable Attach(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var audio = runtime.GetSystem<AudioSystem>();
        var device = RaylibAudioDevice.Open(() => runtime.TimeState.RealTime, Log.Warning);
        audio.Device = device;
        return device;
    }
}
