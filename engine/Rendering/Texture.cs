using TapeToss.Engine.Core;

namespace TapeToss.Engine.Rendering;

/// <summary>
/// An RGBA8 image (row 0 at the top) that materials and UI images sample. Made from a PNG in content by the
/// backend's loader, or procedurally; <see cref="Version"/> bumps when the pixels change so the GPU copy follows.
/// </summary>
public sealed class Texture
{
    private readonly byte[] pixels;

    /// <summary>A texture of the given size, transparent black.</summary>
    public Texture(int width, int height, string name = "Texture")
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Width = width;
        Height = height;
        Name = name;
        pixels = new byte[width * height * 4];
    }

    /// <summary>Width in pixels.</summary>
    public int Width { get; }
    /// <summary>Height in pixels.</summary>
    public int Height { get; }
    /// <summary>Shown in logs.</summary>
    public string Name { get; set; }
    /// <summary>Sample with bilinear filtering (true) or nearest pixel.</summary>
    public bool Smooth { get; set; } = true;
    /// <summary>Repeat outside 0..1 (true) or clamp to the edge.</summary>
    public bool Repeat { get; set; } = true;
    /// <summary>Bumps when the pixels change.</summary>
    public int Version { get; private set; }
    /// <summary>Backend data (the uploaded texture); the engine never looks at it.</summary>
    public object? DeviceData { get; set; }

    /// <summary>RGBA bytes, row after row from the top.</summary>
    public ReadOnlySpan<byte> Pixels => pixels;

    /// <summary>Live pixels for writing; counts as a change.</summary>
    public Span<byte> EditPixels()
    {
        Version++;
        return pixels;
    }

    /// <summary>Sets one pixel (x from the left, y from the top).</summary>
    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            return;
        }
        int i = (y * Width + x) * 4;
        pixels[i] = ColorBytes.ToByte(c.R);
        pixels[i + 1] = ColorBytes.ToByte(c.G);
        pixels[i + 2] = ColorBytes.ToByte(c.B);
        pixels[i + 3] = ColorBytes.ToByte(c.A);
        Version++;
    }

    /// <summary>A procedural two-colour checker board.</summary>
    public static Texture Checker(int size, int cells, Color a, Color b)
    {
        var t = new Texture(size, size, "Checker");
        int cell = Math.Max(1, size / Math.Max(1, cells));
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                t.SetPixel(x, y, ((x / cell) + (y / cell)) % 2 == 0 ? a : b);
            }
        }
        return t;
    }

    /// <summary>A procedural vertical gradient from <paramref name="top"/> to <paramref name="bottom"/>.</summary>
    public static Texture VerticalGradient(int height, Color top, Color bottom)
    {
        var t = new Texture(1, height, "Gradient") { Repeat = false };
        for (int y = 0; y < height; y++)
        {
            t.SetPixel(0, y, Color.Lerp(top, bottom, height == 1 ? 0f : y / (float)(height - 1)));
        }
        return t;
    }

    /// <summary>A white rounded-rectangle mask (alpha 1 inside, soft 1-pixel edge), for rounded UI images.</summary>
    public static Texture RoundedRect(int size, int radius)
    {
        var t = new Texture(size, size, "Rounded") { Repeat = false };
        float r = Math.Clamp(radius, 1, size / 2);
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float cx = Math.Clamp(x + 0.5f, r, size - r), cy = Math.Clamp(y + 0.5f, r, size - r);
                float d = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy));
                t.SetPixel(x, y, new Color(1f, 1f, 1f, Math.Clamp(r - d + 0.5f, 0f, 1f)));
            }
        }
        return t;
    }
}
