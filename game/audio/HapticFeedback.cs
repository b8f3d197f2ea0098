using TapeToss.Engine.Haptics;

namespace TapeToss.Game.Audio;

/// <summary>The one way the game asks for a haptic pulse.</summary>
public static class HapticFeedback
{
    /// <summary>
    /// Plays <paramref name="type"/> and returns at once; never asks for a plain vibration instead. A number stored in
    /// content that names no <see cref="HapticType"/> plays no pulse, so the device is never handed a pattern it does
    /// not know.
    /// </summary>
    public static void Play(HapticType type) => Haptic.Play(type, fallbackToVibration: false);
}
