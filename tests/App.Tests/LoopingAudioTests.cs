using System.Diagnostics;
using System.Runtime.InteropServices;
using TapeToss.App.Audio;
using TapeToss.Engine.Audio;

namespace TapeToss.App.Tests;

/// <summary>
/// The window's audio device plays a looping voice round after round, with no gap at the seam: the device keeps
/// handing the stream whole buffers of the clip, wrapped from its end to its start, for as long as it plays.
/// </summary>
[Collection("Window")]
public partial class LoopingAudioTests
{
    public static TheoryData<int, int, int> FillCases => new()
    {
        // clip frames, channels, chunk frames
        { 5, 1, 3 },        // several chunks per round
        { 3, 2, 8 },        // several rounds per chunk, stereo
        { 7, 1, 7 },        // a chunk exactly one round long
        { 1, 1, 4 },        // a one-frame clip
    };

    [Theory]
    [MemberData(nameof(FillCases))]
    public void Chunk_after_chunk_the_fed_frames_are_the_clip_repeated_with_no_seam(int clipFrames, int channels, int chunkFrames)
    {
        var pcm = new short[clipFrames * channels];
        for (int i = 0; i < pcm.Length; i++)
        {
            pcm[i] = (short)(i + 1);
        }
        var chunk = new short[chunkFrames * channels];
        int position = 0;
        var fed = new List<short>();
        for (int k = 0; k < 5; k++)
        {
            RaylibAudioDevice.FillLoop(pcm, channels, ref position, chunk);
            fed.AddRange(chunk);
        }
        for (int i = 0; i < fed.Count; i++)
        {
            Assert.Equal(pcm[i % pcm.Length], fed[i]);
        }
        Assert.Equal(5 * chunkFrames % clipFrames, position);
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetNativeEnvironment(string name, string value, int overwrite);

    [Fact]
    public void A_looping_voice_keeps_playing_past_its_clip_fed_without_a_gap_until_stopped()
    {
        var lines = new List<string>();
        var device = RaylibAudioDevice.Open(static () => 0.0, lines.Add);
        if (device is SilentAudioDevice)
        {
            // No sound card here: give ALSA its "null" output, which takes samples as a card would, and open again.
            string conf = Path.Combine(Path.GetTempPath(), "tapetoss-null-audio.conf");
            File.WriteAllText(conf, "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
            SetNativeEnvironment("ALSA_CONFIG_PATH", conf, 1);
            lines.Clear();
            device = RaylibAudioDevice.Open(static () => 0.0, lines.Add);
        }
        using var opened = device;
        var rd = Assert.IsType<RaylibAudioDevice>(device);
        Assert.Empty(lines);

        // a tenth of a second of a 441 Hz tone: ten rounds fit in one second
        const int rate = 44100;
        var samples = new float[rate / 10];
        for (int i = 0; i < samples.Length; i++)
        {
            samples[i] = 0.2f * MathF.Sin(2 * MathF.PI * 441 * i / rate);
        }
        var clip = new AudioClip("tone", samples, 1, rate);
        var voice = rd.Play(clip, 0f, 1f, loop: true);
        Assert.True(voice.IsValid);
        // Two buffers are filled before the voice starts; the output's own thread may already have asked for more by
        // the time this reads the count (a null output drains them at once), so the count is at least that.
        long fedAtStart = rd.LoopFramesFed;
        Assert.True(fedAtStart >= 2 * RaylibAudioDevice.LoopBufferFrames, $"fed {fedAtStart} frames at the start");

        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(1.2))
        {
            rd.Update();
            Assert.True(rd.IsPlaying(voice));
            Thread.Sleep(10);
        }
        // every buffer the output used up was refilled at once: over a second, at least a second's worth of the
        // clip (ten rounds and more) was fed beyond the two buffers it started with (a null output may take more)
        long fed = rd.LoopFramesFed - fedAtStart;
        Assert.True(fed >= rate * 9 / 10, $"fed {fed} frames");
        Assert.Equal(1, rd.LoopStreamCount);

        rd.Stop(voice);
        Assert.False(rd.IsPlaying(voice));
        long afterStop = rd.LoopFramesFed;
        rd.Update();
        Assert.Equal(afterStop, rd.LoopFramesFed);

        // a second loop reuses the stream the first one left
        var again = rd.Play(clip, 0f, 1f, loop: true);
        Assert.True(rd.IsPlaying(again));
        Assert.Equal(1, rd.LoopStreamCount);
        rd.Stop(again);
    }
}
