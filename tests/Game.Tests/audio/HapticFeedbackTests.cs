/*
 * Pins the mapping from the haptic type stored in content to the device's preset. One test lists
 * the expected pairs and the other guards the table when the enum grows.
 */
using TapeToss.Engine.Haptics;
using TapeToss.Game.Audio;

namespace TapeToss.Game.Tests.Audio;

public sealed class HapticFeedbackTests
{
    /// <summary>
    /// The last two rows are numbers outside the named choices, one above and one below, as content
    /// could hold after a bad edit. They must give None and not throw.
    /// </summary>
    [Theory]
    [InlineData(HapticType.Selection, HapticPreset.Selection)]
    [InlineData(HapticType.Success, HapticPreset.Success)]
    [InlineData(HapticType.Warning, HapticPreset.Warning)]
    [InlineData(HapticType.Failure, HapticPreset.Failure)]
    [InlineData(HapticType.LightImpact, HapticPreset.LightImpact)]
    [InlineData(HapticType.MediumImpact, HapticPreset.MediumImpact)]
    [InlineData(HapticType.HeavyImpact, HapticPreset.HeavyImpact)]
    [InlineData(HapticType.RigidImpact, HapticPreset.RigidImpact)]
    [InlineData(HapticType.SoftImpact, HapticPreset.SoftImpact)]
    [InlineData(HapticType.None, HapticPreset.None)]
    [InlineData((HapticType)10, HapticPreset.None)]
    [InlineData((HapticType)(-1), HapticPreset.None)]
    public void Each_designer_choice_maps_to_its_device_pattern_and_an_unknown_number_to_no_pulse(HapticType type, HapticPreset preset) =>
        Assert.Equal(preset, HapticFeedback.PresetOf(type));

    /// <summary>
    /// Counts distinct results, so no two choices may share a preset. A new choice left out of the
    /// table would map to None, collide with the real None and make the count one short.
    /// </summary>
    [Fact]
    public void The_table_covers_every_designer_choice() =>
        Assert.Equal(Enum.GetValues<HapticType>().Length, Enum.GetValues<HapticType>().Select(HapticFeedback.PresetOf).Distinct().Count());
}
