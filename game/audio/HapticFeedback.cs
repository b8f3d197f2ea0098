using TapeToss.Engine.Haptics;

namespace TapeToss.Game.Audio;

/// <summary>The one way the game asks for a haptic pulse.</summary>
public static class HapticFeedback
{
    /// <summary>Plays <paramref name="type"/> and returns at once; never asks for a plain vibration instead.</summary>
    public static void Play(HapticType type)
    {
        // the presets carry the haptics service's own numbers
        Haptic.Play((HapticPreset)(int)type, fallbackToVibration: false);
    }
}
