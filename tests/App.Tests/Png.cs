/*
 * Loads a screenshot through raylib into a managed RGBA array and answers questions about its
 * pixels: one colour, the number of colours, or the centre of those matching a test. Load is the
 * way in, as the constructor is private, and the native image is released before the caller gets
 * the copy.
 */
using Raylib_cs;

namespace TapeToss.App.Tests;

/// <summary>A decoded screenshot: RGBA pixels, row 0 at the top.</summary>
internal sealed class Png
{
    private Png(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }

    public static unsafe Png Load(string path)
    {
        Assert.True(File.Exists(path), $"no screenshot at {path}");
        Image img = Raylib.LoadImage(path);
        try
        {
            // Forces four bytes per pixel, which the array size below and the offsets in At rely
            // on.
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            var data = new byte[img.Width * img.Height * 4];
            new ReadOnlySpan<byte>(img.Data, data.Length).CopyTo(data);
            return new Png(img.Width, img.Height, data);
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    public (byte R, byte G, byte B) At(int x, int y)
    {
        // With a width of 540, pixel (270, 480) starts at (480 * 540 + 270) * 4 = 1,037,880. Keep
        // x below Width, since a larger one reads from a later row.
        int i = (y * Width + x) * 4;
        return (Rgba[i], Rgba[i + 1], Rgba[i + 2]);
    }

    public int DistinctColours()
    {
        var set = new HashSet<int>();
        for (int i = 0; i < Rgba.Length; i += 4)
        {
            // Packs the channels into one integer; alpha is left out, so pixels differing only in
            // transparency count once.
            set.Add(Rgba[i] << 16 | Rgba[i + 1] << 8 | Rgba[i + 2]);
        }
        return set.Count;
    }

    /// <summary>Centroid (x right, y down, pixel centres at +0.5) of the pixels matching a predicate.</summary>
    public (double X, double Y, int Count) Centroid(Func<byte, byte, byte, bool> match)
    {
        double sx = 0, sy = 0;
        int n = 0;
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                (byte r, byte g, byte b) = At(x, y);
                if (match(r, g, b))
                {
                    sx += x + 0.5;
                    sy += y + 0.5;
                    n++;
                }
            }
        }
        return n == 0 ? (double.NaN, double.NaN, 0) : (sx / n, sy / n, n);
    }
}
