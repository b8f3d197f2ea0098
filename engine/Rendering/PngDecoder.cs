/*
 * Turns the bytes of a PNG into a Texture with four bytes per pixel. Decode walks the chunks in
 * file order, gathering the header fields, palette, alpha table and compressed data, and only then
 * inflates that data into rows that each start with a filter byte. Unfilter, with Paeth as its
 * predictor, rebuilds the plain samples, and a last loop widens them to RGBA. Input that breaks a
 * checked rule ends in an InvalidDataException, so no partly filled texture is returned.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace TapeToss.Engine.Rendering;

/// <summary>
/// Reads PNG files into textures (the PNG format of ISO/IEC 15948): 8-bit greyscale, grey+alpha, RGB, RGBA
/// and palette images, non-interlaced, with the five scanline filters. Enough for the game's content, and it
/// keeps textures loadable in headless runs.
/// </summary>
public static class PngDecoder
{
    /// <summary>The widest or tallest image read, in pixels.</summary>
    public const int MaxEdge = 8192;

    /// <summary>The most pixels an image may hold (32 megapixels, 8192 × 4096); larger ones are refused before decoding.</summary>
    public const long MaxPixels = 32L * 1024 * 1024;

    private static ReadOnlySpan<byte> Signature => [137, 80, 78, 71, 13, 10, 26, 10];

    /// <summary>Decodes PNG bytes; throws <see cref="InvalidDataException"/> naming the problem.</summary>
    public static Texture Decode(byte[] data, string name)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length < 8 || !data.AsSpan(0, 8).SequenceEqual(Signature))
        {
            throw new InvalidDataException("not a PNG file");
        }
        int width = 0, height = 0, bitDepth = 0, colorType = 0, interlace = 0;
        byte[]? palette = null, paletteAlpha = null;
        // The compressed stream may be split between IDAT chunks at any byte, so the bodies are
        // joined here in file order and inflated as one stream after the walk.
        using var idat = new MemoryStream();
        int pos = 8;
        while (pos + 8 <= data.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            // A chunk is 12 bytes plus its body: length, type and checksum take 4 each. The 12L
            // makes the sum a long, so a length near int.MaxValue can't wrap round and pass the
            // test.
            if (length < 0 || pos + 12L + length > data.Length)
            {
                throw new InvalidDataException($"chunk {Printable(type)} runs past the end of the file");
            }
            ReadOnlySpan<byte> body = data.AsSpan(pos + 8, length);
            // The two conditions must agree: IHDR has to be the chunk at offset 8 and may not
            // appear anywhere later.
            if ((pos == 8) != (type == "IHDR"))
            {
                throw new InvalidDataException(pos == 8 ? "the first chunk is not the IHDR header" : "a second IHDR header");
            }
            switch (type)
            {
                case "IHDR":
                    if (length != 13)
                    {
                        throw new InvalidDataException($"the IHDR header is {length} bytes long, not 13");
                    }
                    width = BinaryPrimitives.ReadInt32BigEndian(body);
                    height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                    bitDepth = body[8];
                    colorType = body[9];
                    interlace = body[12];
                    // Runs before any buffer is sized from these numbers; the int arithmetic
                    // further down relies on its limits.
                    CheckSize(width, height);
                    break;
                case "PLTE":
                    palette = body.ToArray();
                    break;
                case "tRNS":
                    paletteAlpha = body.ToArray();
                    break;
                case "IDAT":
                    idat.Write(body);
                    break;
            }
            pos += 12 + length;
            if (type == "IEND")
            {
                break;
            }
        }
        // CheckSize rejects zero sizes, so both are still 0 only when the loop read no chunk at
        // all, as with a file of just the signature.
        if (width == 0 && height == 0)
        {
            throw new InvalidDataException("no IHDR header");
        }
        if (bitDepth != 8 || interlace != 0)
        {
            throw new InvalidDataException($"only 8-bit, non-interlaced PNGs are supported (bit depth {bitDepth}, interlace {interlace})");
        }
        // Samples per pixel, which at 8 bits is also bytes per pixel. Palette images have one, the
        // index.
        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => throw new InvalidDataException($"unknown colour type {colorType}") };
        if (colorType == 3 && palette is null)
        {
            throw new InvalidDataException("palette image without a palette");
        }
        // Within CheckSize's limits the largest product is about 134 million bytes (8192 × 4 ×
        // 4096), which fits an int.
        int stride = width * channels;
        var raw = new byte[(stride + 1) * height];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            int read = 0;
            // A single Read may return fewer bytes than asked for, so it repeats until the buffer
            // is full; 0 means the stream ended first.
            while (read < raw.Length)
            {
                int n = z.Read(raw, read, raw.Length - read);
                if (n == 0)
                {
                    throw new InvalidDataException("image data ends early");
                }
                read += n;
            }
        }
        var pixels = new byte[stride * height];
        Unfilter(raw, pixels, stride, height, channels);

        var tex = new Texture(width, height, name);
        Span<byte> dst = tex.EditPixels();
        for (int i = 0; i < width * height; i++)
        {
            int s = i * channels, d = i * 4;
            switch (colorType)
            {
                case 0:
                    dst[d] = dst[d + 1] = dst[d + 2] = pixels[s]; dst[d + 3] = 255;
                    break;
                case 2:
                    dst[d] = pixels[s]; dst[d + 1] = pixels[s + 1]; dst[d + 2] = pixels[s + 2]; dst[d + 3] = 255;
                    break;
                case 3:
                    int p = pixels[s];
                    // An entry takes three bytes, and its last must exist: with a 6-byte palette,
                    // index 1 ends at byte 5 and passes, while index 2 would need byte 8 and is
                    // refused.
                    if (p * 3 + 2 >= palette!.Length)
                    {
                        throw new InvalidDataException($"palette index {p} out of range");
                    }
                    dst[d] = palette[p * 3]; dst[d + 1] = palette[p * 3 + 1]; dst[d + 2] = palette[p * 3 + 2];
                    // The alpha table may be shorter than the palette; entries past its end are
                    // opaque.
                    dst[d + 3] = paletteAlpha is not null && p < paletteAlpha.Length ? paletteAlpha[p] : (byte)255;
                    break;
                case 4:
                    dst[d] = dst[d + 1] = dst[d + 2] = pixels[s]; dst[d + 3] = pixels[s + 1];
                    break;
                default:
                    dst[d] = pixels[s]; dst[d + 1] = pixels[s + 1]; dst[d + 2] = pixels[s + 2]; dst[d + 3] = pixels[s + 3];
                    break;
            }
        }
        return tex;
    }

    private static void CheckSize(int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            throw new InvalidDataException($"bad image size {width}×{height}");
        }
        // Both limits matter: 8192 × 8192 passes the edge test but has twice the allowed pixels.
        if (width > MaxEdge || height > MaxEdge || (long)width * height > MaxPixels)
        {
            throw new InvalidDataException($"the image is {width}×{height} pixels; at most {MaxEdge} pixels a side and {MaxPixels / (1024 * 1024)} megapixels are read");
        }
    }

    /// <summary>
    /// The type comes straight from file bytes, so only plain letters are let into the error
    /// message.
    /// </summary>
    private static string Printable(string type) => type.All(c => c is >= 'A' and <= 'Z' or >= 'a' and <= 'z') ? type : "(unnamed)";

    private static void Unfilter(byte[] raw, byte[] output, int stride, int height, int bpp)
    {
        for (int y = 0; y < height; y++)
        {
            int filter = raw[y * (stride + 1)];
            // With a stride of 6, row 1 has its filter byte at 7, so src is 8, dst 6 and prev 0.
            // On row 0 prev is negative, and the y > 0 tests below keep it from being used.
            int src = y * (stride + 1) + 1, dst = y * stride, prev = dst - stride;
            for (int x = 0; x < stride; x++)
            {
                // Left, above and above-left neighbours, taken from output because filters predict
                // from rebuilt bytes; rows must therefore run top down and bytes left to right.
                // Left means the same channel one pixel back, and neighbours outside the image
                // count as 0.
                int a = x >= bpp ? output[dst + x - bpp] : 0;
                int b = y > 0 ? output[prev + x] : 0;
                int c = x >= bpp && y > 0 ? output[prev + x - bpp] : 0;
                int v = raw[src + x];
                // The cast keeps the sum modulo 256, as the filters require: 200 + 100 gives 44.
                output[dst + x] = (byte)(filter switch
                {
                    0 => v,
                    1 => v + a,
                    2 => v + b,
                    3 => v + ((a + b) >> 1),
                    4 => v + Paeth(a, b, c),
                    _ => throw new InvalidDataException($"unknown scanline filter {filter}"),
                });
            }
        }
    }

    private static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour closest to a + b - c, with ties going to a, then b. For a = 100, b =
        // 50, c = 60 the estimate is 90, the distances are 10, 40 and 30, and a is returned.
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
