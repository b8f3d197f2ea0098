using TapeToss.Engine.Hosting;

namespace TapeToss.Engine.Haptics;

/// <summary>Haptic pulses of the current runtime; does nothing when no runtime runs.</summary>
public static class Haptic
{
    /// <summary>Plays <paramref name="preset"/> and returns at once.</summary>
    public static void Play(HapticType preset, bool fallbackToVibration = false) =>
        Runtime.CurrentOrNull?.GetSystem<HapticsSystem>().Play(preset, fallbackToVibration);

    /// <summary>The desktop stand-in's pulse strength now, in [0, 1].</summary>
    public static float PulseStrength => Runtime.CurrentOrNull?.FindSystem<HapticsSystem>()?.PulseStrength ?? 0f;
}
