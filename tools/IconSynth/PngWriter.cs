/*
 * Writes RGBA pixels straight to a PNG file on disk. The pixel rows are compressed into memory
 * first, since a chunk starts with its length, which is known only once compression has ended.
 * Each chunk then goes to the file with its big-endian length and a checksum from the shared
 * table.
 */
using System.IO.Compression;

namespace TapeToss.Tools.IconSynth;

/// <summary>Writes 8-bit RGBA PNG files (no filtering, one zlib stream), enough for the engine's decoder.</summary>
internal static class PngWriter
{
    private static readonly uint[] CrcTable = BuildCrcTable();

    /// <summary>
    /// Replaces an existing file, but the folder must exist. The file is opened before the pixels
    /// are read, so a too short rgba throws and leaves an incomplete file behind.
    /// </summary>
    public static void Write(string path, int width, int height, byte[] rgba)
    {
        using var file = File.Create(path);
        file.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BigEndian(header, 0, (uint)width);
        BigEndian(header, 4, (uint)height);
        header[8] = 8;   // bit depth
        header[9] = 6;   // RGBA
        Chunk(file, "IHDR", header);

        using var raw = new MemoryStream();
        // The inner scope ends the zlib stream before ToArray; without that the image data would
        // be cut short.
        using (var z = new ZLibStream(raw, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            for (int y = 0; y < height; y++)
            {
                z.WriteByte(0);   // no filter
                z.Write(rgba, y * width * 4, width * 4);
            }
        }
        Chunk(file, "IDAT", raw.ToArray());
        Chunk(file, "IEND", []);
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        BigEndian(len, 0, (uint)data.Length);
        s.Write(len);
        // Takes exactly four characters; a shorter type would throw.
        byte[] t = [(byte)type[0], (byte)type[1], (byte)type[2], (byte)type[3]];
        s.Write(t);
        s.Write(data);
        // Starts with all bits set and runs through type, then data, as one sequence; the length
        // is left out.
        uint crc = 0xFFFFFFFF;
        foreach (byte b in t) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        foreach (byte b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        var c = new byte[4];
        BigEndian(c, 0, crc ^ 0xFFFFFFFF);
        s.Write(c);
    }

    /// <summary>
    /// Highest byte first, whatever the machine's own order: 256 becomes 0, 0, 1, 0.
    /// </summary>
    private static void BigEndian(byte[] b, int at, uint v)
    {
        b[at] = (byte)(v >> 24);
        b[at + 1] = (byte)(v >> 16);
        b[at + 2] = (byte)(v >> 8);
        b[at + 3] = (byte)v;
    }

    private static uint[] BuildCrcTable()
    {
        // Holds the CRC step for each byte value, so Chunk needs one lookup per byte instead of
        // eight bit steps.
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
