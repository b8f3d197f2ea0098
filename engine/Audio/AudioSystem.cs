using TapeToss.Engine.Hosting;

namespace TapeToss.Engine.Audio;

/// <summary>
/// The runtime's audio output. Starts with a <see cref="SilentAudioDevice"/> on the runtime's real-time clock; the
/// windowed host swaps in its speaker device. Reach it through <c>Runtime.GetSystem&lt;AudioSystem&gt;()</c>.
/// </summary>
public sealed class AudioSystem : IFrameSystem
{
    private IAudioDevice? device;
    private Runtime? runtime;
    private bool muted;

    /// <summary>Runs after the other systems, so voices started this frame are counted from this frame's clock.</summary>
    public int Order => FrameOrder.Audio;

    /// <summary>The device every audio source plays on. Setting it does not dispose the previous one: its owner does.</summary>
    public IAudioDevice Device
    {
        get
        {
            if (device is null)
            {
                device = MakeSilent();
                device.Muted = muted;
            }
            return device;
        }
        set
        {
            device = value ?? throw new ArgumentNullException(nameof(value));
            device.Muted = muted;
        }
    }

    /// <summary>Whether the output is silenced (see <see cref="IAudioDevice.Muted"/>); kept when the device is replaced.</summary>
    public bool Muted
    {
        get => muted;
        set
        {
            muted = value;
            if (device is not null)
            {
                device.Muted = value;
            }
        }
    }

    /// <summary>A silent device on the runtime's real-time clock (what headless runs hear).</summary>
    public IAudioDevice MakeSilent()
    {
        var r = runtime;
        return r is null ? new SilentAudioDevice(static () => 0.0) : new SilentAudioDevice(() => r.TimeState.RealTime);
    }

    /// <summary>Remembers the runtime, whose real-time clock the silent device runs on.</summary>
    public void Attach(Runtime runtime) => this.runtime = runtime;

    /// <summary>Lets the device free the voices that ended this frame.</summary>
    public void EndOfFrame() => device?.Update();
}
