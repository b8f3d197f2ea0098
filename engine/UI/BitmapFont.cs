namespace TapeToss.Engine.UI;

/// <summary>
/// One glyph of a bitmap font: its rectangle in the font's coverage image and its metrics, in pixels; OffsetY counts
/// rows from the top of the line to the glyph's top row.
/// </summary>
public readonly record struct BitmapGlyph(int Codepoint, int X, int Y, int Width, int Height, int OffsetX, int OffsetY, int Advance);

/// <summary>
/// A bitmap font as a window library has it built in: one coverage image (0 outside, 255 inside, row 0 at the top)
/// and the glyphs in it; <see cref="BaseSize"/> pixels make one em.
/// </summary>
public sealed record BitmapFontSource(int BaseSize, int Ascent, byte[] Coverage, int Width, int Height, IReadOnlyList<BitmapGlyph> Glyphs);

/// <summary>The glyphs of a font made from a <see cref="BitmapFontSource"/>, laid out in its atlas once.</summary>
internal sealed class BitmapGlyphs
{
    private readonly Dictionary<int, GlyphInfo> glyphs = [];
    private readonly GlyphInfo missing;

    public BitmapGlyphs(BitmapFontSource source, FontAtlas atlas)
    {
        float em = Math.Max(1, source.BaseSize);
        var image = new byte[FontAtlas.Size * FontAtlas.Size];
        int shelfX = 1, shelfY = 1, shelfHeight = 0, index = 1;
        foreach (BitmapGlyph b in source.Glyphs)
        {
            var g = new GlyphInfo { GlyphIndex = index++, Advance = b.Advance / em, Visible = b.Width > 0 && b.Height > 0 && b.Codepoint > 32 };
            if (g.Visible)
            {
                // One empty pixel around every glyph keeps its neighbours out of the filtered edge.
                if (shelfX + b.Width + 2 > FontAtlas.Size)
                {
                    shelfX = 1;
                    shelfY += shelfHeight + 2;
                    shelfHeight = 0;
                }
                if (shelfY + b.Height + 2 > FontAtlas.Size || !Inside(source, b))
                {
                    g = g with { Visible = false };
                }
                else
                {
                    int ax = shelfX + 1, ay = shelfY + 1;
                    for (int row = 0; row < b.Height; row++)
                    {
                        source.Coverage.AsSpan(((b.Y + row) * source.Width) + b.X, b.Width).CopyTo(image.AsSpan(((ay + row) * FontAtlas.Size) + ax));
                    }
                    shelfX += b.Width + 2;
                    shelfHeight = Math.Max(shelfHeight, b.Height);
                    float top = (source.Ascent - b.OffsetY) / em;
                    g = g with
                    {
                        Left = b.OffsetX / em,
                        Right = (b.OffsetX + b.Width) / em,
                        Top = top,
                        Bottom = top - (b.Height / em),
                        UvMin = new System.Numerics.Vector2(ax / (float)FontAtlas.Size, (ay + b.Height) / (float)FontAtlas.Size),
                        UvMax = new System.Numerics.Vector2((ax + b.Width) / (float)FontAtlas.Size, ay / (float)FontAtlas.Size),
                    };
                }
            }
            glyphs.TryAdd(b.Codepoint, g);
        }
        missing = glyphs.TryGetValue('?', out var q) ? q with { GlyphIndex = 0 } : new GlyphInfo { Advance = 0.5f };
        atlas.Fill(image);
    }

    private static bool Inside(BitmapFontSource s, BitmapGlyph b) =>
        b.X >= 0 && b.Y >= 0 && b.X + b.Width <= s.Width && b.Y + b.Height <= s.Height && s.Coverage.Length >= s.Width * s.Height;

    public bool Has(int codepoint) => glyphs.ContainsKey(codepoint);

    public GlyphInfo Get(int codepoint)
    {
        if (glyphs.TryGetValue(codepoint, out var g))
        {
            return g;
        }
        bool control = codepoint < 32 || (codepoint >= 0x7F && codepoint < 0xA0);
        return control ? new GlyphInfo() : missing;
    }

    /// <summary>A font of blank glyphs with plain metrics, for layout where no window library is there to lend its font.</summary>
    public static BitmapFontSource Blank()
    {
        var list = new List<BitmapGlyph>();
        for (int c = 32; c < 127; c++)
        {
            list.Add(new BitmapGlyph(c, 0, 0, 0, 0, 0, 0, 6));
        }
        return new BitmapFontSource(10, 8, [], 0, 0, list);
    }
}
