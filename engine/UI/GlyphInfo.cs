namespace TapeToss.Engine.UI;

/// <summary>
/// Metrics of one glyph in em units (1 = the font size), y up from the baseline, plus its place in the
/// font's signed-distance atlas.
/// </summary>
public readonly record struct GlyphInfo
{
    /// <summary>The font's glyph index (0 is the font's "missing" glyph).</summary>
    public int GlyphIndex { get; init; }
    /// <summary>Horizontal advance to the next pen position.</summary>
    public float Advance { get; init; }
    /// <summary>False for glyphs with no outline (space, control characters): they own no quad.</summary>
    public bool Visible { get; init; }
    /// <summary>Left edge of the quad drawn for the glyph (includes the distance-field margin).</summary>
    public float Left { get; init; }
    /// <summary>Bottom edge of the quad.</summary>
    public float Bottom { get; init; }
    /// <summary>Right edge of the quad.</summary>
    public float Right { get; init; }
    /// <summary>Top edge of the quad.</summary>
    public float Top { get; init; }
    /// <summary>Atlas texture coordinates of the quad's lower-left corner (v down the atlas image, 0 at its top row).</summary>
    public System.Numerics.Vector2 UvMin { get; init; }
    /// <summary>Atlas texture coordinates of the quad's upper-right corner.</summary>
    public System.Numerics.Vector2 UvMax { get; init; }
}
