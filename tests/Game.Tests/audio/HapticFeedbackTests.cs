/*
 * Checks which pulse numbers HapticFeedback.Play lets through. The constructor boots a world, runs
 * one frame and only then replaces the haptics service with the recording Phone, so each test
 * reads what reached the device from Phone.Played and what was reported from the world's haptic
 * events.
 */
using TapeToss.Engine.Haptics;
using TapeToss.Game.Audio;

namespace TapeToss.Game.Tests.Audio;

public sealed class HapticFeedbackTests : IDisposable
{
    private readonly AudioWorld world = new();
    private readonly Phone phone = new();

    public HapticFeedbackTests()
    {
        world.Runtime.Boot("scenes/Startup.json");
        world.Step();
        world.Runtime.GetSystem<HapticsSystem>().Service = phone;
    }

    public void Dispose() => world.Dispose();

    [Theory]
    [InlineData((HapticType)10)]
    [InlineData((HapticType)(-1))]
    [InlineData(HapticType.None)]
    public void A_number_that_names_no_pulse_reaches_neither_the_device_nor_the_report(HapticType stored)
    {
        HapticFeedback.Play(stored);
        Assert.Empty(phone.Played);
        Assert.Empty(world.Events("haptic"));
    }

    [Fact]
    public void Every_designer_choice_reaches_the_device_as_itself_and_never_as_a_plain_vibration()
    {
        // None is left out because it plays nothing, as the theory above shows; the false in each
        // expected pair is the fallbackToVibration argument.
        HapticType[] pulses = [.. Enum.GetValues<HapticType>().Where(t => t != HapticType.None)];
        foreach (HapticType type in pulses)
        {
            HapticFeedback.Play(type);
        }
        Assert.Equal(pulses.Select(t => (t, false)), phone.Played);
    }

    private sealed class Phone : IHapticsService
    {
        public List<(HapticType, bool)> Played { get; } = [];

        public void Play(HapticType preset, bool fallbackToVibration) => Played.Add((preset, fallbackToVibration));
    }
}
