/*
 * Follows HapticOnEnable, which plays a pulse and then a sound when its object becomes active, and
 * reads the outcome from the report's events. Every test calls Boot first, so the start-up scene
 * has run for one frame before an object is built, a level loaded or a pulse played.
 */
using TapeToss.Engine.Core;
using TapeToss.Engine.Haptics;
using TapeToss.Game.Audio;

namespace TapeToss.Game.Tests.Audio;

public sealed class HapticOnEnableTests : IDisposable
{
    private readonly AudioWorld world = new();

    public void Dispose() => world.Dispose();

    private void Boot()
    {
        world.Runtime.Boot("scenes/Startup.json");
        world.Step();
    }

    [Fact]
    public void Enable_disable_enable_plays_two_heavy_pulses_each_before_a_correct_sound()
    {
        Boot();
        var feedback = new SceneObject("Feedback");
        feedback.AddComponent<HapticOnEnable>();
        // Adding the component to an active object has already enabled it, which gave the first
        // pulse and sound; switching off and on again gives the second pair.
        feedback.SetActive(false);
        feedback.SetActive(true);
        var events = world.Runtime.Report!.Events.Where(e => e.Type is "haptic" or "sound").Select(e => e.Type + ":" + (e["preset"] ?? e["name"])).ToList();
        Assert.Equal(["haptic:HeavyImpact", "sound:Correct", "haptic:HeavyImpact", "sound:Correct"], events);
    }

    [Fact]
    public void None_plays_no_pulse_but_the_sound_and_an_unknown_sound_plays_only_the_pulse()
    {
        Boot();
        var quiet = new SceneObject("Quiet");
        // The object is switched off before the component is added, so enabling waits until the
        // fields are set; otherwise the defaults, HeavyImpact and Correct, would play at once.
        quiet.SetActive(false);
        var q = quiet.AddComponent<HapticOnEnable>();
        q.hapticToPlay = HapticType.None;
        quiet.SetActive(true);
        var unknown = new SceneObject("Unknown");
        unknown.SetActive(false);
        var u = unknown.AddComponent<HapticOnEnable>();
        (u.hapticToPlay, u.soundToPlay) = (HapticType.SoftImpact, "NoSuchSound");
        unknown.SetActive(true);
        Assert.Equal(["SoftImpact"], world.Events("haptic").Select(e => (string?)e["preset"]));
        Assert.Equal(["Correct"], world.Events("sound").Select(e => (string?)e["name"]));
    }

    [Fact]
    public void One_active_in_a_loaded_level_plays_during_the_load_before_the_first_frame_of_the_level()
    {
        Boot();
        SceneManager.LoadScene("scenes/LevelB.json");
        world.Step();
        var sound = Assert.Single(world.Events("sound"));
        var haptic = Assert.Single(world.Events("haptic"));
        Assert.Equal(sound.Frame, haptic.Frame);
        // Boot used up the first frame, so the step that performs the load is the second.
        Assert.Equal(2, sound.Frame);
    }

    [Theory]
    [InlineData(0, "Selection")]
    [InlineData(3, "Failure")]
    [InlineData(8, "SoftImpact")]
    public void Every_preset_number_a_designer_can_store_plays_its_pulse(int stored, string preset)
    {
        Boot();
        HapticFeedback.Play((HapticType)stored);
        Assert.Equal([preset], world.Events("haptic").Select(e => (string?)e["preset"]));
    }
}
