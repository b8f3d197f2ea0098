/*
 * Checks that haptic calls reach the run's report, drive a fading desktop pulse, and go to
 * whichever service the haptics system holds. The static Haptic entry point is used throughout,
 * with a TestWorld supplying the runtime behind it, so the world must exist before a pulse is
 * played.
 */
using TapeToss.Engine.Haptics;
using TapeToss.Engine.Hosting;

namespace TapeToss.Engine.Tests.Audio;

public sealed class HapticsTests : IDisposable
{
    private readonly TestWorld world = new();

    public void Dispose() => world.Dispose();

    [Fact]
    public void Every_pulse_is_reported_with_its_preset_and_none_is_no_pulse()
    {
        Haptic.Play(HapticType.MediumImpact);
        Haptic.Play(HapticType.None);
        Haptic.Play(HapticType.Success);
        // Events are read in the order they were reported, so the comparison checks both that None
        // left no entry and that the others kept their order.
        var presets = world.Runtime.Report!.Events.Where(e => e.Type == "haptic").Select(e => e["preset"]).ToList();
        Assert.Equal(["MediumImpact", "Success"], presets);
    }

    [Fact]
    public void The_desktop_pulse_is_scaled_by_the_preset_and_dies_away_within_a_fraction_of_a_second()
    {
        Haptic.Play(HapticType.LightImpact);
        world.Step();
        // Strength is read one frame after the call, when the pulse may already have begun to
        // fade; hence the range check below, with the preset's peak as its upper limit.
        float light = Haptic.PulseStrength;
        world.Advance(0.5f);
        Assert.Equal(0f, Haptic.PulseStrength);

        Haptic.Play(HapticType.HeavyImpact);
        world.Step();
        Assert.InRange(light, 0.01f, DesktopHaptics.PeakOf(HapticType.LightImpact));
        Assert.True(Haptic.PulseStrength > light);
        world.Advance(0.5f);
        Assert.Equal(0f, Haptic.PulseStrength);
    }

    [Fact]
    public void A_phone_service_replaces_the_stand_in_without_the_caller_knowing()
    {
        var phone = new RecordingService();
        world.Runtime.GetSystem<HapticsSystem>().Service = phone;
        Haptic.Play(HapticType.Failure);
        Assert.Equal([(HapticType.Failure, false)], phone.Played);
        Assert.Equal(0f, Haptic.PulseStrength);
    }

    private sealed class RecordingService : IHapticsService
    {
        public List<(HapticType, bool)> Played { get; } = [];

        /// <summary>
        /// Records the call without producing a pulse, so the test can compare the exact arguments
        /// passed on.
        /// </summary>
        public void Play(HapticType preset, bool fallbackToVibration) => Played.Add((preset, fallbackToVibration));
    }
}
