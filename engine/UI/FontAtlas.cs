using System.Numerics;
using StbTrueTypeSharp;
using TapeToss.Engine.Rendering;

namespace TapeToss.Engine.UI;

/// <summary>
/// A single-channel signed-distance atlas of a font's glyphs, rendered at <see cref="PixelsPerEm"/> and
/// scaled by the backend's shader, so that text stays crisp at every window size. Glyphs are placed on
/// shelves as they are first used; their pixels are only computed when the backend asks (<see cref="UpdatePixels"/>).
/// </summary>
public sealed class FontAtlas : IGlyphAtlas
{
    /// <summary>Atlas edge in pixels.</summary>
    public const int Size = 1024;
    /// <summary>Glyph size in the atlas.</summary>
    public const int PixelsPerEm = 48;
    /// <summary>Distance-field margin around each glyph, in atlas pixels.</summary>
    public const int Padding = 6;
    /// <summary>Atlas value of a glyph's outline (128 of 255); larger is inside.</summary>
    public const byte OnEdge = 128;
    /// <summary>Atlas value change per pixel of distance.</summary>
    public const float DistanceScale = 128f / Padding;

    /// <summary>The largest glyph given atlas space, in pixels a side (4 em and the padding).</summary>
    public const int MaxGlyphPixels = 4 * PixelsPerEm + 2 * Padding;

    private readonly Font font;
    private readonly byte[] pixels = new byte[Size * Size];
    // Glyphs are placed by whichever thread lays out text (the font is shared) and rendered by the drawing thread: the
    // two lists trade places under the lock, so taking the placed glyphs copies nothing and allocates nothing.
    private readonly Lock gate = new(), rendering = new();
    private List<(int Glyph, int X, int Y)> pending = [], taken = [];
    private int shelfX = 1, shelfY = 1, shelfHeight;
    private bool full;

    internal FontAtlas(Font font) => this.font = font;

    int IGlyphAtlas.Size => Size;

    /// <summary>Bumps whenever pixels change; the backend re-uploads its texture when it differs.</summary>
    public int Version { get; private set; }

    /// <summary>Alpha pixels, row 0 at the top, <see cref="Size"/> × <see cref="Size"/>.</summary>
    public ReadOnlySpan<byte> Pixels => pixels;

    /// <summary>
    /// Renders the distance fields of newly placed glyphs; returns true when pixels changed. Allocates nothing, also when
    /// other threads placed the glyphs.
    /// </summary>
    public bool UpdatePixels()
    {
        lock (rendering)
        {
            lock (gate)
            {
                if (pending.Count == 0)
                {
                    return false;
                }
                (pending, taken) = (taken, pending);
            }
            float scale = font.UnitsToEm * PixelsPerEm;
            foreach ((int glyph, int x, int y) in taken)
            {
                unsafe
                {
                    int w, h, xo, yo;
                    byte* sdf = StbTrueType.stbtt_GetGlyphSDF(font.Info, scale, glyph, Padding, OnEdge, DistanceScale, &w, &h, &xo, &yo);
                    if (sdf == null)
                    {
                        continue;
                    }
                    for (int row = 0; row < h && y + row < Size; row++)
                    {
                        int n = Math.Min(w, Size - x);
                        new ReadOnlySpan<byte>(sdf + row * w, n).CopyTo(pixels.AsSpan((y + row) * Size + x, n));
                    }
                    StbTrueType.stbtt_FreeSDF(sdf, null);
                }
            }
            taken.Clear();
            Version++;
            return true;
        }
    }

    internal unsafe GlyphInfo Place(GlyphInfo g)
    {
        float scale = font.UnitsToEm * PixelsPerEm;
        int x0, y0, x1, y1;
        StbTrueType.stbtt_GetGlyphBitmapBox(font.Info, g.GlyphIndex, scale, scale, &x0, &y0, &x1, &y1);
        // stb's distance-field bitmap spans the box plus the padding on every side (y down from the baseline).
        int w = x1 - x0 + 2 * Padding, h = y1 - y0 + 2 * Padding;
        int xOff = x0 - Padding, yOff = y0 - Padding;
        g = g with
        {
            Left = xOff / (float)PixelsPerEm,
            Right = (xOff + w) / (float)PixelsPerEm,
            Top = -yOff / (float)PixelsPerEm,
            Bottom = -(yOff + h) / (float)PixelsPerEm,
        };
        if (w <= 0 || h <= 0 || w > MaxGlyphPixels || h > MaxGlyphPixels)
        {
            // Not a glyph a line of text shows (larger than a few em): no atlas space, drawn as nothing.
            return g with { Visible = false };
        }
        lock (gate)
        {
            if (shelfX + w + 1 > Size)
            {
                shelfX = 1;
                shelfY += shelfHeight + 1;
                shelfHeight = 0;
            }
            if (full || shelfY + h + 1 > Size)
            {
                full = true;
                return g;
            }
            int ax = shelfX, ay = shelfY;
            shelfX += w + 1;
            shelfHeight = Math.Max(shelfHeight, h);
            pending.Add((g.GlyphIndex, ax, ay));
            // v grows downwards through the image: the quad's bottom edge is the image's lower row.
            return g with
            {
                UvMin = new Vector2(ax / (float)Size, (ay + h) / (float)Size),
                UvMax = new Vector2((ax + w) / (float)Size, ay / (float)Size),
            };
        }
    }

    /// <summary>Sets every pixel at once (a bitmap font, whose glyphs are drawn already); <paramref name="image"/> is <see cref="Size"/> × <see cref="Size"/>.</summary>
    internal void Fill(ReadOnlySpan<byte> image)
    {
        image[..pixels.Length].CopyTo(pixels);
        full = true;
        Version++;
    }
}
