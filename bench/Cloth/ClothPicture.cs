/*
 * Runs the cloth benchmark scene once and writes snapshots of it into a single PNG, without any
 * imaging library. Run advances the simulation to each chosen step, paints the boxes and then the
 * particles into a shared RGB byte buffer, and saves it at the end. ToPixel does the projection
 * for both views, and Put is the one place that writes pixels. The PNG is assembled by hand from
 * length-prefixed, checksummed chunks.
 */
using System.IO.Compression;
using System.Numerics;

namespace TapeToss.Bench.Cloth;

/// <summary>
/// `cloth-picture file.png`: the benchmark scene drawn as points from the side (left, Z across, Y up) and from above (right,
/// X across, Z up) at steps 0, 25, 50, 100 and 300, one row each, to look at how the strips fly, hit and settle.
/// </summary>
internal static class ClothPicture
{
    private const int Cell = 260;
    private const float Scale = 26f;   // pixels per unit

    public static void Run(string path)
    {
        int[] at = [0, 25, 50, 100, 300];
        // Two views of 2 * Cell each make 1040 pixels across; five rows of Cell make 1300 down.
        int width = 2 * Cell * 2, height = Cell * at.Length;
        var rgb = new byte[width * height * 3];
        Array.Fill(rgb, (byte)255);
        var run = new OurClothRun();
        int step = 0;
        for (int row = 0; row < at.Length; row++)
        {
            // The step count carries over between rows, so one simulation of 300 steps serves them
            // all; the steps in the list must therefore ascend.
            while (step < at[row])
            {
                run.Step();
                step++;
            }

            int y0 = row * Cell;
            // Boxes go first so that the particles are painted over them.
            foreach (var (c, h) in ClothStripScene.Boxes)
            {
                Rect(rgb, width, new Vector2(c.Z - h.Z, c.Y - h.Y), new Vector2(c.Z + h.Z, c.Y + h.Y), 0, y0, side: true);
                Rect(rgb, width, new Vector2(c.X - h.X, c.Z - h.Z), new Vector2(c.X + h.X, c.Z + h.Z), 2 * Cell, y0, side: false);
            }

            foreach (var p in run.Positions())
            {
                Dot(rgb, width, ToPixel(new Vector2(p.Z, p.Y), 0, y0, side: true), 200, 40, 40);
                Dot(rgb, width, ToPixel(new Vector2(p.X, p.Z), 2 * Cell, y0, side: false), 40, 40, 200);
            }
        }

        WritePng(path, width, height, rgb);
        Console.WriteLine($"wrote {path}");
    }

    /// <summary>
    /// World up becomes a smaller pixel y, and in the view from above X grows to the left. From the
    /// side, Z 0 and Y 0 land at x0 + 40 + 83 and y0 + 240.
    /// </summary>
    private static (int X, int Y) ToPixel(Vector2 v, int x0, int y0, bool side) =>
        side ? (x0 + 40 + (int)((v.X + 2f) * Scale * 1.6f), y0 + Cell - 20 - (int)(v.Y * Scale * 1.6f))
             : (x0 + (2 * Cell) - (int)((v.X + 10f) * Scale) + 0, y0 + Cell - 20 - (int)((v.Y + 2f) * Scale * 0.9f));

    private static void Rect(byte[] rgb, int width, Vector2 min, Vector2 max, int x0, int y0, bool side)
    {
        var a = ToPixel(min, x0, y0, side);
        var b = ToPixel(max, x0, y0, side);
        // The projection flips axes, so the world minimum can be the larger pixel; both ends are
        // sorted again here.
        for (int y = Math.Min(a.Y, b.Y); y <= Math.Max(a.Y, b.Y); y++)
        {
            for (int x = Math.Min(a.X, b.X); x <= Math.Max(a.X, b.X); x++)
            {
                Put(rgb, width, x, y, 190, 190, 190, y0);
            }
        }
    }

    /// <summary>
    /// The row's top is derived from the pixel itself: y 300 gives 300 - 40 = 260.
    /// </summary>
    private static void Dot(byte[] rgb, int width, (int X, int Y) p, byte r, byte g, byte b) => Put(rgb, width, p.X, p.Y, r, g, b, p.Y - (p.Y % Cell));

    private static void Put(byte[] rgb, int width, int x, int y, byte r, byte g, byte b, int y0)
    {
        if (x < 0 || x >= width || y < y0 || y >= y0 + Cell || y * width * 3 >= rgb.Length)
        {
            return;
        }

        int i = ((y * width) + x) * 3;
        rgb[i] = r;
        rgb[i + 1] = g;
        rgb[i + 2] = b;
    }

    private static void WritePng(string path, int w, int h, byte[] rgb)
    {
        using var file = File.Create(path);
        file.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        var ihdr = new byte[13];
        BigEndian(ihdr, 0, (uint)w);
        BigEndian(ihdr, 4, (uint)h);
        // Eight bits per channel, colour type 2 (RGB); the bytes left at zero select the standard
        // compression and filtering, without interlacing.
        ihdr[8] = 8;
        ihdr[9] = 2;
        Chunk(file, "IHDR", ihdr);
        using var raw = new MemoryStream();
        // Disposing the compressor writes its final block and checksum, so this must end before
        // the buffer is read; leaveOpen keeps that buffer usable.
        using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
        {
            for (int y = 0; y < h; y++)
            {
                // Each scanline starts with its filter type; 0 means unfiltered.
                z.WriteByte(0);
                z.Write(rgb, y * w * 3, w * 3);
            }
        }

        Chunk(file, "IDAT", raw.ToArray());
        Chunk(file, "IEND", []);
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        // The length counts the data alone, while the checksum covers type and data.
        BigEndian(len, 0, (uint)data.Length);
        s.Write(len);
        var body = new byte[4 + data.Length];
        for (int i = 0; i < 4; i++)
        {
            body[i] = (byte)type[i];
        }

        data.CopyTo(body, 4);
        s.Write(body);
        var crc = new byte[4];
        BigEndian(crc, 0, Crc(body));
        s.Write(crc);
    }

    /// <summary>
    /// Bitwise CRC-32 in its reflected form, as PNG requires.
    /// </summary>
    private static uint Crc(byte[] data)
    {
        uint c = 0xFFFFFFFF;
        foreach (byte b in data)
        {
            c ^= b;
            for (int k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            }
        }

        return c ^ 0xFFFFFFFF;
    }

    /// <summary>
    /// Most significant byte first: 1040 is stored as 0, 0, 4, 16.
    /// </summary>
    private static void BigEndian(byte[] b, int at, uint v)
    {
        b[at] = (byte)(v >> 24);
        b[at + 1] = (byte)(v >> 16);
        b[at + 2] = (byte)(v >> 8);
        b[at + 3] = (byte)v;
    }
}
