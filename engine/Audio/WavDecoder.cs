/*
 * Turns the bytes of a wave file into an AudioClip of interleaved floats. Decode first walks the
 * chunks and only notes the format fields and where the sample data lies; after the walk it checks
 * what it found, then converts frame by frame through ReadSample. Those checks must stay ahead of
 * the conversion, because ReadSample trusts the format and bit size it is given. Load does the
 * same for a path by reading the whole file first.
 */
using System.Buffers.Binary;

namespace TapeToss.Engine.Audio;

/// <summary>
/// Reads RIFF/WAVE files: integer PCM of 8, 16, 24 or 32 bits and IEEE float of 32 or 64 bits, plain or in the
/// extensible format, any number of channels. Unknown chunks are skipped; a data chunk cut short by a crashed writer
/// keeps its whole frames. Anything else throws <see cref="InvalidDataException"/> with the reason.
/// </summary>
public static class WavDecoder
{
    private const ushort FormatPcm = 1;
    private const ushort FormatFloat = 3;
    private const ushort FormatExtensible = 0xFFFE;

    /// <summary>Decodes a whole file read into memory.</summary>
    public static AudioClip Decode(ReadOnlySpan<byte> file, string name)
    {
        // The length test comes first so the slices stay in range. Bytes 4 to 7, the size the file
        // claims for itself, are not checked.
        if (file.Length < 12 || !file[..4].SequenceEqual("RIFF"u8) || !file.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            throw new InvalidDataException("not a RIFF/WAVE file");
        }
        ushort format = 0, channels = 0, bits = 0, blockAlign = 0;
        int sampleRate = 0;
        bool haveFormat = false;
        ReadOnlySpan<byte> data = default;
        bool haveData = false;
        int pos = 12;
        // A chunk header takes 8 bytes, so a shorter tail ends the walk without an error.
        while (pos + 8 <= file.Length)
        {
            var id = file.Slice(pos, 4);
            uint declared = BinaryPrimitives.ReadUInt32LittleEndian(file.Slice(pos + 4, 4));
            int bodyStart = pos + 8;
            // Limits the body to what the file holds: a chunk declaring 1000 bytes with 600 left
            // gets 600. The result always fits an int, even when the declared size does not.
            int size = (int)Math.Min(declared, (uint)(file.Length - bodyStart));
            var body = file.Slice(bodyStart, size);
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16)
                {
                    throw new InvalidDataException("the format chunk is too short");
                }
                format = BinaryPrimitives.ReadUInt16LittleEndian(body);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(body[2..]);
                sampleRate = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(body[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(body[14..]);
                if (format == FormatExtensible)
                {
                    if (size < 40)
                    {
                        throw new InvalidDataException("the extensible format chunk is too short");
                    }
                    // the first two bytes of the sub-format GUID carry the plain format code
                    format = BinaryPrimitives.ReadUInt16LittleEndian(body[24..]);
                }
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                // Only a slice is kept, since the format chunk may still follow. If data chunks
                // repeat, the last one wins.
                data = body;
                haveData = true;
            }
            // Leaving here also keeps the int casts below from overflowing, as any size that gets
            // past is within the file.
            if (declared > (uint)(file.Length - bodyStart))
            {
                break;
            }
            // chunks are padded to an even length
            pos = bodyStart + (int)declared + (int)(declared & 1);
        }
        if (!haveFormat)
        {
            throw new InvalidDataException("no format chunk");
        }
        if (!haveData)
        {
            throw new InvalidDataException("no data chunk");
        }
        // The rate is read as signed, so values above int.MaxValue turn negative and are refused
        // here. Zero channels would make the packed frame size 0.
        if (channels == 0 || sampleRate <= 0)
        {
            throw new InvalidDataException($"bad format: {channels} channels at {sampleRate} Hz");
        }
        if (format is not (FormatPcm or FormatFloat))
        {
            throw new InvalidDataException($"unsupported sample format {format} (only PCM and IEEE float)");
        }
        bool valid = format == FormatPcm ? bits is 8 or 16 or 24 or 32 : bits is 32 or 64;
        if (!valid)
        {
            throw new InvalidDataException($"unsupported sample size: {bits} bits {(format == FormatPcm ? "PCM" : "float")}");
        }
        int bytesPerSample = bits / 8;
        // A larger block align means padding after the samples, which is skipped; one that is 0 or
        // too small gives way to the packed size. For 16-bit stereo that is 4 bytes, so 4098 data
        // bytes give 1024 frames and the last 2 are dropped.
        int frameBytes = Math.Max(blockAlign, bytesPerSample * channels);
        int frames = data.Length / frameBytes;
        var samples = new float[frames * channels];
        for (int f = 0; f < frames; f++)
        {
            var frame = data.Slice(f * frameBytes, frameBytes);
            for (int c = 0; c < channels; c++)
            {
                samples[f * channels + c] = ReadSample(frame.Slice(c * bytesPerSample, bytesPerSample), format, bits);
            }
        }
        return new AudioClip(name, samples, channels, sampleRate);
    }

    /// <summary>Reads and decodes a file; the clip is named after the file.</summary>
    public static AudioClip Load(string fullPath) =>
        Decode(Storage.CheckedFile.ReadAllBytes(fullPath), Path.GetFileNameWithoutExtension(fullPath));

    private static float ReadSample(ReadOnlySpan<byte> b, ushort format, ushort bits)
    {
        if (format == FormatFloat)
        {
            // NaN would pass through Clamp unchanged, hence the finite test that turns it and
            // infinities into silence.
            double v = bits == 32 ? BinaryPrimitives.ReadSingleLittleEndian(b) : BinaryPrimitives.ReadDoubleLittleEndian(b);
            return double.IsFinite(v) ? (float)Math.Clamp(v, -1.0, 1.0) : 0f;
        }
        // Dividing by the size of the negative range maps the lowest value to exactly -1: 16-bit
        // -32768 gives -1 and 16384 gives 0.5. For 24 bits the sbyte cast on the top byte extends
        // the sign, so FF FF FF becomes -1, not 16777215.
        return bits switch
        {
            8 => (b[0] - 128) / 128f,                                  // 8-bit PCM is unsigned
            16 => BinaryPrimitives.ReadInt16LittleEndian(b) / 32768f,
            24 => ((b[0] | (b[1] << 8) | ((sbyte)b[2] << 16))) / 8388608f,
            _ => (float)(BinaryPrimitives.ReadInt32LittleEndian(b) / 2147483648.0),
        };
    }
}
