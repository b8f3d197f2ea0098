using TapeToss.Engine.Haptics;

namespace TapeToss.Game.Audio;

/// <summary>The one way the game asks for a haptic pulse.</summary>
public static class HapticFeedback
{
    /// <summary>Plays <paramref name="type"/> and returns at once; never asks for a plain vibration instead.</summary>
    public static void Play(HapticType type) => Haptic.Play(PresetOf(type), fallbackToVibration: false);

    /// <summary>
    /// The device's pulse pattern for a designer's choice. A number stored in content that names no
    /// <see cref="HapticType"/> plays no pulse, so the device is never handed a pattern it does not know.
    /// </summary>
    internal static HapticPreset PresetOf(HapticType type) => type switch
    {
        HapticType.Selection => HapticPreset.Selection,
        HapticType.Success => HapticPreset.Success,
        HapticType.Warning => HapticPreset.Warning,
        HapticType.Failure => HapticPreset.Failure,
        HapticType.LightImpact => HapticPreset.LightImpact,
        HapticType.MediumImpact => HapticPreset.MediumImpact,
        HapticType.HeavyImpact => HapticPreset.HeavyImpact,
        HapticType.RigidImpact => HapticPreset.RigidImpact,
        HapticType.SoftImpact => HapticPreset.SoftImpact,
        HapticType.None => HapticPreset.None,
        _ => HapticPreset.None,
    };
}
