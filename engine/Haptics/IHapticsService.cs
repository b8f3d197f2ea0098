namespace TapeToss.Engine.Haptics;

/// <summary>
/// Plays haptic pulses. A phone implementation drives the vibration hardware; the desktop one shows a stand-in.
/// Calls return at once; the pulse plays on its own. Main thread only.
/// </summary>
public interface IHapticsService
{
    /// <summary>Starts <paramref name="preset"/>.</summary>
    /// <param name="preset">The pattern; <see cref="HapticType.None"/> plays nothing.</param>
    /// <param name="fallbackToVibration">Whether a device that lacks the preset may buzz plainly instead.</param>
    void Play(HapticType preset, bool fallbackToVibration);
}
