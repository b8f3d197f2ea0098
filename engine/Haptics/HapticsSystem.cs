using TapeToss.Engine.Hosting;

namespace TapeToss.Engine.Haptics;

/// <summary>
/// The runtime's haptics service. Starts with <see cref="DesktopHaptics"/> on the real-time clock; a phone host sets
/// its own <see cref="Service"/>. Every pulse goes to the run's report as a <c>haptic</c> event.
/// </summary>
public sealed class HapticsSystem : IFrameSystem
{
    private IHapticsService? service;
    private Runtime? runtime;

    /// <summary>The service pulses are sent to.</summary>
    public IHapticsService Service
    {
        get => service ??= new DesktopHaptics(Clock());
        set => service = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The desktop stand-in's pulse strength in [0, 1] for the renderer; 0 with any other service.</summary>
    public float PulseStrength => service is DesktopHaptics d ? d.Strength : 0f;

    /// <summary>Remembers the runtime, whose real-time clock the desktop stand-in runs on.</summary>
    public void Attach(Runtime runtime) => this.runtime = runtime;

    /// <summary>Plays <paramref name="preset"/> and records it; <see cref="HapticType.None"/> does neither.</summary>
    public void Play(HapticType preset, bool fallbackToVibration)
    {
        if (preset == HapticType.None || !Enum.IsDefined(preset))
        {
            return;
        }
        if (Report.Enabled)
        {
            Report.Emit(ReportEvents.Haptic, ("preset", preset.ToString()));
        }
        Service.Play(preset, fallbackToVibration);
    }

    private Func<double> Clock()
    {
        var r = runtime;
        return r is null ? static () => 0.0 : () => r.TimeState.RealTime;
    }
}
