/*
 * Assembles RIFF/WAVE byte arrays from nested pieces: a format method fills a "fmt " body, Chunk
 * puts an id and a size in front of it, and Riff joins finished chunks behind the file header.
 * Values are written as given, without validation, so tests can also build files with zero
 * channels or a false size.
 */
using System.Buffers.Binary;

namespace TapeToss.Engine.Tests.Audio;

/// <summary>Builds small WAV files in memory, chunk by chunk, so each test shows the bytes it feeds the decoder.</summary>
internal static class WavBytes
{
    public static byte[] Riff(params byte[][] chunks)
    {
        var body = new List<byte>();
        body.AddRange("WAVE"u8.ToArray());
        foreach (var c in chunks)
        {
            body.AddRange(c);
        }
        var head = new byte[8];
        "RIFF"u8.CopyTo(head);
        // The RIFF size counts "WAVE" and the chunks, but not these eight header bytes.
        BinaryPrimitives.WriteInt32LittleEndian(head.AsSpan(4), body.Count);
        return [.. head, .. body];
    }

    /// <summary>
    /// The id must be four ASCII characters, because the size goes to offset 4 and the body to
    /// offset 8 whatever its length.
    /// </summary>
    public static byte[] Chunk(string id, byte[] body, int? declaredSize = null)
    {
        // a chunk with a false size stands for a file cut short, so it gets no padding byte
        var c = new byte[8 + body.Length + (declaredSize is null ? body.Length & 1 : 0)];
        System.Text.Encoding.ASCII.GetBytes(id).CopyTo(c, 0);
        // The size leaves out the padding byte: a 3-byte body gives a 12-byte array that declares
        // 3.
        BinaryPrimitives.WriteInt32LittleEndian(c.AsSpan(4), declaredSize ?? body.Length);
        body.CopyTo(c, 8);
        return c;
    }

    public static byte[] Format(ushort format, ushort channels, int rate, ushort bits)
    {
        var b = new byte[16];
        BinaryPrimitives.WriteUInt16LittleEndian(b, format);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(2), channels);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), rate);
        // Bytes per second, then bytes per frame below: 8000 Hz mono at 16 bits gives 16000 and 2.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(8), rate * channels * bits / 8);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(12), (ushort)(channels * bits / 8));
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(14), bits);
        return Chunk("fmt ", b);
    }

    public static byte[] ExtensibleFormat(ushort subFormat, ushort channels, int rate, ushort bits)
    {
        var b = new byte[40];
        // This tag tells a reader to take the real encoding from the sub-format at offset 24.
        BinaryPrimitives.WriteUInt16LittleEndian(b, 0xFFFE);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(2), channels);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), rate);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(8), rate * channels * bits / 8);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(12), (ushort)(channels * bits / 8));
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(14), bits);
        // 22 bytes of extension follow this field, which ends at offset 18 of 40.
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(16), 22);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(18), bits);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(24), subFormat);
        return Chunk("fmt ", b);
    }

    /// <summary>A mono 16-bit file of <paramref name="seconds"/> of silence.</summary>
    public static byte[] Silence(double seconds, int rate = 8000) =>
        Riff(Format(1, 1, rate, 16), Chunk("data", new byte[(int)(seconds * rate) * 2]));
}
