/*
 * Checks how long SilentAudioDevice reports a voice as playing, with time under the test's
 * control. The device reads its clock through a lambda over the field now, so assigning that field
 * moves time and nothing waits. xUnit builds a new instance for each test case, so the clock
 * starts at 0 with a fresh device.
 */
using TapeToss.Engine.Audio;

namespace TapeToss.Engine.Tests.Audio;

public sealed class SilentAudioDeviceTests
{
    private double now;
    private readonly SilentAudioDevice device;
    /// <summary>
    /// 100 mono samples at 100 Hz last exactly one second, so a voice ends at 1 / |pitch|.
    /// </summary>
    private readonly AudioClip second = new("second", new float[100], 1, 100);

    public SilentAudioDeviceTests() => device = new SilentAudioDevice(() => now);

    [Theory]
    [InlineData(1f, 0.99, 1.0)]
    [InlineData(2f, 0.49, 0.5)]
    [InlineData(0.5f, 1.99, 2.0)]
    [InlineData(-1f, 0.99, 1.0)]
    public void A_voice_plays_until_its_clip_would_have_ended_at_its_pitch(float pitch, double stillPlaying, double ended)
    {
        var v = device.Play(second, 1f, pitch, false);
        now = stillPlaying;
        Assert.True(device.IsPlaying(v));
        now = ended;
        Assert.False(device.IsPlaying(v));
    }

    [Fact]
    public void A_pitch_change_counts_the_part_already_played_at_the_old_speed()
    {
        var v = device.Play(second, 1f, 1f, false);
        now = 0.5;
        device.SetPitch(v, 2f);
        now = 0.74;
        Assert.True(device.IsPlaying(v));
        // Half the clip is played by 0.5 s; the other half at double speed takes 0.25 s, which
        // puts the end at 0.75.
        now = 0.75;
        Assert.False(device.IsPlaying(v));
    }

    [Fact]
    public void Stop_ends_at_once_a_loop_never_ends_by_itself_and_an_old_handle_never_reaches_a_newer_voice()
    {
        var looped = device.Play(second, 1f, 1f, true);
        var stopped = device.Play(second, 1f, 1f, false);
        device.Stop(stopped);
        Assert.False(device.IsPlaying(stopped));
        now = 50;
        device.Update();
        Assert.True(device.IsPlaying(looped));

        var reused = device.Play(second, 1f, 1f, false);   // takes the stopped voice's slot
        Assert.True(device.IsPlaying(reused));
        Assert.False(device.IsPlaying(stopped));
        // A stale handle must do nothing here, or it would cut off the voice now using the slot.
        device.Stop(stopped);
        Assert.True(device.IsPlaying(reused));
        Assert.False(device.IsPlaying(default));
    }
}
