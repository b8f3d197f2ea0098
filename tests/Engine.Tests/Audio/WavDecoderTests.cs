/*
 * Feeds WavDecoder files built by WavBytes and checks the decoded samples, the clip's properties
 * and the reasons given for refusal. Two tables drive the theories: Encodings pairs a file with
 * its expected floats, and Broken pairs a file with a fragment of the expected message. The
 * helpers at the end turn numbers into the little-endian sample bytes that go into a data chunk.
 */
using System.Buffers.Binary;
using TapeToss.Engine.Audio;

namespace TapeToss.Engine.Tests.Audio;

public sealed class WavDecoderTests
{
    /// <summary>
    /// Integer samples are divided by half their range. 8-bit samples are first shifted by 128, so
    /// 255 gives 127/128. The 24-bit bytes 00 00 40 are 0x400000, and 4194304 / 8388608 is 0.5. In
    /// the float row -2 is clamped to -1 and NaN becomes 0.
    /// </summary>
    public static TheoryData<string, byte[], float[]> Encodings => new()
    {
        { "8-bit unsigned", WavBytes.Riff(WavBytes.Format(1, 1, 8000, 8), WavBytes.Chunk("data", [0, 128, 255])), [-1f, 0f, 127 / 128f] },
        { "16-bit", WavBytes.Riff(WavBytes.Format(1, 1, 8000, 16), WavBytes.Chunk("data", I16(-32768, 0, 16384))), [-1f, 0f, 0.5f] },
        { "24-bit", WavBytes.Riff(WavBytes.Format(1, 1, 8000, 24), WavBytes.Chunk("data", [0x00, 0x00, 0x80, 0x00, 0x00, 0x40, 0xFF, 0xFF, 0xFF])), [-1f, 0.5f, -1f / 8388608f] },
        { "32-bit", WavBytes.Riff(WavBytes.Format(1, 1, 8000, 32), WavBytes.Chunk("data", I32(int.MinValue, 1 << 30))), [-1f, 0.5f] },
        { "float, out of range clamped", WavBytes.Riff(WavBytes.Format(3, 1, 8000, 32), WavBytes.Chunk("data", F32(0.25f, -2f, float.NaN))), [0.25f, -1f, 0f] },
        { "extensible 16-bit", WavBytes.Riff(WavBytes.ExtensibleFormat(1, 1, 8000, 16), WavBytes.Chunk("data", I16(16384))), [0.5f] },
        // an odd-sized chunk before the data is padded to an even length
        { "odd chunk skipped", WavBytes.Riff(WavBytes.Format(1, 1, 8000, 16), WavBytes.Chunk("LIST", [1, 2, 3]), WavBytes.Chunk("data", I16(16384))), [0.5f] },
        // a writer that crashed left a data size larger than the file; whole frames are kept
        { "data cut short", WavBytes.Riff(WavBytes.Format(1, 1, 8000, 16), WavBytes.Chunk("data", [0, 0x40, 0, 0x20, 7], declaredSize: 1000)), [0.5f, 0.25f] },
    };

    [Theory]
    [MemberData(nameof(Encodings))]
    public void Decodes_every_supported_encoding_to_floats(string what, byte[] file, float[] expected)
    {
        var clip = WavDecoder.Decode(file, "x");
        // Compared through Assert.True so that a failure names the table row; it also keeps the
        // loop below within both arrays.
        Assert.True(expected.Length == clip.Samples.Length, what);
        for (int i = 0; i < expected.Length; i++)
        {
            Assert.Equal(expected[i], clip.Samples[i], 1e-6f);
        }
    }

    [Fact]
    public void Stereo_frames_give_the_length_in_seconds()
    {
        // Two channels of two bytes over three frames make 12 bytes, and three frames at 4 Hz last
        // 0.75 s. Counting samples instead of frames would give 6 and 1.5 s.
        var clip = WavDecoder.Decode(WavBytes.Riff(WavBytes.Format(1, 2, 4, 16), WavBytes.Chunk("data", new byte[2 * 2 * 3])), "pair");
        Assert.Equal(("pair", 2, 4, 3, 0.75f), (clip.Name, clip.Channels, clip.SampleRate, clip.FrameCount, clip.Length));
    }

    /// <summary>
    /// Each row breaks one thing, so the message can be tied to that cause. The "compressed" row,
    /// for example, has both chunks in place and differs by its format number.
    /// </summary>
    public static TheoryData<string, byte[], string> Broken => new()
    {
        { "empty", [], "not a RIFF/WAVE" },
        { "not wave", [.. "RIFF"u8.ToArray(), 4, 0, 0, 0, .. "AVI "u8.ToArray()], "not a RIFF/WAVE" },
        { "no format", WavBytes.Riff(WavBytes.Chunk("data", new byte[4])), "no format chunk" },
        { "no data", WavBytes.Riff(WavBytes.Format(1, 1, 8000, 16)), "no data chunk" },
        { "compressed", WavBytes.Riff(WavBytes.Format(2, 1, 8000, 4), WavBytes.Chunk("data", new byte[4])), "unsupported sample format 2" },
        { "12-bit", WavBytes.Riff(WavBytes.Format(1, 1, 8000, 12), WavBytes.Chunk("data", new byte[4])), "12 bits" },
        { "no channels", WavBytes.Riff(WavBytes.Format(1, 0, 8000, 16), WavBytes.Chunk("data", new byte[4])), "0 channels" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void Rejects_broken_files_with_the_reason(string what, byte[] file, string reason)
    {
        // Assert.Throws accepts only this exact exception type, so an index or argument error
        // escaping from the decoder fails the test.
        var ex = Assert.Throws<InvalidDataException>(() => WavDecoder.Decode(file, what));
        Assert.Contains(reason, ex.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Byte order is fixed to little-endian as WAV requires, whatever the machine: 16384 becomes 00
    /// 40.
    /// </summary>
    private static byte[] I16(params short[] v)
    {
        var b = new byte[v.Length * 2];
        for (int i = 0; i < v.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(i * 2), v[i]);
        return b;
    }

    /// <summary>
    /// The table's 1 &lt;&lt; 30 is half of 2^31, hence the expected 0.5.
    /// </summary>
    private static byte[] I32(params int[] v)
    {
        var b = new byte[v.Length * 4];
        for (int i = 0; i < v.Length; i++) BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(i * 4), v[i]);
        return b;
    }

    private static byte[] F32(params float[] v)
    {
        var b = new byte[v.Length * 4];
        for (int i = 0; i < v.Length; i++) BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(i * 4), v[i]);
        return b;
    }
}
