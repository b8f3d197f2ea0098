using System.Numerics;
using StbTrueTypeSharp;

namespace TapeToss.Engine.UI;

/// <summary>
/// A TrueType font read by the engine itself, so that text layout and text meshes work without a window.
/// Metrics are in em units (multiply by the font size). The font also lays out its signed-distance atlas;
/// the backend fills and uploads the atlas pixels (<see cref="FontAtlas"/>) only when it draws.
/// </summary>
public sealed class Font
{
    private readonly StbTrueType.stbtt_fontinfo info;
    private readonly float unitsToEm;
    private readonly Dictionary<int, GlyphInfo> glyphsByCodepoint = [];
    private readonly Lock gate = new();
    private readonly int glyphCount;
    private static Font? defaultFont;

    private Font(string name, byte[] data)
    {
        Name = name;
        // The glyph reader trusts the file's offsets; it only sees a font whose every offset it follows was checked.
        glyphCount = TrueTypeCheck.Check(data);
        info = StbTrueType.CreateFont(data, 0) ?? throw new InvalidDataException("not a TrueType font");
        unsafe
        {
            int ascent, descent, lineGap;
            StbTrueType.stbtt_GetFontVMetrics(info, &ascent, &descent, &lineGap);
            unitsToEm = StbTrueType.stbtt_ScaleForMappingEmToPixels(info, 1f);
            Ascent = ascent * unitsToEm;
            Descent = descent * unitsToEm;
            LineGap = lineGap * unitsToEm;
        }
        Atlas = new FontAtlas(this);
    }

    /// <summary>The file or resource name.</summary>
    public string Name { get; }
    /// <summary>Height above the baseline of the tallest glyphs, in em.</summary>
    public float Ascent { get; }
    /// <summary>Depth below the baseline (negative), in em.</summary>
    public float Descent { get; }
    /// <summary>Extra gap between lines, in em.</summary>
    public float LineGap { get; }
    /// <summary>Baseline-to-baseline distance at line spacing 1, in em.</summary>
    public float LineHeight => Ascent - Descent + LineGap;
    /// <summary>The signed-distance atlas of this font.</summary>
    public FontAtlas Atlas { get; }

    internal StbTrueType.stbtt_fontinfo Info => info;
    internal float UnitsToEm => unitsToEm;

    /// <summary>Reads a font from TrueType data; throws <see cref="InvalidDataException"/> for a font that is not sound.</summary>
    public static Font FromBytes(byte[] data, string name)
    {
        ArgumentNullException.ThrowIfNull(data);
        return new Font(name, data);
    }

    /// <summary>Reads a font file; content errors name the file.</summary>
    public static Font Load(string path)
    {
        try
        {
            return new Font(System.IO.Path.GetFileName(path), File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or IndexOutOfRangeException)
        {
            throw new InvalidDataException($"Font file '{path}': {e.Message}", e);
        }
    }

    /// <summary>The game's font (content/fonts/Quicksand-Bold.ttf), found next to the program or above it.</summary>
    public static Font Default
    {
        get
        {
            if (defaultFont is null)
            {
                string? path = FindContentFile(DefaultFontPath);
                Font f = path is null
                    ? throw new FileNotFoundException($"The default font '{DefaultFontPath}' is not in any content folder.")
                    : Load(path);
                Interlocked.CompareExchange(ref defaultFont, f, null);
            }
            return defaultFont;
        }
    }

    /// <summary>Content path of the default font.</summary>
    public const string DefaultFontPath = "fonts/Quicksand-Bold.ttf";

    /// <summary>Looks for content/<paramref name="contentPath"/> beside the program and in each folder above it.</summary>
    public static string? FindContentFile(string contentPath)
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            string candidate = System.IO.Path.Combine(d.FullName, "content", contentPath);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }
        return null;
    }

    /// <summary>The metrics of a character (glyph 0, the font's missing glyph, when the font lacks it).</summary>
    public GlyphInfo GetGlyph(int codepoint)
    {
        lock (gate)
        {
            if (glyphsByCodepoint.TryGetValue(codepoint, out GlyphInfo g))
            {
                return g;
            }
            g = Build(codepoint);
            glyphsByCodepoint[codepoint] = g;
            return g;
        }
    }

    /// <summary>Kerning between two glyphs, in em (usually negative or zero).</summary>
    public float GetKerning(int leftGlyph, int rightGlyph) =>
        leftGlyph == 0 || rightGlyph == 0 ? 0f : StbTrueType.stbtt_GetGlyphKernAdvance(info, leftGlyph, rightGlyph) * unitsToEm;

    /// <summary>Whether the font has its own glyph for a character.</summary>
    public bool HasGlyph(int codepoint) => GlyphIndex(codepoint) != 0;

    /// <summary>The glyph of a character; a map entry past the font's glyphs counts as missing.</summary>
    private int GlyphIndex(int codepoint)
    {
        int glyph = StbTrueType.stbtt_FindGlyphIndex(info, codepoint);
        return glyph >= 0 && glyph < glyphCount ? glyph : 0;
    }

    private unsafe GlyphInfo Build(int codepoint)
    {
        int glyph = GlyphIndex(codepoint);
        int advance, lsb;
        StbTrueType.stbtt_GetGlyphHMetrics(info, glyph, &advance, &lsb);
        bool control = codepoint < 32 || (codepoint >= 0x7F && codepoint < 0xA0);
        bool visible = !control && StbTrueType.stbtt_IsGlyphEmpty(info, glyph) == 0;
        var g = new GlyphInfo { GlyphIndex = glyph, Advance = control ? 0f : advance * unitsToEm, Visible = visible };
        return visible ? Atlas.Place(g) : g;
    }
}
